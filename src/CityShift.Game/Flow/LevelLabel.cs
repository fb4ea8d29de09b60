using CityShift.Engine.Scenes;
using CityShift.Game.Missions;

namespace CityShift.Game.Flow;

/// <summary>Carries a level's instruction text; sits on the root of each level template.</summary>
public sealed class LevelLabel : Component
{
    /// <summary>The level's instruction text, shown by the prompts and task messages.</summary>
    public EditableString levelTitle = new();

    /// <summary>The level's multi-stage task controller found among its children, or null.</summary>
    public MultiTasking? GetMTL => SceneObject.GetComponentInChildren<MultiTasking>();
}
