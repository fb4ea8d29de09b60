namespace CityShift.Engine.Scenes;

/// <summary>Tags the engine itself knows.</summary>
public static class Tags
{
    /// <summary>The tag of an object that has none.</summary>
    public const string Untagged = "Untagged";
}
