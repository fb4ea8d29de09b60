/*
 * Checks the rules for coin balances, their events and icons, and the label that shows them. Each
 * test works on a save file in its own temporary folder, so what reached the disk can be read back
 * through a second store. The constructor hooks the static currency events and writes each one to
 * a list as text, which lets tests compare exactly what was raised. Icons are kept statically as
 * well, so they are forgotten before and after each test.
 */
using CityShift.Engine.Interface;
using CityShift.Engine.Rendering;
using CityShift.Engine.Storage;
using CityShift.Game.Economy;

namespace CityShift.Game.Tests.Economy;

public sealed class CurrencyTests : IDisposable
{
    private static readonly Dictionary<string, string> Icons = new()
    {
        // The lookup is by position: with one currency, the entry at position 0 wins over a later one for the same type.
        ["Currency/CurrencyIcons"] = """
            { "asset": "CurrencyIcons", "currencyIcons": [
              { "id": "spare", "currencyType": "Coin", "currencyIcon": "Star" },
              { "currencyType": "Coin", "currencyIcon": "Coin" } ] }
            """,
    };

    private readonly string _folder = Directory.CreateTempSubdirectory("cityshift-coins").FullName;
    private readonly GameFixture _game;

    private readonly List<string> _events = new();

    public CurrencyTests()
    {
        _game = new GameFixture(extraFiles: Icons, store: KeyValueStore.Open(SaveFile, new Engine.Diagnostics.Log()));
        // Without this, an icon list loaded by an earlier test could answer in place of the one
        // defined above.
        CurrencyManager.ForgetIcons();
        CurrencyManager.OnCurrencyAdded += (type, amount) => _events.Add($"added {type} {amount}");
        CurrencyManager.OnCurrencyDeducted += (type, amount) => _events.Add($"deducted {type} {amount}");
    }

    /// <summary>
    /// The game goes first because its store works on a file inside the folder that is deleted
    /// last.
    /// </summary>
    public void Dispose()
    {
        CurrencyManager.ForgetIcons();
        _game.Dispose(); // the runtime's end empties the currency events
        Directory.Delete(_folder, recursive: true);
    }

    private string SaveFile => Path.Combine(_folder, "progress.json");

    /// <summary>
    /// A balance spent down to 0 still counts as stored, so the second default of 500 must not
    /// refill it. The deduction is the only event, which shows that SetDefault is silent.
    /// </summary>
    [Fact]
    public void SetDefault_WritesOnlyWhileTheBalanceWasNeverStored_AndRaisesNothing()
    {
        Assert.Equal(0, CurrencyManager.Get(CurrencyType.Coin));

        CurrencyManager.SetDefault(CurrencyType.Coin, 500);
        CurrencyManager.SetDefault(CurrencyType.Coin, 900);
        Assert.Equal(500, CurrencyManager.Get(CurrencyType.Coin));

        Assert.True(CurrencyManager.Deduct(CurrencyType.Coin, 500));
        CurrencyManager.SetDefault(CurrencyType.Coin, 500);
        Assert.Equal(0, CurrencyManager.Get(CurrencyType.Coin));
        Assert.Equal(new[] { "deducted Coin 500" }, _events);
    }

    /// <summary>
    /// Having exactly the price is enough: 250 − 250 leaves 0, while 249 is refused and stays
    /// untouched. A price of 0 succeeds on an empty balance and still raises its event.
    /// </summary>
    [Theory]
    [InlineData(250, 250, true, 0)]
    [InlineData(249, 250, false, 249)]
    [InlineData(1000, 1, true, 999)]
    [InlineData(0, 0, true, 0)]
    public void Deduct_NeedsAtLeastThePrice_AndOnlyASuccessChangesAnythingOrRaises(int balance, int price, bool succeeds, int after)
    {
        // Set raises nothing, so the list holds only what Deduct reports.
        CurrencyManager.Set(CurrencyType.Coin, balance);

        Assert.Equal(succeeds, CurrencyManager.Deduct(CurrencyType.Coin, price));

        Assert.Equal(after, CurrencyManager.Get(CurrencyType.Coin));
        Assert.Equal(succeeds ? new[] { $"deducted Coin {price}" } : Array.Empty<string>(), _events);
    }

    [Fact]
    public void Add_RaisesTheAmountAdded_AfterTheNewBalanceIsSavedToDisk()
    {
        CurrencyManager.Set(CurrencyType.Coin, 950);
        // Null means the event was never heard, which stays distinct from the −1 read when the
        // file holds no balance.
        int? savedWhenHeard = null;
        // Opens the file afresh inside the handler, so the value comes from disk and not from the
        // running store's memory. Seeing 1050 proves that saving comes before the event.
        CurrencyManager.OnCurrencyAdded += (_, _) => savedWhenHeard = KeyValueStore.Open(SaveFile, new Engine.Diagnostics.Log()).GetInt("Coin", -1);

        Assert.True(CurrencyManager.Add(CurrencyType.Coin, 100));

        Assert.Equal("added Coin 100", _events.Single());
        Assert.Equal(1050, savedWhenHeard);
    }

    /// <summary>
    /// Amounts below 1000, negative ones included, are shown as they are. From 1000 on they are
    /// divided by 1000 and keep at most two decimals without trailing zeros: 1234 gives 1.23, 1500
    /// gives 1.5 and 100000 gives 100.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(-20, "-20")]
    [InlineData(999, "999")]
    [InlineData(1000, "1<color=\"#FFFFFF\">K</color>")]
    [InlineData(1010, "1.01<color=\"#FFFFFF\">K</color>")]
    [InlineData(1050, "1.05<color=\"#FFFFFF\">K</color>")]
    [InlineData(1234, "1.23<color=\"#FFFFFF\">K</color>")]
    [InlineData(1500, "1.5<color=\"#FFFFFF\">K</color>")]
    [InlineData(20500, "20.5<color=\"#FFFFFF\">K</color>")]
    [InlineData(100000, "100<color=\"#FFFFFF\">K</color>")]
    public void Display_ShowsThousandsAsKInTheKColour(int balance, string expected)
    {
        Assert.Equal(expected, CurrencyUIText.Format(balance, CurrencyUIText.Hex(new Color(1f, 1f, 1f, 1f))));
    }

    [Fact]
    public void Display_ColoursItsKFromKColor_DroppingAlpha_AndFollowsItsOwnCurrency()
    {
        var label = Label(withText: true);
        // Each channel times 255 gives one hex pair: 245 is F5, 197 is C5 and 66 is 42. The alpha
        // must leave no trace in the tag.
        label.KColor = new Color(0.9607843f, 0.772549f, 0.25882354f, 0.5f); // #F5C542 at half alpha
        label.SceneObject.SetActive(true);
        var text = label.SceneObject.GetComponentInChildren<TextLabel>()!;
        Assert.Equal("0", text.Text);

        CurrencyManager.Add(CurrencyType.Coin, 1500);
        Assert.Equal("1.5<color=\"#F5C542\">K</color>", text.Text);
        Assert.Equal("1.5K", text.PlainText);
        // The display also passes its own CurrencyIcon on to the image under the text.
        Assert.Same(Sprites.Get("Coin"), text.SceneObject.FindChild("Icon")!.GetComponent<Image>()!.Sprite);

        // A balance written without an event is shown by the end of the frame.
        CurrencyManager.Set(CurrencyType.Coin, 20);
        _game.Host.Frame();
        Assert.Equal("20", text.Text);
    }

    /// <summary>
    /// With no text to write to, the display logs an error and subscribes to nothing, so later
    /// currency events do not reach it.
    /// </summary>
    [Fact]
    public void Display_WithoutALabel_LogsAndStaysInert()
    {
        var label = Label(withText: false);
        label.SceneObject.SetActive(true);

        Assert.True(_game.LogLines.Contains(Engine.Diagnostics.LogLevel.Error, "This object does not contain a Text component."));
        Assert.Equal(0, label.SubscriptionCount);
    }

    /// <summary>
    /// Coin finds the Star at position 0 although a later entry also names Coin. Loading replaces
    /// the written id "spare" with the currency's name.
    /// </summary>
    [Fact]
    public void GetIcon_ReadsTheListByPosition_AndLoadNamesEntriesAfterTheirCurrency()
    {
        Assert.Same(Sprites.Get("Star"), CurrencyManager.GetIcon(CurrencyType.Coin));
        Assert.Equal("Coin", _game.Runtime.Resources.Load<CurrencyIcons>("Currency/CurrencyIcons").currencyIcons[0].id);
    }

    /// <summary>
    /// Returned inactive, so a test can still set fields such as KColor before it activates the
    /// display. The text sits on a child and the icon below that, so the display has to search its
    /// children.
    /// </summary>
    private CurrencyUIText Label(bool withText)
    {
        var root = _game.Runtime.CreateObject("Counter");
        root.SetActive(false);
        var display = root.AddComponent<CurrencyUIText>();
        display.CurrencyIcon = Sprites.Get("Coin");
        if (withText)
        {
            var text = _game.Runtime.CreateObject("Amount", root);
            text.AddComponent<TextLabel>();
            _game.Runtime.CreateObject("Icon", text).AddComponent<Image>();
        }

        return display;
    }
}
