/*
 * Follows the game across its scenes: from the splash to the third level, from a won bonus level
 * to the map, and from a replayed level back to the furthest one. Each run begins in a named
 * scene, and a callback can write saved progress to the store for it. The tests then wait with
 * PlayUntil, which returns whether its condition was met in time, and compare the recorded events
 * and stored keys. Scene indices in the events are 0 for the start, 1 for the map and 2 for
 * gameplay.
 */
using CityShift.Game.Economy;
using CityShift.Game.Flow;
using CityShift.Game.Tests.Flow;

namespace CityShift.Game.Tests.EndToEnd;

/// <summary>The game from its start scene, played headless by the autopilot as a player plays it.</summary>
public sealed class StartAndMapEndToEndTests
{
    [Fact]
    public void AFreshInstall_GoesFromTheSplash_ThroughThePrivacyPanelAndTheMap_AndPlaysOnToTheThirdLevel()
    {
        using var run = new FlowRun("Start", autopilot: true);
        // Lists the events so far for the failure message. Arguments are evaluated from left to
        // right, so the list is made after the waiting has ended.
        string Flow() => string.Join(", ", run.Events.Select(e => e.GetProperty("event").GetString()));

        Assert.True(run.PlayUntil(() => run.EventsNamed("LevelSpawned").Count == 3, 400), $"the third level was not reached; events: {Flow()}");

        // Keeps only the events that mark the route, so others in between, such as coins or
        // screens, do not disturb the comparison.
        var flow = run.Events.Select(e => e.GetProperty("event").GetString()).Where(e => e is "SceneLoaded" or "LevelSelected" or "LevelSpawned" or "LevelCompleted" or "LevelFailed").ToList();
        Assert.Equal(
            new[] { "SceneLoaded", "SceneLoaded", "LevelSelected", "SceneLoaded", "LevelSpawned", "LevelCompleted", "SceneLoaded", "LevelSpawned", "LevelCompleted", "SceneLoaded", "LevelSpawned" },
            flow);
        // Gameplay is loaded again for each level, and the map is visited only once, before the
        // first.
        Assert.Equal(new[] { 0, 1, 2, 2, 2 }, run.EventsNamed("SceneLoaded").Select(e => e.GetProperty("index").GetInt32()));
        Assert.Equal(new[] { 0, 1, 2 }, run.EventsNamed("LevelSpawned").Select(e => e.GetProperty("level").GetInt32()));
        // The first launch's welcome spin of the daily wheel comes before the map's play button.
        Assert.Equal(new[] { "Accept", "Button", "Spin", "Close", "PlayButton" }, run.Autopilot!.GetComponent<Game.Vehicle.AutopilotMenus>()!.Tapped);
        Assert.Equal(1, run.Store.GetInt(ProgressKeys.Gdpr));
        Assert.Equal(2, run.Store.GetInt(ProgressKeys.CurrentLevel(0)));
        Assert.Empty(run.EventsNamed("PlayerHit"));
        // A lower bound, since the welcome spin can add coins of its own.
        Assert.True(CurrencyManager.Get(CurrencyType.Coin) >= 700, "the start grant and two won levels' rewards");
    }

    [Fact]
    public void WinningTheBonusLevel2_SendsTheNextMapVisitToArea1_WithTheUnlocking_AndPays1000_Once()
    {
        // The saved consent and a current level of 2 let the run begin directly in the bonus
        // level.
        using var run = new FlowRun("Gameplay", store =>
        {
            store.SetInt(ProgressKeys.Gdpr, 1);
            store.SetInt(ProgressKeys.CurrentLevel(0), 2);
        }, autopilot: true);
        Assert.True(MapSystem.Instance!.CurrentMap!.MapAreas[0].Levels[2].BonusLevel, "the catalogue's level 2 is no longer the bonus level");
        Assert.True(run.PlayUntil(() => run.EventsNamed("LevelCompleted").Count > 0, 120), "level 2 not won");
        // The autopilot answers the won sequence (bonus question, slot machine, won screen) and goes on.
        Assert.True(run.PlayUntil(() => run.Runtime.Scenes.ActiveScene.Name == "Map", 120), "the won screens did not hand over to the map");
        // Taken as soon as the map is active and before its panel appears, because the 1000 coins
        // checked below must come on top of this balance.
        var coins = CurrencyManager.Get(CurrencyType.Coin);
        Assert.Equal(1, MapController.NextMapToUnlock);
        var map = MapController.Instance!;
        Assert.True(run.PlayUntil(() => map.BonusLevelCompletionUI!.ActiveSelf, 3), "no bonus panel");
        // The map has to be moved to area 1, not left at the area just played.
        Assert.Equal(map.mapAreas[1].AreaLocation, map.MapUI!.AnchoredPosition);
        Assert.True(map.MapUnlockingUI!.ActiveSelf);
        Assert.True(map.BonusLevelCompletionUI!.ActiveSelf);
        Assert.Equal(coins + 1000, CurrencyManager.Get(CurrencyType.Coin));

        // The autopilot collects the reward and, once the map is at rest, plays on: level 3 is open.
        Assert.True(run.PlayUntil(() => run.EventsNamed("LevelSpawned").Count == 2, 30), "the autopilot did not play on");
        // The first spawn was level 2 itself, so index 1 is the level started from the map.
        Assert.Equal(3, run.EventsNamed("LevelSpawned")[1].GetProperty("level").GetInt32());
        Assert.False(MapController.GetMapLock(MapController.MAP_KEYS[1]));

        // A second visit to the map must not repeat the unlocking or its reward.
        run.Runtime.Scenes.LoadScene("Map");
        run.Play(10);
        Assert.Single(run.EventsNamed("MapAreaUnlocked"));
        // The bonus reward is paid once; the daily wheel's welcome spin on the map may add its own 1000.
        var wheelThousands = run.EventsNamed("WheelSpun").Count(e => e.GetProperty("coins").GetInt32() == 1000);
        // If the wheel also paid 1000 once, two such payments are expected; if it paid another
        // amount, one.
        Assert.Equal(1 + wheelThousands, run.EventsNamed("CoinsAdded").Count(e => e.GetProperty("amount").GetInt32() == 1000));
    }

    [Fact]
    public void ReplayingAnEarlierLevel_FromTheSelection_KeepsTheFurthestProgress()
    {
        // Starts on the map with level 6 as the furthest and area 1 open. The autopilot is left
        // out, since the test itself has to choose the earlier level.
        using var run = new FlowRun("Map", store =>
        {
            store.SetInt(ProgressKeys.Gdpr, 1);
            store.SetInt(ProgressKeys.CurrentLevel(0), 6);
            MapController.SetMapLock(MapController.MAP_KEYS[1], false);
        });
        // Lets the map come to rest before it is tapped.
        run.Play(2.5);
        var selection = run.Runtime.FindFirst<LevelSelection>()!;
        run.Tap(selection.points[0]!);
        run.Tap(selection.PlayButton!);
        Assert.True(run.PlayUntil(() => LevelsManager.Instance is { currentLevel: 0 }, 5));

        // Attached only now: on the map it would press play on the preselected level, as it does
        // at the end of this test.
        var autopilot = Game.Vehicle.Autopilot.Attach(run.Runtime);
        Assert.True(run.PlayUntil(() => run.EventsNamed("LevelCompleted").Count > 0, 120), "level 0 not won");
        Assert.True(run.PlayUntil(() => run.EventsNamed("LevelSpawned").Count == 2, 60), "the won screen did not go on");
        Assert.Equal("Gameplay", run.Runtime.Scenes.ActiveScene.Name);
        // Winning the replayed level 0 leads to level 1, not straight back to level 6.
        Assert.Equal(1, LevelsManager.Instance!.currentLevel);

        run.Runtime.Scenes.LoadScene("Map");
        run.Play(2.5);
        // Loading the scene again builds a new selection, so the one found earlier must not be
        // used.
        selection = run.Runtime.FindFirst<LevelSelection>()!;
        Assert.Equal(6, selection.SelectedLevelToPlay);
        Assert.Equal(6, run.Store.GetInt(ProgressKeys.CurrentLevel(0)));
        // The fallback is -1 too, so this holds when the key was never written.
        Assert.Equal(-1, run.Store.GetInt(ProgressKeys.LastUnlocked, -1));
        Assert.True(run.PlayUntil(() => run.EventsNamed("LevelSpawned").Count == 3, 10), "the autopilot did not press play");
        Assert.Equal(6, run.EventsNamed("LevelSpawned")[2].GetProperty("level").GetInt32());
    }
}
