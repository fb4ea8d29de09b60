/*
 * Drives levels and checks that the coins and hearts picked up agree in the event log, the store
 * and the counter on screen. The recorder writes game events to a StringWriter, and the test
 * parses them after the run. A second test plays the coin payment effect by itself and measures
 * what each of its frames allocates.
 */
using System.Text.Json;
using CityShift.Engine.Diagnostics;
using CityShift.Game.Economy;
using CityShift.Game.Flow;
using CityShift.Game.Services;

namespace CityShift.Game.Tests.EndToEnd;

public sealed class EconomyEndToEndTests
{
    [Theory]
    [InlineData(0, 3, 1)]
    [InlineData(1, 3, 1)]
    [InlineData(2, 2, 1)]
    public void DrivingTheLevel_CollectsItsCoinsAndHearts_AndTheCounterTheLogAndTheStoreAgree(int level, int coins, int hearts)
    {
        var lines = new StringWriter();
        using var run = new LevelRun(MapSystem.Modes.Easy, level, autopilot: true);
        using var log = new EventLog(lines, () => run.Runtime.Clock.Time);
        // Created before the level is played, so that no pickup goes unrecorded.
        using var recorder = new GameEventRecorder(run.Runtime, log);

        run.Play(120);

        Assert.True(run.Completed);
        // The log holds one JSON object per line.
        var events = lines.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var picked = events.Where(e => e.GetProperty("event").GetString() == "PickupCollected").Select(e => e.GetProperty("kind").GetString()).ToList();
        Assert.Equal(coins, picked.Count(k => k == "Coin"));
        Assert.Equal(hearts, picked.Count(k => k == "Heart"));

        // Level 0 with 3 coins must end at 500 + 300 = 800 in the last event, the store and the
        // counter.
        var balance = 500 + (100 * coins); // the starting coins, then every coin pickup
        var added = events.Where(e => e.GetProperty("event").GetString() == "CoinsAdded").ToList();
        Assert.Equal(coins, added.Count);
        Assert.All(added, e => Assert.Equal(100, e.GetProperty("amount").GetInt32()));
        Assert.Equal(balance, added[^1].GetProperty("balance").GetInt32());
        Assert.Equal(balance, run.Runtime.Store.GetInt(ProgressKeys.Coin));
        Assert.Equal(hearts, run.Runtime.Store.GetInt(ProgressKeys.Hearts));
        var counter = run.Runtime.FindByName("CoinCounter")!.GetComponentInChildren<Engine.Interface.TextLabel>()!;
        Assert.Equal(CurrencyUIText.Format(balance, "F5C542"), counter.Text);
        // No pickup is left in the scene, so the counts above are all that the level holds.
        Assert.Empty(run.Runtime.FindAll<PickupObject>());
    }

    [Fact]
    public void TheCoinPayment_OnTheDrivingScreen_AllocatesNothingPerFrameOnceShown()
    {
        using var run = new LevelRun(MapSystem.Modes.Easy, 0, autopilot: false);
        run.Play(2);
        var effect = CashEffect.Instance!;
        effect.StartEffect(100); // the first payment grows the pool of one-shot voices its sounds play on
        while (effect.IsRunning)
        {
            run.Host.Frame();
        }

        // One more second lets anything left over from the first payment finish before measuring
        // begins.
        run.Host.Frames(60);
        effect.StartEffect(100);
        var perFrame = new List<long>();
        // The cap ends the loop if the effect never does; the range check below then fails at 600
        // frames, and likewise for an effect under 100.
        while (effect.IsRunning && perFrame.Count < 600)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            run.Host.Frame();
            // The difference is worked out before Add runs, so growth of the list itself is not
            // counted.
            perFrame.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // The last frame stores the coins: it saves the progress and gives the coin label its new text.
        Assert.InRange(perFrame.Count, 100, 599);
        Assert.True(perFrame.SkipLast(1).All(b => b == 0), $"allocations per frame: {string.Join(",", perFrame.Where(b => b != 0))}");
        // 500 starting coins and two payments of 100.
        Assert.Equal(700, CurrencyManager.Get(CurrencyType.Coin));
    }
}
