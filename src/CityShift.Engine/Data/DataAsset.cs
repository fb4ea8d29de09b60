namespace CityShift.Engine.Data;

/// <summary>
/// A designer-authored data object loaded read-only from a file under data/ by its resource path. One
/// instance per path is shared by everything that loads it.
/// </summary>
public abstract class DataAsset
{
    /// <summary>The resource path it was loaded from (for example "VehiclesData/VehiclesList").</summary>
    public string ResourcePath { get; internal set; } = string.Empty;

    /// <summary>The last part of the resource path.</summary>
    public string Name => ResourcePath.Length == 0 ? GetType().Name : ResourcePath[(ResourcePath.LastIndexOf('/') + 1)..];
}

/// <summary>
/// Data that checks its own consistency after loading (beyond the types of its fields), reporting
/// each problem through <see cref="DataValidation"/>.
/// </summary>
public interface IDataValidation
{
    /// <summary>Reports every inconsistency through <paramref name="validation"/>.</summary>
    void Validate(DataValidation validation);
}

/// <summary>The context a data asset validates itself in.</summary>
public sealed class DataValidation
{
    private readonly Action<string, string, string> _report;

    internal DataValidation(ResourceLoader loader, Action<string, string, string> report)
    {
        Loader = loader;
        _report = report;
    }

    /// <summary>The loader, for looking at other resources.</summary>
    public ResourceLoader Loader { get; }

    /// <summary>Reports a problem of <paramref name="field"/> (a path such as "MapAreas[0].Levels[2].Vehicle").</summary>
    public void Error(string field, string message) => _report(string.Empty, field, message);

    /// <summary>Reports a problem of an object inside the asset.</summary>
    public void Error(string objectPath, string field, string message) => _report(objectPath, field, message);
}
