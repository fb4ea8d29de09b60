namespace CityShift.Game.Flow;

/// <summary>A designer-edited text: a level's instruction.</summary>
public sealed class EditableString
{
    /// <summary>The text.</summary>
    public string stringValue = string.Empty;

    /// <summary>The text.</summary>
    public string Value => stringValue;
}
