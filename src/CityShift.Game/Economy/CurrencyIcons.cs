using System.Globalization;
using CityShift.Engine.Data;
using CityShift.Engine.Interface;

namespace CityShift.Game.Economy;

/// <summary>
/// The icon of each currency, loaded from "Currency/CurrencyIcons". <see cref="CurrencyManager.GetIcon"/>
/// reads the entries by position, so they are listed in the order of <see cref="CurrencyType"/>.
/// </summary>
public sealed class CurrencyIcons : DataAsset, IDataValidation
{
    /// <summary>One entry per currency, in the order of <see cref="CurrencyType"/>.</summary>
    public Icons[] currencyIcons = System.Array.Empty<Icons>();

    /// <summary>
    /// Names every entry after its currency (the label is for people reading the file). Entries are not
    /// checked against their position: the lookup is positional, and the order is the designer's to keep.
    /// </summary>
    public void Validate(DataValidation validation)
    {
        System.ArgumentNullException.ThrowIfNull(validation);
        for (var i = 0; i < currencyIcons.Length; i++)
        {
            var entry = currencyIcons[i];
            if (entry is null)
            {
                validation.Error(string.Create(CultureInfo.InvariantCulture, $"currencyIcons[{i}]"), "every entry needs a currency and an icon");
                continue;
            }

            entry.id = entry.currencyType.ToString();
        }
    }

    /// <summary>The icon of one currency.</summary>
    public sealed class Icons
    {
        /// <summary>A label for people reading the file; rewritten to the name of <see cref="currencyType"/> on load.</summary>
        public string id = string.Empty;

        /// <summary>The currency this entry is meant for.</summary>
        public CurrencyType currencyType;

        /// <summary>The icon.</summary>
        public Sprite? currencyIcon;
    }
}
