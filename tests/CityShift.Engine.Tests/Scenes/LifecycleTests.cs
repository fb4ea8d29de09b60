/*
 * Pins down the order in which components receive their callbacks, and what creating, disabling,
 * destroying and looking up objects does to it. Recorder writes each callback it gets into Calls
 * and can run a hook in Update or OnDisable, which lets a test change the scene in the middle of a
 * frame. Tests step the headless host frame by frame and compare the list. The closing tests cover
 * logging of a failing component and the lookup methods.
 */
using System.Collections.Generic;
using CityShift.Engine.Hosting;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Tests.Scenes;

public sealed class LifecycleTests
{
    /// <summary>
    /// Rethrowing turns an exception in a component into a test failure. The tests count on 0.02
    /// seconds per frame, both for one FixedUpdate a frame and for the timed destroy.
    /// </summary>
    private readonly HeadlessHost _host = new(new RuntimeOptions { RethrowComponentExceptions = true }, frameTime: 0.02f);

    private Runtime Runtime => _host.Runtime;

    internal sealed class Recorder : Component
    {
        public List<string> Calls { get; } = new();

        public Action<Recorder>? OnUpdate { get; set; }

        public Action<Recorder>? OnDisabled { get; set; }

        protected internal override void Awake() => Calls.Add("Awake");

        protected internal override void OnEnable() => Calls.Add("OnEnable");

        protected internal override void Start() => Calls.Add("Start");

        protected internal override void Update()
        {
            // The name is recorded before the hook runs, so the call still shows when the hook
            // throws, disables or destroys something.
            Calls.Add("Update");
            OnUpdate?.Invoke(this);
        }

        protected internal override void FixedUpdate() => Calls.Add("FixedUpdate");

        protected internal override void LateUpdate() => Calls.Add("LateUpdate");

        protected internal override void OnDisable()
        {
            Calls.Add("OnDisable");
            OnDisabled?.Invoke(this);
        }

        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void Frame_RunsCallbacksInTheWrittenOrder()
    {
        var recorder = Runtime.CreateObject("A").AddComponent<Recorder>();

        // Both calls have already happened inside AddComponent, before any frame has run.
        Assert.Equal(new[] { "Awake", "OnEnable" }, recorder.Calls);
        _host.Frame();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, recorder.Calls);
    }

    [Fact]
    public void ComponentAddedDuringUpdate_StartsNextFrame_AndIsNotUpdatedInTheFrameItWasMade()
    {
        Recorder? spawned = null;
        var spawner = Runtime.CreateObject("Spawner").AddComponent<Recorder>();
        spawner.OnUpdate = self =>
        {
            // The spawner updates every frame; ??= keeps it to one spawned component, so the
            // second frame's calls belong to the one checked after the first.
            spawned ??= Runtime.CreateObject("Spawned").AddComponent<Recorder>();
        };

        _host.Frame();
        Assert.Equal(new[] { "Awake", "OnEnable" }, spawned!.Calls);
        _host.Frame();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, spawned.Calls);
    }

    [Fact]
    public void Destroy_DuringIteration_IsDeferredToTheEndOfTheFrame_ImmediateDestroySkipsTheRest()
    {
        var first = Runtime.CreateObject("First").AddComponent<Recorder>();
        var deferredVictim = Runtime.CreateObject("Deferred").AddComponent<Recorder>();
        var immediateVictim = Runtime.CreateObject("Immediate").AddComponent<Recorder>();
        _host.Frame();
        // The hook is set after a complete frame, so both victims have already had Start and only
        // the destroying frame is under test.
        first.OnUpdate = _ =>
        {
            Runtime.Destroy(deferredVictim.SceneObject);
            Runtime.DestroyImmediate(immediateVictim.SceneObject);
        };
        deferredVictim.Calls.Clear();
        immediateVictim.Calls.Clear();

        _host.Frame();

        Assert.Equal(new[] { "FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, deferredVictim.Calls);
        // First was created before the victims and updates before them. The immediate victim has
        // had only FixedUpdate by then and loses Update and LateUpdate, while the deferred one
        // finishes the frame.
        Assert.Equal(new[] { "FixedUpdate", "OnDisable", "OnDestroy" }, immediateVictim.Calls);
        Assert.True(deferredVictim.SceneObject.IsDestroyed);
        Assert.Null(Runtime.FindByName("Deferred"));
    }

    [Fact]
    public void DestroyAfterSeconds_CountsGameTime()
    {
        var recorder = Runtime.CreateObject("Effect").AddComponent<Recorder>();
        Runtime.Destroy(recorder.SceneObject, 0.5f);

        // 24 frames of 0.02 make 0.48 seconds, just short of 0.5. The 50 frames at time scale 0
        // add nothing, and the one after them brings the total to 0.5.
        _host.Frames(24);
        Assert.False(recorder.SceneObject.IsDestroyed);
        Runtime.Clock.TimeScale = 0f;
        _host.Frames(50);
        Assert.False(recorder.SceneObject.IsDestroyed);
        Runtime.Clock.TimeScale = 1f;
        _host.Frame();
        Assert.True(recorder.SceneObject.IsDestroyed);
        Assert.Equal("OnDestroy", recorder.Calls[^1]);
    }

    [Fact]
    public void DisablingItself_InsideItsOwnUpdate_DisablesOnceAndStopsUpdating()
    {
        var recorder = Runtime.CreateObject("A").AddComponent<Recorder>();
        recorder.OnUpdate = self => self.Enabled = false;
        // Disabling again from within OnDisable must neither recurse nor add a second "OnDisable".
        // The expected list also shows that LateUpdate is skipped in the frame of the disabling.
        recorder.OnDisabled = self => self.Enabled = false;

        _host.Frames(3);

        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "OnDisable" }, recorder.Calls);
    }

    [Fact]
    public void Activation_AwakesOnce_EnablesEachTime_StartsOnce()
    {
        var parent = Runtime.CreateObject("Parent");
        parent.SetActive(false);
        var child = Runtime.CreateObject("Child", parent);
        var recorder = child.AddComponent<Recorder>();
        // Under an inactive parent even Awake is held back; it comes when the parent is first
        // activated.
        Assert.Empty(recorder.Calls);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        _host.Frame();
        parent.SetActive(false);
        _host.Frame();
        parent.SetActive(true);
        _host.Frame();

        // The frame spent inactive adds nothing beyond OnDisable, and the second activation
        // repeats OnEnable without another Awake or Start.
        Assert.Equal(
            new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnEnable", "FixedUpdate", "Update", "LateUpdate" },
            recorder.Calls);
    }

    [Fact]
    public void ComponentDisabledBeforeItsFirstFrame_StartsWhenFirstEnabled()
    {
        var recorder = Runtime.CreateObject("A").AddComponent<Recorder>();
        // AddComponent has already enabled it, so this records an OnDisable, and Start stays
        // pending until a frame finds the component enabled.
        recorder.Enabled = false;
        _host.Frame();
        Assert.DoesNotContain("Start", recorder.Calls);

        recorder.Enabled = true;
        _host.Frame();
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, recorder.Calls);
    }

    [Fact]
    public void DestroyingAParent_DestroysItsChildren_DestroyingAComponent_LeavesItsObject()
    {
        var parent = Runtime.CreateObject("Parent");
        var child = Runtime.CreateObject("Child", parent).AddComponent<Recorder>();
        var sibling = parent.AddComponent<Recorder>();
        var kept = parent.AddComponent<Recorder>();

        Runtime.Destroy(sibling);
        _host.Frame();
        Assert.True(sibling.IsDestroyed);
        // Both recorders have the same type and sibling was added first, so getting kept back
        // shows that the destroyed one has left the object.
        Assert.Same(kept, parent.GetComponent<Recorder>());
        Assert.False(parent.IsDestroyed);

        Runtime.Destroy(parent);
        _host.Frame();
        Assert.True(child.SceneObject.IsDestroyed);
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, child.Calls.TakeLast(2));
        Assert.Empty(Runtime.Scenes.ActiveScene.Roots);
    }

    [Fact]
    public void FailingComponent_IsLogged_AndOthersStillRun()
    {
        var log = new CityShift.Engine.Diagnostics.MemoryLogSink();
        // A separate host without RethrowComponentExceptions, since the shared one would throw the
        // exception out of Frame instead of logging it.
        var host = new HeadlessHost(new RuntimeOptions { Log = new CityShift.Engine.Diagnostics.Log(null, log) });
        var failing = host.Runtime.CreateObject("Failing").AddComponent<Recorder>();
        failing.OnUpdate = _ => throw new InvalidOperationException("boom");
        var healthy = host.Runtime.CreateObject("Healthy").AddComponent<Recorder>();

        host.Frame();

        Assert.Contains("Update", healthy.Calls);
        Assert.True(log.Contains(CityShift.Engine.Diagnostics.LogLevel.Error, "boom"));
    }

    [Fact]
    public void Lookups_FindByType_Tag_NameAndParent()
    {
        var root = Runtime.CreateObject("Root");
        var a = Runtime.CreateObject("A", root);
        var b = Runtime.CreateObject("B", a);
        b.Tag = "traffic";
        var hidden = Runtime.CreateObject("Hidden", root);
        hidden.SetActive(false);
        var hiddenRecorder = hidden.AddComponent<Recorder>();
        var recorder = b.AddComponent<Recorder>();

        Assert.Same(a, root.FindChild("A"));
        // FindChild looks at direct children only, so the grandchild B is reached by the path
        // "A/B" instead.
        Assert.Null(root.FindChild("B"));
        Assert.Same(b, root.Find("A/B"));
        Assert.Same(recorder, b.GetComponentInParent<Recorder>());
        Assert.Same(recorder, root.GetComponentInChildren<Recorder>());
        Assert.Equal(new[] { recorder }, root.GetComponentsInChildren<Recorder>());
        // The result follows the hierarchy, with A's branch before Hidden, although hiddenRecorder
        // was added first.
        Assert.Equal(new[] { recorder, hiddenRecorder }, root.GetComponentsInChildren<Recorder>(includeInactive: true));
        // FindFirst passes over the inactive object's earlier recorder, whereas FindByName below
        // does find the inactive object itself.
        Assert.Same(recorder, Runtime.FindFirst<Recorder>());
        Assert.Equal(new[] { b }, Runtime.FindObjectsWithTag("traffic"));
        Assert.Same(hidden, Runtime.FindByName("Hidden"));
        Assert.Equal("Root/A/B", b.Path);
    }
}
