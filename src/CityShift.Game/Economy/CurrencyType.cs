namespace CityShift.Game.Economy;

/// <summary>The kinds of money. Stored and passed as a 32-bit integer; the balance key is the value's name.</summary>
#pragma warning disable CA1028 // The value is the stored integer.
public enum CurrencyType
#pragma warning restore CA1028
{
    /// <summary>The game's coins.</summary>
    Coin = 0,
}
