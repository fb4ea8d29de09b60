/*
 * Checks tween playback at three levels: a bare Tween advanced by hand, a tween attached to a
 * scene object through Tweens, and the TweenAnimation component. The bare tests pass exact time
 * steps and record what the setter receives, so the expected values follow from delay, duration
 * and ease. The scene tests run a headless host with fixed frames, where time passes only through
 * Frames. Fields of a TweenAnimation are set before it is enabled, or are followed by
 * RebuildAndRestart.
 */
using System.Collections.Generic;
using System.Numerics;
using CityShift.Engine.Hosting;
using CityShift.Engine.Interface;
using CityShift.Engine.Tweening;

namespace CityShift.Engine.Tests.Tweening;

public sealed class TweenTests
{
    /// <summary>
    /// Each frame lasts 0.1 s, so Frames(10) is one second and the frame counts below convert
    /// directly to tween time. Component exceptions are rethrown so that they fail the test.
    /// </summary>
    private static HeadlessHost Host() => new(new RuntimeOptions { RethrowComponentExceptions = true }, frameTime: 0.1f);

    [Fact]
    public void Tween_PlaysForwardsAndBackwardsFromWhereItIs_RaisingTheEndEvents()
    {
        var values = new List<float>();
        var events = new List<string>();
        var tween = new Tween(values.Add, 1f) { Ease = Ease.Linear, Delay = 0.5f };
        tween.Completed += () => events.Add("complete");
        tween.Rewound += () => events.Add("rewind");

        tween.Restart();
        Assert.Equal(0f, values[^1]); // the start value holds through the delay
        // Ten steps make 1.0 s, of which the delay takes 0.5 s, so the one-second linear tween
        // stands at 0.5.
        for (var i = 0; i < 10; i++)
        {
            tween.Advance(0.1f);
        }

        Assert.Equal(0.5f, values[^1], 3);
        tween.PlayBackwards(); // no delay on the way back
        tween.Advance(0.2f);
        Assert.Equal(0.3f, values[^1], 3);
        // Only 0.3 s of play is left, so this step overshoots the start; the value must stop at
        // exactly 0 and Rewound must be raised once.
        tween.Advance(0.5f);
        Assert.Equal(new[] { "rewind" }, events);
        Assert.Equal(0f, values[^1]);

        // Playing forward from the very start counts the whole delay again: 0.4 s is still inside
        // it, and 1.6 s in all passes the 1.5 s end.
        tween.PlayForward();
        tween.Advance(0.4f);
        Assert.Equal(0f, values[^1]); // still in the delay
        tween.Advance(1.2f);
        Assert.Equal(1f, values[^1]);
        Assert.True(tween.IsComplete);
        // Playing forward when already at the end must not raise Completed a second time, which
        // the event list at the end confirms. Going back then starts from 1, so 0.25 s gives 0.75.
        tween.PlayForward();
        tween.PlayBackwards();
        tween.Advance(0.25f);
        Assert.Equal(0.75f, values[^1], 3);
        Assert.Equal(new[] { "rewind", "complete" }, events);
    }

    /// <summary>
    /// The middle cases can be worked by hand: InQuad is 0.5² = 0.25, OutQuad is 1 - 0.5² = 0.75,
    /// and SmoothStep is 3 × 0.25² - 2 × 0.25³ = 0.15625.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.SmoothStep, 0.25f, 0.15625f)]
    [InlineData(Ease.OutBounce, 1f, 1f)]
    [InlineData(Ease.OutElastic, 0f, 0f)]
    public void Easing_MapsTheElapsedFraction(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void Easing_EveryEaseStartsAtZeroAndEndsAtOne_AndBackOvershoots()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
        }

        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
    }

    [Fact]
    public void Loops_YoyoTurnsRoundEachLoop_AndEndsWhereItStarted()
    {
        var value = -1f;
        var tween = new Tween(p => value = p, 1f) { Ease = Ease.Linear, Loops = 2, LoopType = LoopType.Yoyo };
        tween.Restart();
        // The first loop ends at 1 after one second, and the second runs back for 0.25 s to 0.75.
        // The next step passes the two-second total, so the tween rests at 0, not at 1.
        tween.Advance(1.25f);
        Assert.Equal(0.75f, value, 3);
        tween.Advance(1f);
        Assert.True(tween.IsComplete);
        Assert.Equal(0f, value);
    }

    [Fact]
    public void AnimationCurve_InterpolatesItsKeys_AndHoldsOutsideThem()
    {
        var curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, curve.Evaluate(0.5f), 4);
        // The curve starts flat, so early on it lies below the straight line.
        Assert.True(curve.Evaluate(0.1f) < 0.1f);
        Assert.Equal(1f, curve.Evaluate(3f));
        var line = AnimationCurve.Linear(0f, 2f, 2f, 6f);
        // The line climbs from 2 to 6 over two seconds, a slope of 2, so at 0.5 it gives 2 + 1 =
        // 3. A curve without keys gives 0.
        Assert.Equal(3f, line.Evaluate(0.5f), 4);
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.5f));
    }

    [Fact]
    public void RotateZ_SpinsSeveralTurnsToTheExactAngle_WithACurve_AndTellsWhenDone()
    {
        var host = Host();
        var wheel = host.Runtime.CreateObject("Wheel");
        var done = 0;
        var tween = Tweens.RotateZ(wheel, 2520f + 90f, 2f, AnimationCurve.EaseInOut(0f, 0f, 1f, 1f));
        tween.Completed += () => done++;
        host.Frames(10);
        Assert.Equal(0, done);
        Assert.Equal(2610f * 0.5f % 360f - 360f, UiMath.AngleZ(wheel.LocalRotation), 1); // halfway: 1305 degrees, which is -135
        // The total is now 2.2 s for a two-second tween, so the spare frames would show a repeated
        // Completed. The end angle, 2610 degrees, is seven full turns plus 90. The finished tween
        // leaves the driver's list, while the driver itself stays on the object.
        host.Frames(12);
        Assert.Equal(1, done);
        Assert.Equal(90f, UiMath.AngleZ(wheel.LocalRotation), 2);
        Assert.Empty(wheel.GetComponent<TweenDriver>()!.Tweens);
    }

    [Fact]
    public void TweenAnimation_PlaysOnEnable_BackwardsOnRequest_AndRebuildsWithANewDelay()
    {
        var host = Host();
        var canvas = host.Runtime.CreateObject("Canvas").AddComponent<Canvas>();
        var panel = host.Runtime.CreateObject("Joystick", canvas.SceneObject);
        // The panel stays inactive while its components are set up, so that enabling it starts the
        // slide with these values and not with the defaults.
        panel.SetActive(false);
        var rect = panel.AddComponent<UiRect>();
        var image = panel.AddComponent<Image>();
        var slide = panel.AddComponent<TweenAnimation>();
        slide.From = new Vector3(-300f, 0f, 0f);
        slide.To = new Vector3(100f, 0f, 0f);
        slide.Duration = 0.5f;
        slide.Ease = Ease.Linear;
        var fade = panel.AddComponent<TweenAnimation>();
        fade.Kind = TweenKind.Alpha;
        fade.AutoPlay = false;
        fade.Duration = 0.2f;
        var heard = new List<string>();
        slide.OnComplete.AddListener(() => heard.Add("in"));
        slide.OnRewind.AddListener(() => heard.Add("out"));
        var ended = 0;
        slide.PlaybackEnded += () => ended++;

        panel.SetActive(true);
        Assert.Equal(new Vector2(-300f, 0f), rect.AnchoredPosition);
        host.Frames(5);
        Assert.Equal(new Vector2(100f, 0f), rect.AnchoredPosition);
        Assert.Equal(1f, image.Alpha);

        slide.PlayBackwards();
        fade.PlayForward();
        // Two frames cover 0.2 of the 0.5 s, which is 160 of the 400 units: 100 - 160 = -60. The
        // fade lasts 0.2 s and so ends in the same two frames.
        host.Frames(2);
        Assert.Equal(-60f, rect.AnchoredPosition.X, 3);
        Assert.Equal(1f, image.Alpha, 3);
        host.Frames(3);
        Assert.Equal(new[] { "in", "out" }, heard);
        // PlaybackEnded counts both directions: once for the completion and once for the rewind.
        Assert.Equal(2, ended);

        slide.Delay = 1f;
        slide.RebuildAndRestart();
        host.Frames(9);
        Assert.Equal(new Vector2(-300f, 0f), rect.AnchoredPosition); // held at the start through the new delay
        // Fifteen frames make 1.5 s, the one-second delay plus the 0.5 s slide, so the third event
        // arrives here.
        host.Frames(6);
        Assert.Equal(new[] { "in", "out", "in" }, heard);
    }

    [Fact]
    public void TweenAnimation_IgnoringTimeScale_RunsWhileTheGameIsPaused()
    {
        var host = Host();
        var node = host.Runtime.CreateObject("Pulse");
        var pulse = node.AddComponent<TweenAnimation>();
        pulse.Kind = TweenKind.Scale;
        pulse.From = Vector3.One;
        pulse.To = new Vector3(2f, 2f, 2f);
        pulse.Ease = Ease.Linear;
        var frozen = host.Runtime.CreateObject("Frozen").AddComponent<TweenAnimation>();
        frozen.Kind = TweenKind.Scale;
        frozen.From = Vector3.One;
        frozen.To = new Vector3(2f, 2f, 2f);
        pulse.IgnoreTimeScale = true;
        // The object was active from the start, so the tween is rebuilt to take up the values set
        // after the component was added.
        pulse.RebuildAndRestart();
        host.Runtime.Clock.TimeScale = 0f;

        host.Frames(5);
        // Half a second of linear play from 1 to 2 gives 1.5, which relies on the default duration
        // being one second. The other object leaves IgnoreTimeScale unset and stays at its start
        // scale.
        Assert.Equal(1.5f, node.LocalScale.X, 3);
        Assert.Equal(1f, frozen.SceneObject.LocalScale.X);
    }
}
