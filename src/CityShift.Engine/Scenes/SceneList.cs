using CityShift.Engine.Data;

namespace CityShift.Engine.Scenes;

/// <summary>The scenes of the game in index order, as resource paths ("Scenes/Start", ...).</summary>
public sealed class SceneList : DataAsset, IDataValidation
{
    /// <summary>The default resource path of the list.</summary>
    public const string DefaultPath = "Scenes/SceneList";

    /// <summary>Scene resource paths; a scene's index is its position here.</summary>
    public string[] Scenes { get; set; } = Array.Empty<string>();

    /// <inheritdoc />
    public void Validate(DataValidation validation)
    {
        ArgumentNullException.ThrowIfNull(validation);
        for (var i = 0; i < Scenes.Length; i++)
        {
            if (!validation.Loader.Exists(Scenes[i]))
            {
                validation.Error($"Scenes[{i}]", $"no scene file at \"{Scenes[i]}\"");
            }
        }
    }
}
