/*
 * Checks the gameplay interface through a running scene: bonus banner and countdown, advert
 * counter, pause, mode choice, the strip of coming vehicles and the lost screen. A test hands
 * ScreensFixture a list of (vehicle, bonus time) levels and a starting index, acts through
 * UIManager, buttons or scripted keys, and steps the clock. Results are read from panels, the
 * store and the event log, where counts show that something happened once and not twice. Since a
 * frame is 0.02 s, checks sit a frame or so either side of a deadline.
 */
using CityShift.Engine.Audio;
using CityShift.Engine.Input;
using CityShift.Game.Economy;
using CityShift.Game.Flow;
using CityShift.Game.Screens;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Tests.Screens;

public sealed class UIManagerTests
{
    /// <summary>
    /// Vehicle numbers equal level indices here, so each later level brings a new vehicle.
    /// </summary>
    private static readonly (int, int?)[] FiveNormal = { (0, null), (1, null), (2, null), (3, null), (4, null) };

    /// <summary>
    /// The banner shows bonusAt minus level in two digits: level 2 with a bonus at 4 gives "02".
    /// Only a distance of 1 sets NextLevelIsBonusLevel, and with no bonus ahead the banner stays
    /// hidden.
    /// </summary>
    [Theory]
    [InlineData(3, 4, "01", true)]
    [InlineData(2, 4, "02", false)]
    [InlineData(0, 12, "12", false)]
    [InlineData(2, -1, null, false)]
    public void TheBonusBanner_CountsTheLevelsToTheNextBonusLevel(int level, int bonusAt, string? shown, bool nextIsBonus)
    {
        // The bonus level gets -1, an untimed one. A bonusAt of -1 matches no index, so the list
        // then holds normal levels only.
        var levels = Enumerable.Range(0, 14).Select(i => (0, i == bonusAt ? (int?)-1 : null)).ToArray();
        using var f = new ScreensFixture(levels, level);

        Assert.Equal(shown is not null, ScreensFixture.Shown(f.Ui.BonusLevelUI));
        Assert.False(ScreensFixture.Shown(f.Ui.BonusLevelUI2));
        if (shown is not null)
        {
            Assert.Equal(shown, f.Ui.BonusLevelText!.Text);
        }

        Assert.Equal(nextIsBonus, f.Ui.NextLevelIsBonusLevel);
    }

    /// <summary>
    /// Minutes and seconds are padded to two digits: 65 is 1 × 60 + 5, shown as "01:05", and 600 is
    /// "10:00".
    /// </summary>
    [Theory]
    [InlineData(65, "01:05")]
    [InlineData(9, "00:09")]
    [InlineData(600, "10:00")]
    [InlineData(75, "01:15")]
    [InlineData(0, "00:00")]
    public void TheBonusTime_IsShownAsMinutesAndSeconds(int seconds, string text)
    {
        using var f = new ScreensFixture(new (int, int?)[] { (0, null) });
        f.Ui.BonusLevelTime = seconds;
        Assert.Equal(text, f.Ui.formatedtime);
    }

    [Fact]
    public void ATimedBonusLevel_CountsDownAfterTheFirstTap_TicksTenTimes_AndCompletesOnceAt0_WithoutTheEarlyFinishPayment()
    {
        using var f = new ScreensFixture(new (int, int?)[] { (0, 75), (0, null) });
        var audio = new RecordingAudioDevice();
        // The recording device must be in place before the countdown reaches its last seconds, or
        // the Tick sounds could not be counted.
        AudioSystem.For(f.Runtime).Device = audio;
        Assert.True(ScreensFixture.Shown(f.Ui.BonusLevelUI2));
        Assert.True(ScreensFixture.Shown(f.Ui.BonusLevelTimerUI));
        Assert.Equal("01:15", f.Ui.BonusLevelTimer!.Text);

        f.Seconds(3);
        Assert.Equal("01:15", f.Ui.BonusLevelTimer.Text); // nothing runs before the first tap
        f.Runtime.FindFirst<InputManager>()!.SteeringFirstTap();
        // The clock starts at the tap: after 0.98 s it still reads 75, and after 1.02 s it reads
        // 74.
        f.Seconds(0.98);
        Assert.Equal(75, f.Ui.BonusLevelTime);
        f.Seconds(0.04);
        Assert.Equal(("01:14", 74), (f.Ui.BonusLevelTimer.Text, f.Ui.BonusLevelTime));

        var pulse = f.Ui.BonusLevelTimer.GetComponent<Engine.Tweening.TweenAnimation>()!;
        // Now 65.52 s after the tap, 65 whole seconds are gone and 75 - 65 = 10 remain. Neither
        // pulse nor sound has begun; both belong to the readings from 9 down.
        f.Seconds(64.5);
        Assert.Equal(("00:10", false), (f.Ui.BonusLevelTimer.Text, pulse.IsPlaying));
        Assert.Equal(0, audio.CallsOf("Play").Count(c => c.Clip == "Tick"));
        f.Seconds(1);
        Assert.Equal(("00:09", true), (f.Ui.BonusLevelTimer.Text, pulse.IsPlaying));
        f.Seconds(10);

        Assert.Equal("00:00", f.Ui.BonusLevelTimer.Text);
        // Ten ticks match the ten readings from 9 to 0.
        Assert.Equal(10, audio.CallsOf("Play").Count(c => c.Clip == "Tick"));
        Assert.Single(f.Events, e => e.GetProperty("event").GetString() == "LevelCompleted");
        Assert.False(CashEffect.Instance!.IsRunning);
        // The extra 5 s show that the countdown has stopped: no second completion and no time
        // below 0.
        f.Seconds(5);
        Assert.Single(f.Events, e => e.GetProperty("event").GetString() == "LevelCompleted");
        Assert.Equal(0, f.Ui.BonusLevelTime);
    }

    [Fact]
    public void FinishingABonusLevelEarly_StopsTheCountdown_AndPaysTheEarlyFinish()
    {
        using var f = new ScreensFixture(new (int, int?)[] { (0, 30), (0, null) });
        f.Runtime.FindFirst<InputManager>()!.SteeringFirstTap();
        // After 5.5 s five whole seconds have been counted, leaving 25. The 40 s that follow
        // exceed this rest, so a countdown still running would lower the value and complete the
        // level a second time.
        f.Seconds(5.5);
        f.Levels.LevelComplete();
        Assert.True(CashEffect.Instance!.IsRunning);
        f.Seconds(40);

        Assert.Single(f.Events, e => e.GetProperty("event").GetString() == "LevelCompleted");
        Assert.Equal(25, f.Ui.BonusLevelTime);
    }

    /// <summary>
    /// The counter rises to 2 and stays there; from the third start on, each start requests an
    /// interstitial, so 3 starts give 1 request and 4 give 2.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(2, 2, false)]
    [InlineData(3, 2, true)]
    [InlineData(4, 2, true)]
    public void TheLevelStartCounter_StopsAboveShowAdsAfterLevel_ThenEveryStartPreloadsAnInterstitial(int starts, int counter, bool requested)
    {
        using var f = new ScreensFixture(FiveNormal);
        // Loading the scene in the fixture is already the first start, so the loop adds only
        // starts - 1 more.
        for (var i = 1; i < starts; i++)
        {
            f.Ui.StartGame();
        }

        Assert.Equal(counter, f.Store.GetInt(ProgressKeys.AllLevelsCount));

        // Besides these, the advert gateway asks for one interstitial of its own once the service is up.
        f.Seconds(1);
        var interstitials = f.Events.Count(e => e.GetProperty("event").GetString() == "AdRequested" && e.GetProperty("kind").GetString() == "interstitial");
        // The gateway's own request is subtracted: with 4 starts the log holds 3 interstitials, of
        // which 2 come from the starts.
        Assert.Equal(requested ? starts - 2 : 0, interstitials - 1);
    }

    [Fact]
    public void Escape_TogglesThePause_AndCAddsACoinShortcut()
    {
        using var f = new ScreensFixture(FiveNormal);
        var keys = new ScriptedInput();
        f.Runtime.InputSource = keys;
        var before = f.Coins;

        foreach (var (scale, paused) in new[] { (0f, true), (1f, false), (0f, true) })
        {
            // Each press is followed by a release with a frame of its own, so the next round
            // counts as a new key press.
            keys.Press(Key.Escape);
            f.Host.Frame();
            keys.Release(Key.Escape);
            f.Host.Frame();
            Assert.Equal((scale, paused), (f.Runtime.Clock.TimeScale, f.Ui.isPaused));
        }

        // The third toggle leaves the game paused, yet the pause panel is not shown, and the C key
        // still works at time scale 0.
        Assert.False(ScreensFixture.Shown(f.Ui.PausePanel));
        keys.Press(Key.C);
        f.Host.Frame();
        Assert.Equal(before + 100000, f.Coins);
    }

    [Theory]
    [InlineData(true, "Easy")]
    [InlineData(false, "Hard")]
    public void ChoosingExpert_WhileLocked_ChangesNothing_AndOnceOpen_PlaysHard(bool locked, string mode)
    {
        // A stored 1 means the Hard mode is open and 0 that it is locked. Easy starts at level 1
        // and Hard at 0, so currentLevel tells which mode was loaded.
        using var f = new ScreensFixture(FiveNormal, 1, store => store.SetInt(ProgressKeys.ModeHardLock, locked ? 0 : 1));
        f.Store.SetInt(ProgressKeys.CurrentLevel(1), 0);
        f.Ui.ShowModesSelectionUI(false);
        var hard = f.Ui.ModesButton[1]!;
        Assert.False(f.Ui.ModesButton[0]!.SceneObject.ActiveSelf);
        Assert.Equal(locked, hard.SceneObject.FindChild("Lock")!.ActiveSelf);

        hard.Click();
        f.Host.Frame();

        Assert.Equal(mode, LevelsManager.CurrentGameMode.ToString());
        Assert.Equal(locked ? 1 : 0, f.Levels.currentLevel);
        // The fixture's own start spawns one level; only a successful switch spawns a second.
        Assert.Equal(locked ? 1 : 2, f.Events.Count(e => e.GetProperty("event").GetString() == "LevelSpawned"));
    }

    [Fact]
    public void TheStrip_ListsEachComingVehicleOnce_WithThreeStarsPerNormalLevelBeforeIt()
    {
        // Current level 2 (vehicle 0); then 3 → vehicle 1, 4 → bonus, 5 → vehicle 2, 6 → vehicle 1.
        var levels = new (int, int?)[] { (0, null), (0, null), (0, null), (1, null), (3, -1), (2, null), (1, null) };
        using var f = new ScreensFixture(levels, 2);

        // Vehicle 3 is missing because it appears only on the bonus level, and vehicle 1 keeps its
        // first level, 3, despite returning at 6.
        Assert.Equal(new[] { (1, 3), (2, 5) }, f.Ui.VehiclesUnPlayed.Select(v => (v.index, v.requiredLevel)));
        // Stars count from the current level: vehicle 1 waits for level 2 only, 1 × 3 = 3, and
        // vehicle 2 for levels 2 and 3, 2 × 3 = 6, as bonus level 4 gives none.
        Assert.Equal(new[] { (1, 3), (2, 6) }, f.Ui.generatedVehiclesUis.Select(t => (t.myindex, t.totalStars)));
        Assert.Equal(new[] { "3", "6" }, f.Ui.generatedVehiclesUis.Select(t => t.StarsCounter!.Text));
        Assert.True(f.Ui.NextVehicleUI!.ActiveSelf);
        Assert.True(f.Ui.StarsAnimator!.Enabled);
    }

    /// <summary>
    /// The strip is empty for two reasons: from level 0 the only coming vehicle is already
    /// unlocked, and from level 1 no level follows.
    /// </summary>
    [Theory]
    [InlineData("unlocked")]
    [InlineData("last level")]
    public void WithNoVehicleToCome_TheStripIsHidden_AndItsStarFlightOff(string why)
    {
        var levels = new (int, int?)[] { (0, null), (1, null) };
        using var f = new ScreensFixture(levels, why == "last level" ? 1 : 0, store => store.SetInt(ProgressKeys.VehicleUnlocked(1), 1));
        Assert.Empty(f.Ui.generatedVehiclesUis);
        Assert.False(f.Ui.NextVehicleUI!.ActiveSelf);
        Assert.False(f.Ui.StarsAnimator!.Enabled);
    }

    [Fact]
    public void ATileWithThreeStars_UnlocksAtOnceOnTheWin_AndThePopupFollows1Point5SecondsLater_ButOnlyOnce()
    {
        using var f = new ScreensFixture(FiveNormal);
        var tile = f.Ui.generatedVehiclesUis[0];
        Assert.Equal((1, 3), (tile.myindex, tile.totalStars));

        // One win takes three stars from the waiting tiles: the first goes from 3 to 0 and
        // unlocks, the second from 6 to 3.
        f.Ui.CountStars();
        Assert.Equal(0, tile.totalStars);
        Assert.Equal(1, f.Store.GetInt(ProgressKeys.VehicleUnlocked(1)));
        Assert.Equal(3, f.Ui.generatedVehiclesUis[1].totalStars);
        // The unlock is stored at once but the popup waits: still hidden after 1.46 s, shown by
        // 1.52 s.
        f.Seconds(1.46);
        Assert.False(ScreensFixture.Shown(f.Ui.VehicleUnlockedPopup));
        f.Seconds(0.06);
        Assert.True(ScreensFixture.Shown(f.Ui.VehicleUnlockedPopup));
        Assert.True(f.Ui.ShowingNextVehiclePopup);
        Assert.Same(tile.ThumbnailImage!.Sprite, f.Ui.VehicleThumbnailImage!.Sprite);

        // A repeated call for the same win must take no more stars, so the second tile stays at 3.
        f.Ui.CountStars();
        Assert.Equal(3, f.Ui.generatedVehiclesUis[1].totalStars);
        f.Ui.VehicleContinueBtn!.Click();
        Assert.False(f.Ui.ShowingNextVehiclePopup);
        Assert.False(ScreensFixture.Shown(f.Ui.VehicleUnlockedPopup));
    }

    [Fact]
    public void ALostLevel_ShowsTheLostScreenAfterTwoSeconds_AndTryAgainReloadsIt()
    {
        using var f = new ScreensFixture(FiveNormal, 1);
        f.Levels.LevelFailed();
        // Two seconds separate the loss from its screen, checked one frame before and one frame
        // after.
        f.Seconds(1.98);
        Assert.False(ScreensFixture.Shown(f.Ui.LevelFailedUI));
        f.Seconds(0.04);
        Assert.True(ScreensFixture.Shown(f.Ui.LevelFailedUI));
        Assert.Equal(new[] { "LevelFailed" }, f.ScreensShown);

        f.Button("Screens/Lost/Window/RetryButton").Click();
        f.Host.Frames(2);
        Assert.Equal(1, f.Levels.currentLevel);
        Assert.False(ScreensFixture.Shown(f.Ui.LevelFailedUI));
        // The first load is the fixture's and the second the retry's, which shows that the scene
        // was reloaded and the panel not merely closed.
        Assert.Equal(2, f.Events.Count(e => e.GetProperty("event").GetString() == "SceneLoaded"));
    }
}
