using System.Collections.Generic;
using CityShift.Engine.Hosting;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Tests.Scenes;

public sealed class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public List<string> Calls { get; } = new();

        protected internal override void Awake() => Calls.Add("Awake");

        protected internal override void OnEnable() => Calls.Add("OnEnable");

        protected internal override void Start() => Calls.Add("Start");

        protected internal override void Update() => Calls.Add("Update");

        protected internal override void FixedUpdate() => Calls.Add("FixedUpdate");

        protected internal override void LateUpdate() => Calls.Add("LateUpdate");

        protected internal override void OnDisable() => Calls.Add("OnDisable");

        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void Frame_RunsCallbacksInTheWrittenOrder()
    {
        var host = new HeadlessHost(new RuntimeOptions { RethrowComponentExceptions = true }, frameTime: 0.02f);
        var recorder = host.Runtime.CreateObject("A").AddComponent<Recorder>();

        Assert.Equal(new[] { "Awake", "OnEnable" }, recorder.Calls);
        host.Frame();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, recorder.Calls);
    }
}
