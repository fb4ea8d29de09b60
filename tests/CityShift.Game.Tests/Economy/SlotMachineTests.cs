/*
 * Tests a slot machine's spin, its prize lookup and the entrance of its screen on objects built in
 * code. Machine creates the fixture with scripted draws, wires up one slot and records its start,
 * result and end in _log; the spin tests then call StartSpin and step frames, because the delays
 * run on the game's clock. Each test must create _game, through Machine or by itself, since
 * Dispose uses it.
 */
using CityShift.Engine.Interface;
using CityShift.Engine.Scenes;
using CityShift.Engine.Tweening;
using CityShift.Game.Economy;

namespace CityShift.Game.Tests.Economy;

public sealed class SlotMachineTests : IDisposable
{
    /// <summary>
    /// The order matters twice: a draw is an index into this table, and a prize is looked up from
    /// the first entry that carries the symbol. Currency stands at 0 and 2, so drawing 2 still pays
    /// 100 and not 300.
    /// </summary>
    private static readonly SlotMachine.SymbolPrice[] Table =
    {
        new() { symbol = SlotMachine.Symbols.Currency, currency = CurrencyType.Coin, winningAmount = 100 },
        new() { symbol = SlotMachine.Symbols.Empty, winningAmount = 0 },
        new() { symbol = SlotMachine.Symbols.Currency, winningAmount = 300 },
        new() { symbol = SlotMachine.Symbols.Vehicle, winningAmount = 500, vehicleID = 2 },
    };

    private GameFixture _game = null!;
    private readonly List<string> _log = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Draws 0 and 2 show Coin, 1 shows Close and 3 shows Car. In the third case two coins appear,
    /// but the first reel is Empty, so the win is 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 3 }, "Coin Close Car", 100, "WON 100 Coins!")]
    [InlineData(new[] { 2, 3, 3 }, "Coin Car Car", 100, "WON 100 Coins!")] // the first Currency entry pays
    [InlineData(new[] { 1, 0, 0 }, "Close Coin Coin", 0, "WON 0 Coins!")] // only the first reel decides
    [InlineData(new[] { 3, 1, 2 }, "Car Close Coin", 500, "WON 500 Coins!")]
    public void ASpin_ShowsTheFrozenDraw_AndTheFirstReelDecidesTheWin(int[] draws, string reels, int won, string text)
    {
        var slot = Machine(draws);

        slot.StartSpin();
        _game.Host.Frames(30); // the start delay, 0.5 s
        Assert.Equal(new[] { "start" }, _log);
        Assert.True(slot.isSpinning);
        // Two more seconds cover the 1.5 s until the result and the 0.5 s until the end.
        _game.Host.Frames(120);

        Assert.False(slot.isSpinning);
        Assert.Equal(reels, string.Join(' ', slot.columnSymbols.Select(c => c!.Sprite!.Name)));
        Assert.Equal(won, slot.LastWonAmount);
        Assert.Equal(text, slot.resultText!.Text);
        Assert.Same(slot.columnSymbols[0]!.Sprite, slot.resultImage!.Sprite);
        // The log holds symbol names while the reels show sprite names, so the sprites are
        // translated back: "Car Close Coin" with 500 becomes "result Vehicle Empty Currency 500".
        Assert.Equal(new[] { "start", $"result {reels.Replace("Close", "Empty", StringComparison.Ordinal).Replace("Car", "Vehicle", StringComparison.Ordinal).Replace("Coin", "Currency", StringComparison.Ordinal)} {won}", "end" }, _log);
        Assert.Equal(0, CurrencyManager.Get(CurrencyType.Coin)); // the spin itself pays nothing
    }

    [Fact]
    public void TheDraw_FreezesThreeStopDelaysAfterTheSpinStarts_AndTheEndFollowsHalfASecondLater()
    {
        var slot = Machine(new[] { 0, 1, 2 });
        var clock = _game.Runtime.Clock;
        // An event that is never raised leaves its time null, and reading Value below then throws
        // and fails the test.
        double? started = null, result = null, ended = null;
        slot.OnSpinStart.AddListener(() => started = clock.Time);
        SlotMachine.OnSpinResult += (_, _) => result = clock.Time;
        slot.OnSpinEnd.AddListener(() => ended = clock.Time);

        slot.StartSpin();
        slot.StartSpin(); // a second press during the wait or the spin is ignored
        // 200 frames are about 3.3 s, enough for the whole course of 0.5 + 1.5 + 0.5 s.
        _game.Host.Frames(200);

        // The fixture has already run one frame when StartSpin is called, so that frame's 1/60 s
        // is taken off.
        Assert.Equal(0.5, started!.Value - 1.0 / 60, 1);
        Assert.Equal(1.5, result!.Value - started.Value, 1);
        Assert.Equal(0.5, ended!.Value - result.Value, 1);
        Assert.Equal(1, _log.Count(l => l == "start"));
        Assert.Equal(1, _log.Count(l => l.StartsWith("result", StringComparison.Ordinal)));
    }

    [Fact]
    public void ASymbolNoEntryCarries_PaysNothing()
    {
        var slot = Machine(new[] { 0 });
        // With the Currency entry alone, looking up Vehicle finds no entry and gives 0 instead of
        // failing.
        slot.symbolPrices = new[] { Table[0] };

        Assert.Equal(0, slot.GetSymbolWinningAmount(SlotMachine.Symbols.Vehicle));
        Assert.Equal(100, slot.GetSymbolWinningAmount(SlotMachine.Symbols.Currency));
    }

    [Fact]
    public void TheEntrance_ShowsTheHeartsOneByOne_ThenTheReels()
    {
        _game = new GameFixture(runFirstFrame: true);
        var root = _game.Runtime.CreateObject("Screen");
        // The first three parts are hearts and the last two reels. They start inactive, so the
        // moment a part becomes active is the moment the entrance shows it.
        var parts = Enumerable.Range(0, 5).Select(i =>
        {
            var part = _game.Runtime.CreateObject(i < 3 ? $"Heart{i}" : $"Reel{i - 3}", root);
            var tween = part.AddComponent<TweenAnimation>();
            part.SetActive(false);
            return tween;
        }).ToArray();
        var entrance = root.AddComponent<SlotMachineAnimations>();
        entrance.Hearts = parts[..3];
        entrance.Slots = parts[3..];
        entrance.baseDuration = 1f;

        entrance.StartAnimations();
        var shownAt = new double?[5];
        // 600 frames are 10 s, well past the last reel, which is due at 5.8 s.
        for (var frame = 0; frame < 600; frame++)
        {
            _game.Host.Frame();
            for (var i = 0; i < 5; i++)
            {
                // The assignment happens only while the slot is null, so the first frame in which
                // a part is active is kept.
                shownAt[i] ??= parts[i].SceneObject.ActiveSelf ? _game.Runtime.Clock.Time : null;
            }
        }

        // 1 s, then a heart every 0.5 + 0.5 s, 1 s more, then a reel every 0.3 + 0.5 s.
        var expected = new[] { 1.0, 2.0, 3.0, 5.0, 5.8 };
        for (var i = 0; i < 5; i++)
        {
            // Times are taken relative to the first heart and shifted to its expected 1.0, so the
            // clock's reading at the start of the entrance does not matter.
            Assert.Equal(expected[i], shownAt[i]!.Value - shownAt[0]!.Value + 1.0, 1);
        }
    }

    /// <summary>
    /// Builds a slot with three reels, a result text and a result image, and logs its events. The
    /// root stays inactive until the end, so the machine does not start before its fields and
    /// listeners are in place.
    /// </summary>
    private SlotMachine Machine(int[] draws)
    {
        _game = new GameFixture(runFirstFrame: true, random: new ScriptedRandom(integers: draws));
        var runtime = _game.Runtime;
        var root = runtime.CreateObject("SlotMachine");
        root.SetActive(false);
        var slot = root.AddComponent<SlotMachine>();
        slot.StartDelay = 0.5f;
        slot.symbolPrices = Table;
        slot.Sprites = new[] { Sprites.Get("Close"), Sprites.Get("Car"), Sprites.Get("Coin") };
        slot.columnSymbols = Enumerable.Range(0, 3).Select(i => runtime.CreateObject($"Reel{i}", root).AddComponent<Image>()).ToArray<Image?>();
        slot.resultText = runtime.CreateObject("Result", root).AddComponent<TextLabel>();
        slot.resultImage = runtime.CreateObject("ResultImage", root).AddComponent<Image>();
        slot.OnSpinStart.AddListener(() => _log.Add("start"));
        slot.OnSpinEnd.AddListener(() => _log.Add("end"));
        SlotMachine.OnSpinResult += (symbols, won) => _log.Add($"result {string.Join(' ', symbols)} {won}");
        root.SetActive(true);
        return slot;
    }
}
