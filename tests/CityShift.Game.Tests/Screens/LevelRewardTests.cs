/*
 * Follows a won level through to its payment and the next level, on the game's real screens built
 * by ScreensFixture. LevelComplete starts the sequence: the double reward offer or slot machine,
 * any bonus level question, then the won screen, whose claim starts CashEffect, which credits the
 * coins. Tests click buttons and let time run, then compare coins, stored progress, the current
 * level and the events. CashEffect, SlotMachine and AdsManager are reached through static
 * instances, and an advert needs time to load before it can be shown.
 */
using CityShift.Engine.Platform;
using CityShift.Game.Economy;
using CityShift.Game.Flow;
using CityShift.Game.Services;

namespace CityShift.Game.Tests.Screens;

public sealed class LevelRewardTests
{
    /// <summary>
    /// Four ordinary levels. The first number is the vehicle the level is played with; a second
    /// value of -1, used in tests below, marks a bonus level.
    /// </summary>
    private static readonly (int, int?)[] Levels = { (0, null), (0, null), (0, null), (0, null) };

    /// <summary>Waits for an advert on screen to run to its end, then closes it as a player does.</summary>
    private static void WatchAdvert(ScreensFixture f)
    {
        var service = (LocalAdService)PlatformServices.For(f.Runtime).Ads;
        // The close button is clicked after the advert has ended, so the reward counts as earned.
        // The frame that follows lets the game react.
        Assert.True(f.RunUntil(() => service.Overlay is { HasEnded: true }), "no advert ran to its end");
        service.Overlay!.CloseButton!.Click();
        f.Host.Frame();
    }

    [Theory]
    [InlineData("continue", 0, 100, false)]
    [InlineData("watch the double reward", 0, 100, true)]
    [InlineData("hearts for the slot machine", 3, 100, true)]
    public void TheWonScreen_PaysItsRewardThroughTheCoinPayment(string path, int hearts, int paid, bool goesOn)
    {
        using var f = new ScreensFixture(Levels, 0, store => store.SetInt(ProgressKeys.Hearts, hearts), adverts: path.StartsWith("watch", StringComparison.Ordinal));
        f.Seconds(2); // the rewarded advert loads
        // Read before the level is completed, so any coins added by the slot machine would show up
        // in the comparison further down.
        var coins = f.Coins;
        f.Levels.LevelComplete();

        // Hearts are used up as soon as the level is won. They also decide the offer: none gives
        // the double reward popup, some give the slot machine.
        Assert.Equal(0, f.Store.GetInt(ProgressKeys.Hearts));
        Assert.Equal(hearts == 0, ScreensFixture.Shown(f.Ui.DoubleRewardPopup));
        Assert.Equal(hearts > 0, ScreensFixture.Shown(f.Ui.SlotMachineActivatingObject));
        if (path == "watch the double reward")
        {
            f.Ui.RewardedAdLvlFinish!.Click();
            WatchAdvert(f);
            Assert.True(f.Ui.Rewarded2xLvlFinish);
            Assert.True(CashEffect.Instance!.IsRunning);
        }
        else
        {
            if (hearts > 0)
            {
                // Much longer than the 4 s the won screen normally takes, so its absence shows a
                // real wait for the spin.
                f.Seconds(10);
                Assert.False(ScreensFixture.Shown(f.Ui.LevelCompletedUI)); // the won screen waits for the spin
                f.Button("SlotMachine/Panel/Machine/SpinButton").Click();
                Assert.True(f.RunUntil(() => f.Ui.SlotMachineFinished));
            }

            // The won screen is due 4 s later: still hidden at 3.98 s, shown at 4.02 s.
            f.Seconds(3.98);
            Assert.False(ScreensFixture.Shown(f.Ui.LevelCompletedUI));
            f.Seconds(0.04);
            Assert.True(ScreensFixture.Shown(f.Ui.LevelCompletedUI));
            f.Button("Screens/Won/Window/ClaimButton").Click();
            Assert.True(CashEffect.Instance!.IsRunning);
        }

        Assert.Equal(coins, f.Coins); // paid only when the coins have flown
        Assert.True(f.RunUntil(() => f.Coins != coins));
        // The first change seen must already be the full amount, so the coins arrive in one
        // payment and not one by one.
        Assert.Equal(coins + paid, f.Coins);
        f.Host.Frames(2);
        Assert.Equal(goesOn ? 1 : 0, f.Levels.currentLevel);
        // One event comes from the fixture's first load; a second one means the next level was
        // loaded.
        Assert.Equal(goesOn ? 2 : 1, f.Events.Count(e => e.GetProperty("event").GetString() == "SceneLoaded"));
        Assert.Equal(goesOn ? 1 : 0, f.Store.GetInt(ProgressKeys.CurrentLevel(0)));
    }

    [Fact]
    public void AfterTheDoubleRewardWasWatched_TheWonScreenPays200()
    {
        using var f = new ScreensFixture(Levels);
        // Sets the flag a watched advert would leave behind, so the doubled amount is tested
        // without playing one.
        f.Ui.Rewarded2xLvlFinish = true;
        var coins = f.Coins;
        f.Ui.CashEffectBeforeContinue();
        Assert.Equal(200, CashEffect.Instance!.CashToAdd);
        Assert.True(f.RunUntil(() => f.Coins != coins));
        Assert.Equal(coins + 200, f.Coins);
    }

    [Fact]
    public void DoublingASlotWinOf12_CountsUpBy5_Credits24_AndALaterRewardedAdvertPaysNothingMore()
    {
        using var f = new ScreensFixture(Levels, adverts: true);
        f.Seconds(2);
        var slot = SlotMachine.Instance!;
        slot.ResultPopup!.SceneObject.SetActive(true);
        f.Ui.SlotMachineActivatingObject!.SetActive(true);
        // The win is set by hand and not credited, so the 24 coins expected below are the whole
        // doubled amount.
        slot.LastWonAmount = 12;
        var coins = f.Coins;

        f.Ui.DoubleTheReward();
        WatchAdvert(f);
        var shown = new List<string>();
        f.RunUntil(() =>
        {
            // Runs repeatedly while waiting and notes the text just when it differs from the last
            // one noted, which gives the count in order.
            if (shown.Count == 0 || shown[^1] != slot.resultText!.Text)
            {
                shown.Add(slot.resultText!.Text);
            }

            return !f.Ui.SlotMachineActivatingObject.ActiveSelf;
        });

        // From 12 in steps of 5: 17, 22, then 27 is cut back to the doubled win of 24.
        Assert.Equal(new[] { "WON 17 Coins!", "WON 22 Coins!", "WON 24 Coins!" }, shown.Where(t => t.StartsWith("WON", StringComparison.Ordinal)).Distinct());
        Assert.Equal(coins + 24, f.Coins);

        // Another rewarded advert (the shop's, say) finds no doubling or level reward waiting.
        AdsManager.Instance.RequestRewarded(200, 0);
        f.Seconds(2);
        AdsManager.Instance.ShowRewarded();
        WatchAdvert(f);
        f.Seconds(3);
        Assert.Equal(coins + 24, f.Coins);
        // The later advert must not act as the level's double reward either, which would have
        // moved on to level 1.
        Assert.Equal(0, f.Levels.currentLevel);
    }

    [Theory]
    [InlineData("skip", 3)]
    [InlineData("play", 2)]
    public void TheLevelBeforeABonusLevel_AsksWhetherToPlayIt(string answer, int next)
    {
        // Play starts at index 1 and index 2 is the bonus level, so playing it leads to 2 and
        // skipping it to 3.
        var levels = new (int, int?)[] { (0, null), (0, null), (0, -1), (0, null) };
        using var f = new ScreensFixture(levels, 1);
        Assert.True(f.Ui.NextLevelIsBonusLevel);
        f.Levels.LevelComplete();
        Assert.True(ScreensFixture.Shown(f.Ui.ConfirmationBonusLevelUI));
        f.Seconds(6);
        Assert.False(ScreensFixture.Shown(f.Ui.LevelCompletedUI)); // the sequence waits for the answer

        if (answer == "play")
        {
            f.Ui.PlayBonusLevelButton!.Click();
        }
        else
        {
            f.Ui.SkipBonusLevelButton!.Click();
            Assert.False(ScreensFixture.Shown(f.Ui.ConfirmationBonusLevelUI));
            // The 4 s wait for the won screen begins with the answer, not with the win.
            f.Seconds(4.1);
            Assert.True(ScreensFixture.Shown(f.Ui.LevelCompletedUI));
            f.Ui.NextLevel();
        }

        f.Host.Frames(2);
        Assert.Equal(next, f.Levels.currentLevel);
    }

    [Fact]
    public void WinningTheLevelThatUnlocksHardMode_AnnouncesExpert_4SecondsAfterTheWonScreen_AfterTheVehiclePopup()
    {
        // Level 6 is the first to use vehicle 2, so winning level 5 unlocks a vehicle and Hard
        // mode together.
        var levels = Enumerable.Range(0, 8).Select(i => (i == 6 ? 2 : 0, (int?)null)).ToArray();
        using var f = new ScreensFixture(levels, 5);
        Assert.True(ScreensFixture.Shown(f.Ui.ModesChangingNotification));
        Assert.False(f.Ui.LevelDetailsPopup!.ActiveSelf);
        f.Button("Screens/ModeNotice/Window/OkButton").Click();
        Assert.True(f.Ui.LevelDetailsPopup.ActiveSelf);

        f.Levels.LevelComplete();
        Assert.True(f.RunUntil(() => ScreensFixture.Shown(f.Ui.LevelCompletedUI)));
        Assert.False(LevelsManager.MODE_HARD_LOCK);
        Assert.True(f.Ui.JustUnlockedHardMode);
        Assert.Equal("EXPERT", f.Ui.ModeNameText!.Text);

        // The star flight unlocks vehicle 2 (first played at level 6): its popup comes first.
        Assert.True(f.RunUntil(() => f.Ui.ShowingNextVehiclePopup, 3));
        // Past the 4 s after which the mode notice is due, so the open vehicle popup is what holds
        // it back.
        f.Seconds(5);
        Assert.False(ScreensFixture.Shown(f.Ui.NewModeUnlocked));
        f.Ui.VehicleContinueBtn!.Click();
        f.Host.Frames(2);
        Assert.True(ScreensFixture.Shown(f.Ui.NewModeUnlocked));
        Assert.Equal(new[] { "ModeNotification", "DoubleReward", "LevelCompleted", "VehicleUnlocked", "ModeUnlocked" }, f.ScreensShown);

        // Choosing Expert counts the won Easy level as done and starts Hard mode in place.
        f.Ui.ShowModesSelectionUI(false);
        f.Ui.ModesButton[1]!.Click();
        // The level won was 5, so Easy progress moves to 6 although play continues in Hard mode.
        Assert.Equal(6, f.Store.GetInt(ProgressKeys.CurrentLevel(0)));
        Assert.Equal(MapSystem.Modes.Hard, LevelsManager.CurrentGameMode);
        Assert.False(ScreensFixture.Shown(f.Ui.LevelCompletedUI));
    }

    [Fact]
    public void AfterABonusLevel_AMapSceneWithNothingInIt_GivesWayToTheGameplaySceneAgain_WithALogLine()
    {
        var levels = new (int, int?)[] { (0, -1), (0, null) };
        using var f = new ScreensFixture(levels, 0, emptyMap: true);
        f.Levels.LevelComplete();
        Assert.True(f.RunUntil(() => ScreensFixture.Shown(f.Ui.LevelCompletedUI)));
        f.Button("Screens/Won/Window/ClaimButton").Click(); // a bonus level goes on once it has paid
        Assert.True(f.RunUntil(() => f.Levels.currentLevel == 1, 20));

        // Index 2 appears twice, for the first load and the return to gameplay; the empty map adds
        // no entry of its own.
        Assert.Equal(new[] { 2, 2 }, f.Events.Where(e => e.GetProperty("event").GetString() == "SceneLoaded").Select(e => e.GetProperty("index").GetInt32()));
        Assert.True(f.LogLines.Contains(Engine.Diagnostics.LogLevel.Info, "is empty; the gameplay scene is loaded again"));
        Assert.True(MapController.ShowBonusLevelCompletion);
    }
}
