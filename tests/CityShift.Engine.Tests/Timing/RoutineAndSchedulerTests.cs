/*
 * Tests routines, calls scheduled by name, and the fixed steps of the game clock. A headless host
 * advances the game by 0.1 seconds a frame, so the tests can state in which frame something
 * happens. Worker writes each step to Calls, with the game time or frame number, and the tests
 * compare that list after a number of frames. The clock test needs no host and drives a GameClock
 * directly.
 */
using System.Collections.Generic;
using CityShift.Engine.Hosting;
using CityShift.Engine.Scenes;
using CityShift.Engine.Timing;

namespace CityShift.Engine.Tests.Timing;

public sealed class RoutineAndSchedulerTests
{
    private readonly HeadlessHost _host = new(new RuntimeOptions { RethrowComponentExceptions = true }, frameTime: 0.1f);

    internal sealed class Worker : Component
    {
        public List<string> Calls { get; } = new();

        public Routine? Running { get; set; }

        /// <summary>
        /// One decimal is enough for frames of 0.1 seconds and hides the rounding error of summed
        /// floats.
        /// </summary>
        public void Tick() => Calls.Add($"Tick@{Time.Time:F1}");

        public void Once() => Calls.Add($"Once@{Time.Time:F1}");

        public IEnumerator<Wait> Steps()
        {
            Calls.Add("begin");
            yield return Wait.Seconds(0.25);
            Calls.Add($"seconds@{Time.Time:F1}");
            yield return Wait.Frames(2);
            Calls.Add($"frames@{Time.FrameCount}");
            yield return Wait.For(Nested());
            Calls.Add("after nested");
        }

        public IEnumerator<Wait> StopsItself()
        {
            Calls.Add("first");
            // StartRoutine runs the first step before it returns, so Running is still null up to
            // this point. The wait gives the test time to assign it.
            yield return Wait.NextFrame;
            // Stopping does not cut off the current step: "stopping" is still recorded, and the
            // routine ends at the next wait.
            StopRoutine(Running);
            Calls.Add("stopping");
            yield return Wait.NextFrame;
            Calls.Add("never");
        }

        public IEnumerator<Wait> HidesItsObjectAsItEnds()
        {
            yield return Wait.NextFrame;
            Calls.Add("hiding");
            // Deactivating the object stops its routines while this one is still running its last
            // step, and that must not raise an error.
            SceneObject.SetActive(false);
        }

        private IEnumerator<Wait> Nested()
        {
            Calls.Add("nested");
            yield return Wait.Until(() => Time.Time > 0.75);
            Calls.Add($"until@{Time.Time:F1}");
        }
    }

    private Worker NewWorker() => _host.Runtime.CreateObject("Worker").AddComponent<Worker>();

    [Fact]
    public void Routine_WaitsForSecondsFramesConditionsAndNestedRoutines()
    {
        var worker = NewWorker();
        worker.StartRoutine(worker.Steps());
        Assert.Equal(new[] { "begin" }, worker.Calls);

        _host.Frames(12);

        // The wait of 0.25 seconds ends in frame 3, at 0.3. Two frames later is frame 5, where the
        // nested routine starts at once. Its condition, a time above 0.75, first holds at 0.8, and
        // the outer routine then goes on. That takes 8 of the 12 frames.
        Assert.Equal(new[] { "begin", "seconds@0.3", "frames@5", "nested", "until@0.8", "after nested" }, worker.Calls);
    }

    [Fact]
    public void Routine_StoppedWhileRunning_NeverResumes()
    {
        var worker = NewWorker();
        worker.Running = worker.StartRoutine(worker.StopsItself());
        _host.Frames(4);

        Assert.Equal(new[] { "first", "stopping" }, worker.Calls);
        Assert.False(worker.Running.IsRunning);
    }

    [Fact]
    public void Routine_WhoseLastStepDeactivatesItsObject_EndsQuietly()
    {
        var worker = NewWorker();
        var routine = worker.StartRoutine(worker.HidesItsObjectAsItEnds());
        _host.Frames(3);

        Assert.Equal(new[] { "hiding" }, worker.Calls);
        Assert.False(routine.IsRunning);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void Routine_StopsWhenItsObjectIsDeactivatedOrDestroyed(string how)
    {
        var worker = NewWorker();
        var routine = worker.StartRoutine(worker.Steps());
        if (how == "deactivate")
        {
            worker.SceneObject.SetActive(false);
        }
        else
        {
            _host.Runtime.Destroy(worker.SceneObject);
        }

        _host.Frames(12);
        // "begin" is there because the first step ran inside StartRoutine, before the object was
        // stopped.
        Assert.Equal(new[] { "begin" }, worker.Calls);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void ScheduledCalls_RunOnceOrRepeat_OnGameTime_AndCancelByName()
    {
        var worker = NewWorker();
        worker.Invoke(nameof(Worker.Once), 0.3f);
        worker.InvokeRepeating(nameof(Worker.Tick), 0.2f, 0.2f);

        _host.Frames(6);
        Assert.True(worker.IsInvoking(nameof(Worker.Tick)));
        // Six frames bring the time to 0.6, so three ticks have run. Without the cancel the next
        // six would add ticks at 0.8, 1.0 and 1.2.
        worker.CancelInvoke(nameof(Worker.Tick));
        _host.Frames(6);

        Assert.Equal(new[] { "Tick@0.2", "Once@0.3", "Tick@0.4", "Tick@0.6" }, worker.Calls);
        Assert.False(worker.IsInvoking(nameof(Worker.Tick)));
    }

    [Fact]
    public void ScheduledCalls_StillRunOnAnInactiveObject_StopWithTheObject_AndPauseWithTime()
    {
        var worker = NewWorker();
        worker.InvokeRepeating(nameof(Worker.Tick), 0.1f, 0.1f);
        worker.SceneObject.SetActive(false);
        _host.Frames(2);
        // The ticks at 0.1 and 0.2 ran although the object was inactive, unlike a routine, which
        // stops.
        Assert.Equal(2, worker.Calls.Count);

        // At scale 0 game time stands still, so no call falls due however many frames pass.
        _host.Runtime.Clock.TimeScale = 0f;
        _host.Frames(5);
        Assert.Equal(2, worker.Calls.Count);

        // Time must run again before the object is destroyed, or the pause alone would explain the
        // missing ticks.
        _host.Runtime.Clock.TimeScale = 1f;
        _host.Runtime.Destroy(worker.SceneObject);
        _host.Frames(5);
        Assert.Equal(2, worker.Calls.Count);
    }

    [Fact]
    public void ScheduledCall_WithAMethodThatDoesNotExist_FailsAtOnce()
    {
        var worker = NewWorker();
        // The name is checked when the call is scheduled, not one second later when it would run.
        Assert.Throws<MissingMethodException>(() => worker.Invoke("NoSuchMethod", 1f));
    }

    /// <summary>
    /// The first three cases each add up to one game second, which is 50 steps of 0.02, whether a
    /// frame is shorter than a step, equal to it or longer. In the last, a third of a second holds
    /// 16 whole steps, as 0.333 / 0.02 is about 16.7.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(0.02f, 50, 50)]
    [InlineData(0.05f, 20, 50)]
    [InlineData(1f, 1, 16)]
    public void Clock_RunsOneFixedStepPerFiftiethOfAGameSecond(float frame, int frames, int expectedSteps)
    {
        // The time source is constant, so the steps depend on the frame lengths passed in and not
        // on the machine's clock.
        var clock = new GameClock(() => DateTime.UnixEpoch);
        var steps = 0;
        for (var i = 0; i < frames; i++)
        {
            clock.BeginFrame(frame);
            // One frame may owe no step or several, so steps are taken until the clock has none
            // left.
            while (clock.TryBeginFixedStep())
            {
                steps++;
            }
        }

        // A whole second in one frame is clamped to a third of a second: 16 steps, not a spiral.
        Assert.Equal(expectedSteps, steps);
    }
}
