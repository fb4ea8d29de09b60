using CityShift.Engine.Interface;
using CityShift.Engine.Scenes;
using CityShift.Game.Flow;

namespace CityShift.Game.Economy;

/// <summary>
/// The garage, where a vehicle is shown, dressed and (in Pro mode) chosen. Only its per-vehicle
/// record and the entry the gameplay interface calls exist so far: <see cref="OpenGarage"/> logs that
/// there is no garage screen yet, and the level goes on with its own vehicle.
/// </summary>
public sealed class GarageSystem : Component
{
    /// <summary>Key of the chosen vehicle index.</summary>
    public const string SELECTED_VEHICLE_KEY = ProgressKeys.SelectedVehicle;

    private static GarageSystem? _instance;

    /// <summary>The registered instance, else the first one in the scene.</summary>
    public static GarageSystem? Instance => Singleton.Find(ref _instance);

    /// <summary>Enters the garage. There is no garage screen yet: it says so in the log.</summary>
    public void OpenGarage() => Log.Info("GarageSystem: there is no garage screen yet; the level is driven with its own vehicle.");

    /// <inheritdoc />
    protected override void Awake() => Singleton.Register(this, ref _instance);

    /// <summary>A vehicle's garage record, held by its <see cref="Vehicle.VehicleController"/>.</summary>
    public sealed class GarageSettings
    {
        /// <summary>The vehicle's identity in purchase and customization keys.</summary>
        public int VehicleID = 1001;

        /// <summary>The currency of <see cref="Price"/>; nothing reads it.</summary>
        public CurrencyType Currency;

        /// <summary>The vehicle's price; nothing reads it.</summary>
        public int Price;

        /// <summary>The vehicle's picture on the progress strip.</summary>
        public Sprite? Thumbnail;
    }
}
