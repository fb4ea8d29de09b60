/*
 * Loads small JSON scenes from a temporary data folder and checks when the switch happens, what
 * survives it and what broken data does. Journaled components, created by the loader, write their
 * callbacks into the static Journal, whose order shows the old scene going and the new one coming.
 * The constructor registers the component types and empties the journal before each test, and
 * Dispose releases the folder.
 */
using System.Collections.Generic;
using CityShift.Engine.Data;
using CityShift.Engine.Hosting;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Tests.Scenes;

public sealed class SceneLoadingTests : IDisposable
{
    /// <summary>
    /// Static because the loader creates the components and they have no reference to the test
    /// instance. The constructor must clear it, or entries from an earlier test would remain.
    /// </summary>
    private static readonly List<string> Journal = new();
    private readonly DataFolder _data = new(new Dictionary<string, string>
    {
        ["Scenes/SceneList"] = """{ "asset": "SceneList", "Scenes": [ "Scenes/First", "Scenes/Second" ] }""",
        ["Scenes/First"] = """{ "scene": "First", "objects": [ { "name": "A", "components": [ { "type": "Journaled", "Label": "first" } ] } ] }""",
        ["Scenes/Second"] = """{ "scene": "Second", "objects": [ { "name": "B", "components": [ { "type": "Journaled", "Label": "second", "Other": "C" } ] }, { "name": "C" } ] }""",
    });

    private readonly HeadlessHost _host;

    public SceneLoadingTests()
    {
        // Registered before any load, so that the type name "Journaled" in the data can be
        // resolved to the class in this assembly.
        TypeRegistry.Register(typeof(SceneLoadingTests).Assembly);
        Journal.Clear();
        _host = new HeadlessHost(new RuntimeOptions { DataRoot = _data.Root, RethrowComponentExceptions = true });
    }

    public sealed class Journaled : Component
    {
        public string Label = string.Empty;
        public SceneObject? Other;

        /// <summary>
        /// Logging Other here shows that references between objects are already set at Awake, even
        /// to C, which stands later in the file than B.
        /// </summary>
        protected internal override void Awake() => Journal.Add($"{Label}.Awake(other={Other?.Name ?? "none"})");

        protected internal override void Start() => Journal.Add($"{Label}.Start");

        protected internal override void OnDestroy() => Journal.Add($"{Label}.OnDestroy");
    }

    public void Dispose() => _data.Dispose();

    [Fact]
    public void LoadScene_DuringAFrame_HappensAtItsEnd_ReplacingTheSceneButKeepingSurvivors()
    {
        var scenes = _host.Runtime.Scenes;
        var loaded = new List<string>();
        scenes.SceneLoaded += scene => loaded.Add($"{scene.Name}:{scene.BuildIndex}");
        scenes.LoadScene("First");
        var survivor = _host.Runtime.CreateObject("Survivor");
        // Survivor is created in First and would be destroyed with it; Requester gets no such call
        // and is.
        scenes.DontDestroyOnLoad(survivor);
        _host.Frame();

        var requester = _host.Runtime.CreateObject("Requester").AddComponent<LifecycleTests.Recorder>();
        requester.OnUpdate = _ =>
        {
            // Index 1 is the second entry of SceneList. "requested" comes before "first.OnDestroy"
            // in the journal, which shows that the call returns before the old scene is torn down.
            scenes.LoadScene(1);
            Journal.Add("requested");
        };
        _host.Frame();
        requester.OnUpdate = null;
        _host.Frame();

        Assert.Equal(
            new[] { "first.Awake(other=none)", "first.Start", "requested", "first.OnDestroy", "second.Awake(other=C)", "second.Start" },
            Journal);
        Assert.Equal(new[] { "First:0", "Second:1" }, loaded);
        Assert.False(survivor.IsDestroyed);
        Assert.True(requester.SceneObject.IsDestroyed);
        Assert.Equal("Second", scenes.ActiveScene.Name);
    }

    [Fact]
    public void LoadSceneAsync_HeldBack_KeepsTheOldScene_UntilActivationIsAllowed()
    {
        var scenes = _host.Runtime.Scenes;
        scenes.LoadScene("First");
        var operation = scenes.LoadSceneAsync("Second");
        operation.AllowSceneActivation = false;

        // The data is read on a worker, so wait in real time: fake frames can outrun the thread pool.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Progress halts at 0.9 while activation is held back. The 20-second limit turns a stuck
        // load into a failed assertion instead of an endless loop.
        while (operation.Progress < 0.9f && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            _host.Frame();
            Thread.Sleep(1);
        }

        Assert.Equal(0.9f, operation.Progress);
        // Further frames must not activate the scene by themselves.
        _host.Frames(3);
        Assert.Equal(("First", false), (scenes.ActiveScene.Name, operation.IsDone));

        var completed = 0;
        operation.Completed += _ => completed++;
        operation.AllowSceneActivation = true;
        _host.Frame();

        Assert.Equal(("Second", true, 1f, 1), (scenes.ActiveScene.Name, operation.IsDone, operation.Progress, completed));
    }

    [Fact]
    public void LoadScene_WithBrokenData_ThrowsAndKeepsTheCurrentScene()
    {
        // Written before anything loads Second. The field name "Lable" matches no field of
        // Journaled, and the error must name the file, the object and that field.
        _data.Write("Scenes/Second", """{ "scene": "Second", "objects": [ { "name": "B", "components": [ { "type": "Journaled", "Lable": "x" } ] } ] }""");
        var scenes = _host.Runtime.Scenes;
        scenes.LoadScene("First");

        // No frame runs in this test: outside a frame LoadScene acts at once, so the error reaches
        // the caller directly and First stays active.
        var error = Assert.Throws<DataException>(() => scenes.LoadScene("Second"));

        Assert.Contains("data/Scenes/Second.json: object \"B\": field \"Journaled.Lable\"", error.Message, StringComparison.Ordinal);
        Assert.Equal("First", scenes.ActiveScene.Name);
    }
}
