/*
 * Checks how progress through the levels opens and focuses areas of the map, and how the level
 * selection turns saved progress into a choice to play. The first two tests call the map's static
 * rules on a bare fixture. The others play the real map scene through FlowRun, whose callback
 * fills the store before the scene loads, since the map acts on those values when it starts. Their
 * waits follow the map's animations, so a changed duration there can fail a test here. Requests
 * such as an area to open stay in the store until the map carries them out, and are then cleared.
 */
using CityShift.Engine.Interface;
using CityShift.Game.Economy;
using CityShift.Engine.Storage;
using CityShift.Game.Flow;

namespace CityShift.Game.Tests.Flow;

public sealed class MapProgressionTests
{
    /// <summary>
    /// The larger of the two stored levels picks the area: 3 to 8 give area 1, 9 to 13 area 2, 17
    /// to 19 area 3 and 25 to 31 area 4. The levels tested outside these ranges give area 0. A
    /// last-unlocked value of -1 means that no further level is kept.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 0)]
    [InlineData(2, -1, 0)]
    [InlineData(3, -1, 1)]
    [InlineData(8, -1, 1)]
    [InlineData(9, -1, 2)]
    [InlineData(13, -1, 2)]
    [InlineData(14, -1, 0)]
    [InlineData(15, -1, 0)]
    [InlineData(16, -1, 0)]
    [InlineData(17, -1, 3)]
    [InlineData(19, -1, 3)]
    [InlineData(20, -1, 0)]
    [InlineData(24, -1, 0)]
    [InlineData(25, -1, 4)]
    [InlineData(31, -1, 4)]
    [InlineData(32, -1, 0)]
    [InlineData(1, 10, 2)] // replaying level 1 with level 10 kept: the furthest level decides
    [InlineData(18, 4, 3)]
    public void TheMapFocuses_TheAreaOfTheFurthestLevel(int currentLevel, int lastUnlocked, int area)
    {
        using var game = new GameFixture();
        game.Runtime.Store.SetInt(ProgressKeys.CurrentLevel(0), currentLevel);
        game.Runtime.Store.SetInt(ProgressKeys.LastUnlocked, lastUnlocked);

        Assert.Equal(area, MapController.GetCurrentMapToFocus);
    }

    /// <summary>
    /// Levels 2, 5, 8, 13 and 19 ask for areas 1, 5, 2, 3 and 4 in turn. An expected -1 means that
    /// nothing waits for the next visit, either because the level opens no area or because the area
    /// is open already.
    /// </summary>
    [Theory]
    [InlineData(2, new int[0], 1)]
    [InlineData(2, new[] { 1 }, -1)] // completed again: the area is already open
    [InlineData(5, new int[0], 5)]
    [InlineData(8, new int[0], 2)]
    [InlineData(13, new int[0], 3)]
    [InlineData(19, new int[0], 4)]
    [InlineData(19, new[] { 5 }, -1)] // level 5 opened areas 4 and 5 with their shared key
    [InlineData(0, new int[0], -1)]
    [InlineData(3, new int[0], -1)]
    [InlineData(25, new int[0], -1)]
    public void CompletingALevel_OpensItsAreaOnTheNextMapVisit_OnlyWhileItIsLocked(int level, int[] open, int next)
    {
        using var game = new GameFixture();
        foreach (var area in open)
        {
            // Locks are stored by key and not by area, so opening area 5 here opens area 4 as
            // well.
            MapController.SetMapLock(MapController.MAP_KEYS[area], false);
        }

        LevelsManager.CurrentGameMode = MapSystem.Modes.Hard; // the mode is not looked at
        MapController.UnlockNextMap(level);

        Assert.Equal(next, MapController.NextMapToUnlock);
    }

    [Fact]
    public void AFreshInstall_ShowsArea0_WithEveryOtherAreaLocked_AndNoPanels()
    {
        using var run = new FlowRun("Map");
        run.Play(2.5);
        var map = MapController.Instance!;

        Assert.Equal(new[] { false, true, true, true, true, true }, map.mapAreas.Select(a => a.Lock));
        // The overlay has to mirror the lock: shown over each locked area and hidden over the open
        // one.
        Assert.Equal(map.mapAreas.Select(a => a.Lock), map.mapAreas.Select(a => a.EffectOverlayTween!.ActiveSelf));
        Assert.Equal(map.mapAreas[0].AreaLocation, map.MapUI!.AnchoredPosition);
        Assert.False(map.MapUnlockingUI!.ActiveSelf);
        Assert.False(map.BonusLevelCompletionUI!.ActiveSelf);
        Assert.Equal(0, CurrencyManager.Get(CurrencyType.Coin));
    }

    [Fact]
    public void TheUnlockingSequence_ScrollsToTheArea_BreaksTheLock_AndRemovesTheOverlay_Once()
    {
        using var run = new FlowRun("Map", store => store.SetInt(ProgressKeys.UnlockNextMap, 1));
        var map = MapController.Instance!;
        var area = map.mapAreas[1];
        Assert.True(area.EffectOverlayTween!.ActiveSelf);

        // The checks fall at 1, 2.1, 3.8, 4.8, 8.8 and 10.3 seconds after loading, each placed
        // between two steps of the animation.
        run.Play(1);
        Assert.False(map.MapUnlockingUI!.ActiveSelf); // still scrolling
        run.Play(1.1);
        Assert.Equal(area.AreaLocation, map.MapUI!.AnchoredPosition);
        Assert.True(map.MapUnlockingUI.ActiveSelf);
        Assert.Equal("NEW MAP UNLOCKED\n Old Town", map.AreaNameText!.Text);
        Assert.Equal("Lock", map.LockImage!.Sprite!.Name);
        // The lock is opened and the request cleared as soon as the panel shows, well before the
        // overlay has faded. The stored state therefore does not wait for the animation to end.
        Assert.False(MapController.GetMapLock(MapController.MAP_KEYS[1]));
        Assert.Equal(-1, MapController.NextMapToUnlock);

        run.Play(1.7); // 0.65 s, then the lock breaks, and a second later it has broken
        Assert.Equal("LockBroken", map.LockImage.Sprite!.Name);
        Assert.True(map.LockImage.SceneObject.ActiveSelf);
        run.Play(1);
        Assert.False(map.LockImage.SceneObject.ActiveSelf);
        Assert.True(map.UnlockedUI!.ActiveSelf);

        run.Play(4); // 3 s shown, the panel shrinks away, then the overlay fades
        Assert.True(map.AreaUnlockingEffectCompleted);
        Assert.False(map.MapUnlockingUI.ActiveSelf);
        run.Play(1.5);
        Assert.False(area.EffectOverlayTween.ActiveSelf);
        Assert.True(map.mapAreas[2].EffectOverlayTween!.ActiveSelf);
        Assert.Single(run.EventsNamed("MapAreaUnlocked"), e => e.GetProperty("area").GetInt32() == 1);

        // A second visit finds no request, so the panel stays hidden, the overlay stays off and no
        // further event is recorded.
        run.Runtime.Scenes.LoadScene("Map");
        run.Play(3);
        Assert.False(MapController.Instance!.MapUnlockingUI!.ActiveSelf);
        Assert.False(MapController.Instance.mapAreas[1].EffectOverlayTween!.ActiveSelf);
        Assert.Single(run.EventsNamed("MapAreaUnlocked"));
    }

    [Fact]
    public void OpeningArea5_OpensArea4Too_WhichSharesItsKey()
    {
        using var run = new FlowRun("Map", store => store.SetInt(ProgressKeys.UnlockNextMap, 5));
        // Long enough for the whole sequence, which is over in a little more than 10 seconds.
        run.Play(12);
        var map = MapController.Instance!;

        Assert.False(map.mapAreas[5].EffectOverlayTween!.ActiveSelf);
        Assert.False(map.mapAreas[4].EffectOverlayTween!.ActiveSelf);
        Assert.True(map.mapAreas[3].EffectOverlayTween!.ActiveSelf);
        // Level 19 would normally request area 4, but the shared key has already opened it.
        MapController.UnlockNextMap(19);
        Assert.Equal(-1, MapController.NextMapToUnlock);
    }

    [Fact]
    public void TheBonusReward_IsPaidOnceAfterTheScroll()
    {
        using var run = new FlowRun("Map", store =>
        {
            store.SetInt(ProgressKeys.Coin, 700);
            store.SetBool(ProgressKeys.BonusReward, true);
        });

        // At 1.5 seconds the map is still scrolling and the coins are untouched. By 2.5 the reward
        // of 1000 has been added, 700 + 1000 = 1700.
        run.Play(1.5);
        Assert.Equal(700, CurrencyManager.Get(CurrencyType.Coin));
        run.Play(1);
        Assert.True(MapController.Instance!.BonusLevelCompletionUI!.ActiveSelf);
        Assert.Equal(1700, CurrencyManager.Get(CurrencyType.Coin));
        // Paying clears the stored flag, which is what keeps the reload below from paying a second
        // time.
        Assert.False(MapController.ShowBonusLevelCompletion);

        run.Tap(MapController.Instance.BonusLevelCompletionUI.GetComponentInChildren<Button>()!);
        Assert.False(MapController.Instance.BonusLevelCompletionUI.ActiveSelf);
        run.Runtime.Scenes.LoadScene("Map");
        run.Play(3);
        Assert.Equal(1700, CurrencyManager.Get(CurrencyType.Coin));
        Assert.False(MapController.Instance!.BonusLevelCompletionUI!.ActiveSelf);
    }

    [Fact]
    public void TheLevelSelection_LocksBeyondTheFurthestLevel_AndALockedPickKeepsThePreviousChoice()
    {
        using var run = new FlowRun("Map", store => store.SetInt(ProgressKeys.CurrentLevel(0), 3));
        run.Play(0.1);
        var selection = run.Runtime.FindFirst<LevelSelection>()!;
        var levels = MapSystemLevels(selection);

        Assert.Equal(levels.Length, selection.points.Length);
        // Indices start at 0 and labels at 1: with 3 saved, points 0 to 3 are open and the chosen
        // level is shown as "4".
        Assert.Equal(Enumerable.Range(0, levels.Length).Select(i => i <= 3 ? "LevelOpen" : "LevelLocked"),
            selection.points.Select(p => p!.SceneObject.FindChild("LevelNumber")!.GetComponent<Image>()!.Sprite!.Name));
        Assert.Equal(Enumerable.Range(1, levels.Length).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            selection.points.Select(p => p!.SceneObject.FindChild("LevelNumber")!.GetComponentInChildren<TextLabel>()!.Text));
        Assert.Equal(levels.Select(l => l.BonusLevel), selection.points.Select(p => p!.SceneObject.FindChild("Bonus")!.ActiveSelf));
        Assert.Equal(3, selection.SelectedLevelToPlay);
        Assert.Equal("4", selection.LevelNumberText!.Text);
        Assert.Single(selection.points, p => p!.SceneObject.FindChild("Current")!.ActiveSelf);

        run.Tap(selection.points[10]!);
        Assert.Equal("11", selection.LevelNumberText.Text);
        Assert.Equal(levels[10].Title, selection.LevelDetailsText!.Text);
        Assert.False(selection.PlayButton!.Interactable);
        // A locked pick moves the highlight and the details to level 10 but leaves the level to
        // play at 3, with the play button off.
        Assert.Equal(3, selection.SelectedLevelToPlay);
        Assert.True(selection.points[10]!.SceneObject.FindChild("Current")!.ActiveSelf);
        Assert.False(selection.points[3]!.SceneObject.FindChild("Current")!.ActiveSelf);

        run.Tap(selection.points[2]!);
        Assert.True(selection.PlayButton.Interactable);
        Assert.Equal(2, selection.SelectedLevelToPlay);
        Assert.Equal(levels[2].BonusLevel, selection.BonusLevelUI!.ActiveSelf);
        // The first entry comes from the selection the scene makes for itself on loading, the
        // other two from the taps.
        Assert.Equal(new[] { (3, false), (10, true), (2, false) },
            run.EventsNamed("LevelSelected").Select(e => (e.GetProperty("index").GetInt32(), e.GetProperty("locked").GetBoolean())));
    }

    [Fact]
    public void PlayingAnEarlierLevel_KeepsTheFurthest_AndTheNextVisitCarriesItBack()
    {
        using var run = new FlowRun("Map", store => store.SetInt(ProgressKeys.CurrentLevel(0), 5));
        run.Play(0.1);
        var selection = run.Runtime.FindFirst<LevelSelection>()!;
        run.Tap(selection.points[1]!);
        LevelsManager.CurrentGameMode = MapSystem.Modes.Hard;

        run.Tap(selection.PlayButton!);
        // Play stores the chosen level as current and keeps the furthest one, 5, apart. It also
        // puts the mode back to easy.
        Assert.Equal((1, 5), (run.Store.GetInt(ProgressKeys.CurrentLevel(0)), run.Store.GetInt(ProgressKeys.LastUnlocked)));
        Assert.Equal(MapSystem.Modes.Easy, LevelsManager.CurrentGameMode);
        run.Play(1.9);
        Assert.Equal("Map", run.Runtime.Scenes.ActiveScene.Name);
        run.Play(0.2); // the bar takes 2 s, and the scene follows at once without a tap button
        Assert.Equal("Gameplay", run.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(1, LevelsManager.Instance!.currentLevel);

        // Won, and on to level 2 in the gameplay scene; then back on the map.
        LevelsManager.Instance.NextLevel();
        run.Runtime.Scenes.LoadScene("Map");
        run.Play(0.1);
        selection = run.Runtime.FindFirst<LevelSelection>()!;

        // The map takes the larger of the two values, 5 over the 2 that NextLevel stored, makes it
        // current again and resets the kept one to -1.
        Assert.Equal((5, -1), (run.Store.GetInt(ProgressKeys.CurrentLevel(0)), run.Store.GetInt(ProgressKeys.LastUnlocked)));
        Assert.Equal(5, selection.SelectedLevelToPlay);
        // Level 5 being open means indices 0 to 5, hence six points.
        Assert.Equal(6, selection.points.Count(p => p!.SceneObject.FindChild("LevelNumber")!.GetComponent<Image>()!.Sprite!.Name == "LevelOpen"));
        Assert.Equal(1, MapController.GetCurrentMapToFocus);
    }

    /// <summary>
    /// Takes the levels from the first area's list, which the selection's points match one for one,
    /// so expected titles and bonus flags come from the game's data.
    /// </summary>
    private static MapSystem.Level[] MapSystemLevels(LevelSelection selection) => selection.map!.MapAreas[0].Levels;
}
