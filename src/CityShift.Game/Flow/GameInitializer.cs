using System.Collections.Generic;
using CityShift.Engine.Scenes;
using CityShift.Game.Economy;

namespace CityShift.Game.Flow;

/// <summary>
/// Runs the start of a launch: marks that the daily wheel may be offered when the application has just
/// started, and gives a new player the designer's starting balances.
/// </summary>
public sealed class GameInitializer : Component
{
    /// <summary>Fired at the end of the start step.</summary>
    public DesignerEvent OnStart = new();

    /// <summary>Starting balances, each written only when that currency was never stored.</summary>
    public List<DefaultAssetsInitializer> DefaultAssets = new();

    /// <inheritdoc />
    protected override void Start()
    {
        if (Time.RealtimeSinceStartup < 10.0)
        {
            Store.SetInt(ProgressKeys.ShowWheel, 1);
        }

        foreach (var asset in DefaultAssets)
        {
            if (asset is not null)
            {
                CurrencyManager.SetDefault(asset.currencyType, asset.Amount);
            }
        }

        OnStart.Invoke();
    }

    /// <summary>One starting balance.</summary>
    public sealed class DefaultAssetsInitializer
    {
        /// <summary>The currency.</summary>
        public CurrencyType currencyType;

        /// <summary>The amount a new player starts with.</summary>
        public int Amount;
    }
}
