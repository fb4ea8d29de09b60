using CityShift.Engine.Data;

namespace CityShift.Engine.Scenes;

/// <summary>
/// A scene loading in the background. Its data is read on a worker; <see cref="Progress"/> stops at
/// 0.9 until the data is ready and <see cref="AllowSceneActivation"/> is set, and becomes 1 when the
/// scene has replaced the active one (at the end of a frame).
/// </summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(int buildIndex, Task<SceneDefinition> loading)
    {
        BuildIndex = buildIndex;
        Loading = loading;
    }

    /// <summary>The index of the scene being loaded.</summary>
    public int BuildIndex { get; }

    /// <summary>0 while loading, 0.9 once the data is ready, 1 once activated.</summary>
    public float Progress { get; internal set; }

    /// <summary>Whether the scene may replace the active one as soon as it is ready. Holding it back keeps the old scene running.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>True once the scene is active (or the load failed).</summary>
    public bool IsDone { get; internal set; }

    /// <summary>Why the load failed, or null.</summary>
    public Exception? Error { get; internal set; }

    /// <summary>Raised on the main thread when the scene has been activated.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal Task<SceneDefinition> Loading { get; }

    internal void RaiseCompleted() => Completed?.Invoke(this);
}
