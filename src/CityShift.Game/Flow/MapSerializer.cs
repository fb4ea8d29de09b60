using System.Globalization;
using CityShift.Engine.Data;

namespace CityShift.Game.Flow;

/// <summary>
/// The whole level catalogue: one map area per game mode, indexed by the mode's value. Checked on load:
/// one area per mode, and every level names a template with a "SpawnPoint" and a "CameraPoint" and a
/// vehicle that the vehicles list has.
/// </summary>
public sealed class MapSerializer : DataAsset, IDataValidation
{
    /// <summary>Entry 0 is Easy, 1 Hard, 2 Pro.</summary>
    public MapSystem.MapArea[] MapAreas = System.Array.Empty<MapSystem.MapArea>();

    /// <summary>The name of the vehicle template at <paramref name="index"/> of the vehicles list (a designer aid).</summary>
    public static string GetVehicleName(int index) => VehiclesList.GetVehiclesList.VehiclesPrefabs[index]!.Name;

    /// <inheritdoc />
    public void Validate(DataValidation validation)
    {
        System.ArgumentNullException.ThrowIfNull(validation);
        var modes = System.Enum.GetValues<MapSystem.Modes>();
        if (MapAreas.Length < modes.Length)
        {
            validation.Error("MapAreas", string.Create(CultureInfo.InvariantCulture, $"needs one map area per game mode ({string.Join(", ", modes)}), found {MapAreas.Length}"));
        }

        var vehicles = validation.Loader.Exists(VehiclesList.ResourcePathOfList)
            ? validation.Loader.Load<VehiclesList>(VehiclesList.ResourcePathOfList)
            : null;
        for (var a = 0; a < MapAreas.Length; a++)
        {
            var levels = MapAreas[a].Levels;
            for (var l = 0; l < levels.Length; l++)
            {
                var field = string.Create(CultureInfo.InvariantCulture, $"MapAreas[{a}].Levels[{l}]");
                var level = levels[l];
                if (level.LevelPrefab?.Root is not { } root)
                {
                    validation.Error(field + ".LevelPrefab", "every level needs a level template");
                }
                else
                {
                    foreach (var required in new[] { LevelsManager.SpawnPointName, LevelsManager.CameraPointName })
                    {
                        if (root.FindChild(required) is null)
                        {
                            validation.Error(field + ".LevelPrefab", $"the level template \"{level.LevelPrefab.ResourcePath}\" has no child \"{required}\"");
                        }
                    }
                }

                if (vehicles is not null && (level.Vehicle < 0 || level.Vehicle >= vehicles.VehiclesPrefabs.Length))
                {
                    validation.Error(field + ".Vehicle", string.Create(CultureInfo.InvariantCulture, $"vehicle index {level.Vehicle} is not in the vehicles list (0 to {vehicles.VehiclesPrefabs.Length - 1})"));
                }
            }
        }
    }
}
