using System.Collections.Generic;
using CityShift.Engine.Data;
using CityShift.Engine.Hosting;

namespace CityShift.Engine.Scenes;

/// <summary>
/// Loads scenes by index or name from the scene list. A load requested during a frame happens at the
/// end of that frame: every object of the active scene is destroyed (objects marked to survive loads
/// stay), the new scene's objects are created and awake, then <see cref="SceneLoaded"/> is raised.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly List<SceneLoadOperation> _operations = new();
    private (SceneDefinition Definition, int Index)? _pending;
    private SceneList? _sceneList;

    internal SceneManager(Runtime runtime)
    {
        _runtime = runtime;
        ActiveScene = new Scene("Untitled", -1) { IsLoaded = true };
        PersistentScene = new Scene("DontDestroyOnLoad", -1) { IsLoaded = true };
    }

    /// <summary>The scene objects are created in.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>The scene of the objects that survive scene loads.</summary>
    public Scene PersistentScene { get; }

    /// <summary>
    /// Whether a background load whose activation is allowed is waited for at the end of the frame
    /// rather than left to finish in its own time. Headless hosts set it, so that a run on a fixed
    /// clock activates the scene in the same frame however fast the machine reads the data.
    /// </summary>
    public bool WaitForBackgroundLoads { get; set; }

    /// <summary>Raised after a scene has been loaded and its objects are awake.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>The scene list (loaded on first use from "Scenes/SceneList").</summary>
    public SceneList SceneList => _sceneList ??= _runtime.Resources.Load<SceneList>(_runtime.Options.SceneListPath);

    /// <summary>Loads the scene at <paramref name="buildIndex"/> (at the end of the frame when called during one).</summary>
    public void LoadScene(int buildIndex) => Request(LoadDefinition(buildIndex), buildIndex);

    /// <summary>Loads the scene named <paramref name="name"/>.</summary>
    public void LoadScene(string name) => LoadScene(IndexOf(name));

    /// <summary>Starts loading the scene at <paramref name="buildIndex"/> in the background.</summary>
    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        var path = PathOf(buildIndex);
        var resources = _runtime.Resources;
        var operation = new SceneLoadOperation(buildIndex, Task.Run(() => resources.LoadScene(path)));
        _operations.Add(operation);
        return operation;
    }

    /// <summary>Starts loading the scene named <paramref name="name"/> in the background.</summary>
    public SceneLoadOperation LoadSceneAsync(string name) => LoadSceneAsync(IndexOf(name));

    /// <summary>Marks the root of <paramref name="sceneObject"/> to survive scene loads.</summary>
    public void DontDestroyOnLoad(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        var root = sceneObject.Root;
        if (ReferenceEquals(root.Scene, PersistentScene))
        {
            return;
        }

        root.Scene?.RemoveRoot(root);
        PersistentScene.AddRoot(root);
    }

    /// <summary>The index of the scene named <paramref name="name"/> in the scene list.</summary>
    public int IndexOf(string name)
    {
        var scenes = SceneList.Scenes;
        for (var i = 0; i < scenes.Length; i++)
        {
            var path = scenes[i];
            if (path == name || path.EndsWith("/" + name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        throw new ArgumentException($"No scene named \"{name}\" in the scene list.", nameof(name));
    }

    /// <summary>Carries out the loads that are due: called by the runtime at the end of each frame.</summary>
    internal void ApplyPending()
    {
        for (var i = 0; i < _operations.Count; i++)
        {
            var operation = _operations[i];
            if (!operation.Loading.IsCompleted)
            {
                if (!WaitForBackgroundLoads || !operation.AllowSceneActivation)
                {
                    continue;
                }

                // A failure is read from the task below.
                ((IAsyncResult)operation.Loading).AsyncWaitHandle.WaitOne();
            }

            if (operation.Loading.IsFaulted)
            {
                operation.Error = operation.Loading.Exception!.GetBaseException();
                operation.IsDone = true;
                _runtime.Log.Error($"Loading scene {operation.BuildIndex} failed: {operation.Error.Message}");
                _operations.RemoveAt(i--);
                continue;
            }

            operation.Progress = 0.9f;
            if (operation.AllowSceneActivation && _pending is null)
            {
                _operations.RemoveAt(i--);
                Activate(operation.Loading.Result, operation.BuildIndex);
                operation.Progress = 1f;
                operation.IsDone = true;
                operation.RaiseCompleted();
            }
        }

        if (_pending is { } pending)
        {
            _pending = null;
            Activate(pending.Definition, pending.Index);
        }
    }

    private void Request(SceneDefinition definition, int index)
    {
        if (_runtime.InFrame)
        {
            _pending = (definition, index);
        }
        else
        {
            Activate(definition, index);
        }
    }

    private SceneDefinition LoadDefinition(int buildIndex) => _runtime.Resources.LoadScene(PathOf(buildIndex));

    private string PathOf(int buildIndex)
    {
        var scenes = SceneList.Scenes;
        if (buildIndex < 0 || buildIndex >= scenes.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"The scene list has {scenes.Length} scenes.");
        }

        return scenes[buildIndex];
    }

    private void Activate(SceneDefinition definition, int index)
    {
        var old = ActiveScene;
        foreach (var root in new List<SceneObject>(old.Roots))
        {
            _runtime.Lifecycle.DestroyNow(root);
        }

        old.IsLoaded = false;
        var scene = new Scene(definition.Name, index) { IsLoaded = true };
        ActiveScene = scene;
        var roots = new TemplateInstantiator(_runtime).BuildScene(definition.Roots);
        foreach (var root in roots)
        {
            scene.AddRoot(root);
        }

        foreach (var root in roots)
        {
            root.RefreshActiveInHierarchy();
        }

        _runtime.Log.Info($"Scene \"{scene.Name}\" ({index}) loaded.");
        SceneLoaded?.Invoke(scene);
    }
}
