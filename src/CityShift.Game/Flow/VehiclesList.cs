using System.Globalization;
using CityShift.Engine.Data;
using CityShift.Engine.Hosting;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Flow;

/// <summary>The player vehicles' templates; a vehicle's index is its position in <see cref="VehiclesPrefabs"/>.</summary>
public sealed class VehiclesList : DataAsset, IDataValidation
{
    /// <summary>The resource path the game loads the list from.</summary>
    public const string ResourcePathOfList = "VehiclesData/VehiclesList";

    private static VehiclesList? _loaded;

    /// <summary>One template per vehicle, each carrying a <see cref="VehicleController"/>.</summary>
    public ObjectTemplate?[] VehiclesPrefabs = System.Array.Empty<ObjectTemplate?>();

    /// <summary>The list at "VehiclesData/VehiclesList", loaded on first use and kept for the life of the process.</summary>
    public static VehiclesList GetVehiclesList => _loaded ??= (Runtime.Current ?? throw new System.InvalidOperationException("No runtime to load the vehicles list with."))
        .Resources.Load<VehiclesList>(ResourcePathOfList);

    /// <inheritdoc />
    public void Validate(DataValidation validation)
    {
        System.ArgumentNullException.ThrowIfNull(validation);
        for (var i = 0; i < VehiclesPrefabs.Length; i++)
        {
            var field = string.Create(CultureInfo.InvariantCulture, $"VehiclesPrefabs[{i}]");
            if (VehiclesPrefabs[i]?.Root is not { } root)
            {
                validation.Error(field, "every entry needs a vehicle template");
            }
            else if (!root.HasComponent(typeof(VehicleController)))
            {
                validation.Error(field, $"the template \"{VehiclesPrefabs[i]!.ResourcePath}\" has no VehicleController on its root");
            }
        }
    }

    /// <summary>Forgets the loaded list (tests that load another data folder).</summary>
    internal static void ForgetLoadedList() => _loaded = null;
}
