/*
 * Plays the coin payment effect in a running game and checks what the player sees against what is
 * stored. Effect builds a small screen with a currency label, a target and the CashEffect, and
 * each test then starts a payment and runs frames until it ends. The label may count up along the
 * way, but the balance must change only when the effect finishes. Balances and the events for
 * added currency and for the finished effect are reached through static members, while the label
 * and target are fields that Effect fills.
 */
using System.Numerics;
using CityShift.Engine.Interface;
using CityShift.Engine.Scenes;
using CityShift.Game.Economy;

namespace CityShift.Game.Tests.Economy;

public sealed class CashEffectTests : IDisposable
{
    private const int Coins = 4;
    private const float Delay = 0.1f;

    /// <summary>
    /// Three scatter points serve four coins. Their lengths are 0.5, 1 and about 0.42, so at a
    /// scatter radius of 200 the coins start 100, 200 and about 85 from the container.
    /// </summary>
    private readonly GameFixture _game = new(
        runFirstFrame: true,
        extraFiles: new Dictionary<string, string>
        {
            ["Prefabs/CashCoin"] = """{ "name": "CashCoin", "components": [ { "type": "UiRect", "SizeDelta": [80, 80] }, { "type": "Image", "Sprite": "Coin" } ] }""",
        },
        random: new ScriptedRandom(points: new[] { new Vector2(0.5f, 0f), new Vector2(0f, -1f), new Vector2(-0.3f, 0.3f) }));

    private readonly List<string> _done = new();
    private TextLabel _label = null!;
    private SceneObject _target = null!;

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Paying100On950_CountsTheLabelUpTo1050_AndStoresTheCoinsOnlyWhenTheCountEnds()
    {
        var effect = Effect();
        // The balance is set without an event, so it takes a frame before the label shows it.
        CurrencyManager.Set(CurrencyType.Coin, 950);
        _game.Host.Frame();
        Assert.Equal("950", _label.Text);
        // Records the balance at the moment the event is raised, which proves that the money is
        // stored before listeners are told.
        CashEffect.OnEffectDone += () => _done.Add($"done with {CurrencyManager.Get(CurrencyType.Coin)} stored");

        effect.StartEffect(100);
        var shown = new List<int>();
        var started = _game.Runtime.Clock.Time;
        // The five-second limit makes an effect that never ends fail the checks below instead of
        // hanging the run.
        while (_done.Count == 0 && _game.Runtime.Clock.Time - started < 5)
        {
            Assert.Equal(950, CurrencyManager.Get(CurrencyType.Coin));
            // Parsing works only while the count writes plain digits; a label already in the K
            // format would throw here.
            shown.Add(int.Parse(_label.Text, System.Globalization.CultureInfo.InvariantCulture));
            _game.Host.Frame();
        }

        // Coins appear over 4 × 0.1 s, then fly and count over the next 4 × 0.1 s.
        Assert.InRange(_game.Runtime.Clock.Time - started, (2 * Coins * Delay) - 0.01, (2 * Coins * Delay) + 0.05);
        Assert.Equal(new[] { "done with 1050 stored" }, _done);
        Assert.Equal(950, shown[0]);
        // Samples are taken before each frame, so the label had reached 1050 while the stored
        // balance was still 950.
        Assert.Equal(1050, shown[^1]);
        Assert.True(shown.Zip(shown.Skip(1)).All(p => p.Second >= p.First), string.Join(",", shown));
        Assert.Contains(shown, v => v is > 950 and < 1050);

        // The coin label of the same currency shows the balance in its own format once it is paid.
        Assert.Equal("1.05<color=\"#FFFFFF\">K</color>", _label.Text);
    }

    [Fact]
    public void EveryCoin_PopsUpAroundTheContainer_FliesToTheTarget_AndIsHiddenThere()
    {
        var effect = Effect();
        effect.StartEffect(100);
        var reached = new HashSet<Image>();
        var firstSeen = new Dictionary<Image, Vector3>();
        for (var frame = 0; frame < 120; frame++)
        {
            foreach (var coin in effect._objects)
            {
                // TryAdd keeps only the first sighting, which is the place where the coin popped
                // up, relative to the container.
                firstSeen.TryAdd(coin, coin.SceneObject.LocalPosition);
                // The coin has to be seen at the target while still active, so hiding it before it
                // arrives would not count.
                if (coin.SceneObject.ActiveSelf && Vector3.Distance(coin.SceneObject.Position, _target.Position) < 0.5f)
                {
                    reached.Add(coin);
                }
            }

            _game.Host.Frame();
        }

        Assert.Equal(Coins, effect._objects.Count);
        Assert.All(firstSeen.Values, start => Assert.InRange(start.Length(), 0f, effect.scatterRadius + 0.01f));
        // Four coins share three scripted points, so exactly one starting place is used twice.
        Assert.Equal(3, firstSeen.Values.Distinct().Count());
        Assert.Equal(Coins, reached.Count);
        // Used coins stay in the list, switched off, and are not destroyed.
        Assert.All(effect._objects, coin => Assert.False(coin.SceneObject.ActiveSelf));
        Assert.Equal(100, CurrencyManager.Get(CurrencyType.Coin));
    }

    /// <summary>
    /// With no coins there is nothing to wait for. With four coins but no template, no image is
    /// made, yet the count still takes 2 × 4 × 0.1 = 0.8 s before the money is paid.
    /// </summary>
    [Theory]
    [InlineData(0, true, 0)]
    [InlineData(Coins, false, 2 * Coins * Delay)]
    public void WithoutCoins_ThePaymentIsMadeAtOnce_AndWithoutATemplateAfterTheCount(int coins, bool withTemplate, double paidAfter)
    {
        var effect = Effect(coins, withTemplate);
        var started = _game.Runtime.Clock.Time;

        effect.StartEffect(100);
        while (effect.IsRunning && _game.Runtime.Clock.Time - started < 5)
        {
            _game.Host.Frame();
        }

        Assert.Equal(100, CurrencyManager.Get(CurrencyType.Coin));
        Assert.InRange(_game.Runtime.Clock.Time - started, paidAfter - 0.01, paidAfter + 0.05);
        Assert.Empty(effect._objects);
    }

    /// <summary>
    /// The amount lives only in the running effect until it ends. Loading a scene drops it: no
    /// balance, no event, even 120 frames later.
    /// </summary>
    [Fact]
    public void AScenePassingMidEffect_PaysNothing()
    {
        var effect = Effect();
        CashEffect.OnEffectDone += () => _done.Add("done");
        effect.StartEffect(100);
        _game.Host.Frames(20);

        _game.Runtime.Scenes.LoadScene("Gameplay");
        _game.Host.Frames(120);

        Assert.Equal(0, CurrencyManager.Get(CurrencyType.Coin));
        Assert.Empty(_done);
    }

    /// <summary>
    /// The second amount is added to the pending one, so listeners hear a single payment of 150 and
    /// a single end, not 100 and then 50.
    /// </summary>
    [Fact]
    public void APaymentAskedForWhileOneRuns_JoinsIt_AndIsPaidWithItOnce()
    {
        var effect = Effect();
        var added = new List<int>();
        CurrencyManager.OnCurrencyAdded += (_, amount) => added.Add(amount);
        CashEffect.OnEffectDone += () => _done.Add("done");
        effect.StartEffect(100);
        _game.Host.Frames(30);

        effect.StartEffect(50);
        _game.Host.Frames(120);

        Assert.Equal(new[] { 150 }, added);
        Assert.Equal(new[] { "done" }, _done);
        Assert.Equal("150", _label.Text);
    }

    /// <summary>A canvas with a coin label (the target beside it) and the effect, as on the driving screen.</summary>
    private CashEffect Effect(int coins = Coins, bool withTemplate = true)
    {
        var runtime = _game.Runtime;
        var canvas = runtime.CreateObject("Screen");
        canvas.AddComponent<Canvas>();
        var counter = runtime.CreateObject("Counter", canvas);
        var rect = counter.AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(40f, 40f);
        _label = counter.AddComponent<TextLabel>();
        counter.AddComponent<CurrencyUIText>();
        _target = runtime.CreateObject("Icon", counter);
        _target.AddComponent<UiRect>();

        var holder = runtime.CreateObject("CashEffect", canvas);
        // Stays inactive while the fields are filled, so the effect becomes active only once it is
        // fully set up.
        holder.SetActive(false);
        holder.AddComponent<UiRect>().AnchoredPosition = new Vector2(0f, 100f);
        var effect = holder.AddComponent<CashEffect>();
        effect.currencyText = _label;
        // A null template is the case in which the effect counts without showing coins.
        effect.imagePrefab = withTemplate ? runtime.Resources.LoadTemplate("Prefabs/CashCoin") : null;
        effect.NumberOfObject = coins;
        // The effect's own object is the container, so the coins scatter around it.
        effect.Container = holder;
        effect.targetElement = _target;
        effect.scatterRadius = 200f;
        effect.moveSpeed = 3000f;
        effect.delayBetweenCreation = Delay;
        effect.delayBetweenMoving = Delay;
        holder.SetActive(true);
        // Lets the new screen run one frame before the test uses it.
        _game.Host.Frame();
        return effect;
    }
}
