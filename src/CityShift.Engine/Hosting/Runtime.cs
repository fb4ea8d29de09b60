using System.Collections.Generic;
using System.Diagnostics;
using System.Numerics;
using System.Threading;
using CityShift.Engine.Data;
using CityShift.Engine.Diagnostics;
using CityShift.Engine.Input;
using CityShift.Engine.Physics;
using CityShift.Engine.Randomness;
using CityShift.Engine.Scenes;
using CityShift.Engine.Storage;
using CityShift.Engine.Timing;

namespace CityShift.Engine.Hosting;

/// <summary>
/// One running game: the clock, input, random numbers, log, saved progress, resources, scenes and the
/// component lifecycle, advanced one frame at a time by a host (the window, or a headless host in tests).
/// Everything runs on the thread that calls <see cref="RunFrame"/>.
/// </summary>
public sealed class Runtime
{
    [ThreadStatic]
    private static Runtime? _current;

    private readonly List<(double Due, SceneObject Target)> _timedDestroys = new();
    private readonly List<SceneObject> _searchRoots = new();
    private string? _quitReason;
    private bool _saveRequested;
    private bool _windowFocused;
    private bool _windowMinimised;

    /// <summary>Creates a runtime from <paramref name="options"/> and makes it the current one on this thread.</summary>
    public Runtime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        Clock = new GameClock(Options.UtcNow);
        Log = Options.Log ?? new Log();
        Store = Options.Store ?? KeyValueStore.InMemory(Log);
        Random = Options.Random ?? new SeededRandom(unchecked((int)Clock.UtcNow.Ticks), Options.UtcNow);
        InputSource = Options.InputSource;
        Resources = new ResourceLoader(Options.DataRoot);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        Scheduler = new Scheduler(this);
        Scenes = new SceneManager(this);
        Scenes.SceneLoaded += _ => RequestSave();
        _current = this;
    }

    /// <summary>The runtime of this thread (the one created or run last), used by singleton accessors.</summary>
    public static Runtime? Current => _current;

    /// <summary>What the runtime was made of.</summary>
    public RuntimeOptions Options { get; }

    /// <summary>The game clock.</summary>
    public GameClock Clock { get; }

    /// <summary>The input service.</summary>
    public InputState Input { get; } = new();

    /// <summary>Where input comes from each frame.</summary>
    public IInputSource? InputSource { get; set; }

    /// <summary>Random numbers.</summary>
    public IRandom Random { get; }

    /// <summary>The developer log.</summary>
    public ILog Log { get; }

    /// <summary>The saved progress.</summary>
    public KeyValueStore Store { get; }

    /// <summary>Designer data by resource path.</summary>
    public ResourceLoader Resources { get; }

    /// <summary>Scene loading.</summary>
    public SceneManager Scenes { get; }

    /// <summary>The timed routines.</summary>
    public RoutineRunner Routines { get; }

    /// <summary>Calls scheduled by name.</summary>
    public Scheduler Scheduler { get; }

    /// <summary>The physics simulation, stepped at the fixed step (none until physics is set up).</summary>
    public IPhysicsSystem? Physics { get; set; }

    /// <summary>Draws each frame (none when headless).</summary>
    public IRenderer? Renderer { get; set; }

    /// <summary>True while <see cref="RunFrame"/> runs.</summary>
    public bool InFrame { get; private set; }

    /// <summary>True once <see cref="Quit"/> has run.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>True once <see cref="RequestQuit"/> was called (from any thread); hosts end their frame loop and quit.</summary>
    public bool QuitRequested => Volatile.Read(ref _quitReason) is not null;

    /// <summary>Why the quit was requested (for example "SIGTERM"), or null.</summary>
    public string? QuitReason => Volatile.Read(ref _quitReason);

    internal Lifecycle Lifecycle { get; }

    /// <summary>
    /// Runs one frame that lasted <paramref name="realDeltaTime"/> seconds, in this order: input;
    /// starts of components that became active since the last frame; the fixed steps due (each: fixed
    /// updates, physics step, trigger and collision callbacks); updates; routines, scheduled calls and
    /// timed destructions; late updates; destructions requested during the frame; scene loads
    /// requested during the frame; drawing.
    /// </summary>
    public void RunFrame(float realDeltaTime)
    {
        Debug.Assert(!InFrame, "RunFrame is not re-entrant.");
        _current = this;
        InFrame = true;
        try
        {
            Clock.BeginFrame(realDeltaTime);
            Input.BeginSourceUpdate();
            InputSource?.Report(Input, Clock.RealtimeSinceStartup);
            Input.EndSourceUpdate(Clock.UnscaledDeltaTime);

            Lifecycle.RunStarts();
            while (Clock.TryBeginFixedStep())
            {
                Lifecycle.RunFixedUpdates();
                Physics?.Step(Clock.FixedDeltaTime);
                Physics?.DispatchCallbacks();
            }

            Clock.EndFixedSteps();
            Lifecycle.RunUpdates();
            Routines.Run();
            Scheduler.Run();
            RunTimedDestroys();
            Lifecycle.RunLateUpdates();
            Lifecycle.FlushDestroys();
            Scenes.ApplyPending();
            if (_saveRequested)
            {
                _saveRequested = false;
                Store.SaveInBackground();
            }

            Store.ReportBackgroundProblem();
        }
        finally
        {
            InFrame = false;
        }

        Renderer?.Render(this);
    }

    /// <summary>Creates an empty active object at the scene root (or under <paramref name="parent"/>).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var sceneObject = new SceneObject(this, name);
        Place(sceneObject, parent);
        return sceneObject;
    }

    /// <summary>Instantiates <paramref name="template"/> with its stored pose, at the scene root or under <paramref name="parent"/>; awake and enable run before this returns.</summary>
    public SceneObject Instantiate(ObjectTemplate template, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var root = new TemplateInstantiator(this).BuildTemplate(template.Root ?? throw new InvalidOperationException($"Template {template} is not loaded."));
        Place(root, parent);
        return root;
    }

    /// <summary>Instantiates <paramref name="template"/> at a world pose.</summary>
    public SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var root = new TemplateInstantiator(this).BuildTemplate(template.Root ?? throw new InvalidOperationException($"Template {template} is not loaded."));
        Place(root, parent, (position, rotation));
        return root;
    }

    /// <summary>Destroys <paramref name="sceneObject"/> at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public void Destroy(SceneObject? sceneObject, float delay = 0f)
    {
        if (sceneObject is null || sceneObject.IsDestroyed)
        {
            return;
        }

        if (delay > 0f)
        {
            _timedDestroys.Add((Clock.Time + delay, sceneObject));
        }
        else if (InFrame)
        {
            Lifecycle.RequestDestroy(sceneObject);
        }
        else
        {
            Lifecycle.DestroyNow(sceneObject);
        }
    }

    /// <summary>Removes <paramref name="component"/> at the end of this frame.</summary>
    public void Destroy(Component? component)
    {
        if (component is null)
        {
            return;
        }

        if (InFrame)
        {
            Lifecycle.RequestDestroy(component);
        }
        else
        {
            Lifecycle.DestroyNow(component);
        }
    }

    /// <summary>Destroys <paramref name="sceneObject"/> now (disable and destroy callbacks run before this returns).</summary>
    public void DestroyImmediate(SceneObject? sceneObject)
    {
        if (sceneObject is not null)
        {
            Lifecycle.DestroyNow(sceneObject);
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> in the loaded scenes (active objects only unless <paramref name="includeInactive"/>).</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in SearchRoots())
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> in the loaded scenes.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        foreach (var root in SearchRoots())
        {
            root.GetComponentsInChildren(results, includeInactive);
        }

        return results;
    }

    /// <summary>The first active object tagged <paramref name="tag"/>, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        var all = FindObjectsWithTag(tag);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>Every active object tagged <paramref name="tag"/>.</summary>
    public List<SceneObject> FindObjectsWithTag(string tag)
    {
        var results = new List<SceneObject>();
        foreach (var root in SearchRoots())
        {
            Collect(root, o => o.CompareTag(tag), results, includeInactive: false);
        }

        return results;
    }

    /// <summary>The first object (active or not) named exactly <paramref name="name"/>, or null.</summary>
    public SceneObject? FindByName(string name, bool includeInactive = true)
    {
        var results = new List<SceneObject>();
        foreach (var root in SearchRoots())
        {
            Collect(root, o => o.Name == name, results, includeInactive);
            if (results.Count > 0)
            {
                return results[0];
            }
        }

        return null;
    }

    /// <summary>
    /// Asks for the progress to be saved off the frame: at the end of the current frame (so that
    /// every write of the frame is in it), or at once outside a frame. Scene loads ask for it.
    /// </summary>
    public void RequestSave()
    {
        if (InFrame)
        {
            _saveRequested = true;
        }
        else
        {
            Store.SaveInBackground();
        }
    }

    /// <summary>Asks the host to end its frame loop and quit (saving); safe to call from any thread. The first reason given is kept.</summary>
    public void RequestQuit(string reason)
    {
        ArgumentNullException.ThrowIfNull(reason);
        Interlocked.CompareExchange(ref _quitReason, reason, null);
    }

    /// <summary>
    /// Told by the window host after each frame: minimising pauses the application (and saves),
    /// restoring resumes it; losing the focus it had saves. Does nothing while the state holds.
    /// </summary>
    public void ReportWindowState(bool focused, bool minimised)
    {
        if (minimised != _windowMinimised)
        {
            _windowMinimised = minimised;
            Pause(minimised);
        }

        if (focused != _windowFocused)
        {
            var lost = _windowFocused;
            _windowFocused = focused;
            if (lost)
            {
                RequestSave();
            }
        }
    }

    /// <summary>Tells every component that the application pauses or resumes; pausing saves the progress (off the frame).</summary>
    public void Pause(bool paused)
    {
        foreach (var component in FindAll<Component>(includeInactive: true))
        {
            if (component.Stage is ComponentStage.Awake or ComponentStage.Started)
            {
                Guard(component, () => component.OnApplicationPause(paused));
            }
        }

        if (paused)
        {
            RequestSave();
        }
    }

    /// <summary>
    /// Destroys every object of every loaded scene, those that survive scene loads included, so that
    /// every component runs its disable and destroy callbacks (and leaves the process-wide events it
    /// joined), then empties every static event of the registered assemblies, so that nothing a run
    /// left subscribed reaches the next. A runtime that is thrown away, as every test's is, ends this way.
    /// </summary>
    public void Shutdown()
    {
        foreach (var scene in new[] { Scenes.ActiveScene, Scenes.PersistentScene })
        {
            foreach (var root in new List<SceneObject>(scene.Roots))
            {
                Lifecycle.DestroyNow(root);
            }
        }

        _timedDestroys.Clear();
        StaticEvents.ClearListeners(TypeRegistry.RegisteredAssemblies);
    }

    /// <summary>Runs the application-quit callbacks and saves the progress (at once, after any save still being written).</summary>
    public void Quit()
    {
        if (HasQuit)
        {
            return;
        }

        HasQuit = true;
        if (QuitReason is { } reason)
        {
            Log.Info($"Quitting on {reason}.");
        }

        foreach (var component in FindAll<Component>(includeInactive: true))
        {
            if (component.Stage is ComponentStage.Awake or ComponentStage.Started)
            {
                Guard(component, component.OnApplicationQuit);
            }
        }

        Store.Save();
    }

    private static void Collect(SceneObject node, Func<SceneObject, bool> match, List<SceneObject> results, bool includeInactive)
    {
        if (node.IsDestroying || (!includeInactive && !node.ActiveInHierarchy))
        {
            return;
        }

        if (match(node))
        {
            results.Add(node);
        }

        foreach (var child in node.Children)
        {
            Collect(child, match, results, includeInactive);
        }
    }

    private List<SceneObject> SearchRoots()
    {
        _searchRoots.Clear();
        _searchRoots.AddRange(Scenes.ActiveScene.Roots);
        _searchRoots.AddRange(Scenes.PersistentScene.Roots);
        return _searchRoots;
    }

    private void Place(SceneObject sceneObject, SceneObject? parent, (Vector3 Position, Quaternion Rotation)? worldPose = null)
    {
        if (parent is not null)
        {
            parent.AddChildDetached(sceneObject);
            sceneObject.SetSceneRecursive(parent.Scene);
            sceneObject.MarkPoseDirty();
        }
        else
        {
            Scenes.ActiveScene.AddRoot(sceneObject);
        }

        if (worldPose is { } pose)
        {
            sceneObject.SetPositionAndRotation(pose.Position, pose.Rotation);
        }

        sceneObject.RefreshActiveInHierarchy();
    }

    private void RunTimedDestroys()
    {
        if (_timedDestroys.Count == 0)
        {
            return;
        }

        var now = Clock.Time;
        for (var i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            if (_timedDestroys[i].Due <= now + GameClock.TimeTolerance)
            {
                Lifecycle.RequestDestroy(_timedDestroys[i].Target);
                _timedDestroys.RemoveAt(i);
            }
        }
    }

    private void Guard(Component component, Action callback)
    {
        try
        {
            callback();
        }
#pragma warning disable CA1031 // One failing component must not stop the others from saving.
        catch (Exception exception) when (!Options.RethrowComponentExceptions)
#pragma warning restore CA1031
        {
            Log.Error($"{component} failed: {exception}");
        }
    }
}
