using System.Globalization;
using CityShift.Engine.Interface;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;

namespace CityShift.Game.Economy;

/// <summary>
/// Keeps a text label showing the stored balance of one currency: plain below 1000, in thousands with
/// up to two decimals and a coloured "K" from 1000 (1500 reads 1.5K). Refreshes when enabled and
/// whenever that currency is added or deducted; a balance written without an event (a starting balance)
/// is picked up at the end of the frame.
/// </summary>
public sealed class CurrencyUIText : Component
{
    /// <summary>The balance shown.</summary>
    public CurrencyType currencyType;

    /// <summary>The icon put into the label's "Icon" child; none when empty.</summary>
    public Sprite? CurrencyIcon;

    /// <summary>The colour of the "K" of thousands.</summary>
    public Color KColor = new(1f, 1f, 1f, 1f);

    /// <summary>The image under the label's "Icon" child, when there is one.</summary>
    internal Image? _icon;

    /// <summary>The label that shows the balance.</summary>
    internal TextLabel? _currencyText;

    /// <summary><see cref="KColor"/> as six upper-case hexadecimal digits RRGGBB, computed on enable.</summary>
    internal string kColor = "FFFFFF";

    private int _shown;

    /// <summary>
    /// The text for a balance of <paramref name="balance"/>: the plain number below 1000, else the
    /// thousands with the pattern "0.##" followed by a K in colour <paramref name="kColorHex"/> (RRGGBB).
    /// </summary>
    public static string Format(int balance, string kColorHex)
    {
        if (balance < 1000)
        {
            return balance.ToString(CultureInfo.InvariantCulture);
        }

        var thousands = balance / 1000f;
        return thousands.ToString("0.##", CultureInfo.InvariantCulture) + "<color=\"#" + kColorHex + "\">K</color>";
    }

    /// <summary>Six upper-case hexadecimal digits RRGGBB of <paramref name="color"/> (alpha dropped).</summary>
    public static string Hex(Color color) => color.ToHex().Substring(1, 6);

    /// <inheritdoc />
    protected override void OnEnable()
    {
        kColor = Hex(KColor);
        // Children are not yet active in the hierarchy while a scene's objects are being enabled.
        _currencyText = SceneObject.GetComponentInChildren<TextLabel>(includeInactive: true);
        if (_currencyText is null)
        {
            Log.Error("This object does not contain a Text component.");
            return;
        }

        _icon = _currencyText.SceneObject.FindChild("Icon")?.GetComponent<Image>();
        if (_icon is not null && CurrencyIcon is not null)
        {
            _icon.Sprite = CurrencyIcon;
        }

        Subscribe(() => CurrencyManager.OnCurrencyAdded += OnCurrencyChanged, () => CurrencyManager.OnCurrencyAdded -= OnCurrencyChanged);
        Subscribe(() => CurrencyManager.OnCurrencyDeducted += OnCurrencyChanged, () => CurrencyManager.OnCurrencyDeducted -= OnCurrencyChanged);
        Refresh();
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (_currencyText is not null && CurrencyManager.Get(currencyType) != _shown)
        {
            Refresh();
        }
    }

    private void OnCurrencyChanged(CurrencyType type, int amount)
    {
        if (type == currencyType)
        {
            Refresh();
        }
    }

    private void Refresh()
    {
        if (_currencyText is not null)
        {
            _shown = CurrencyManager.Get(currencyType);
            _currencyText.Text = Format(_shown, kColor);
        }
    }
}
