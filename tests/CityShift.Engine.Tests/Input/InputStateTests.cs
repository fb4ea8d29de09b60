/*
 * Checks how scripted input becomes axis values, key edges and pointer phases, one 0.1 s frame at
 * a time on a headless host. One test drives the host's own script by hand, another replaces the
 * input source with a parsed, timestamped script, and the last parses a broken script without
 * running a frame. State carries over between frames, so adding or removing a frame shifts what
 * the later asserts see.
 */
using System.Numerics;
using CityShift.Engine.Hosting;
using CityShift.Engine.Input;

namespace CityShift.Engine.Tests.Input;

public sealed class InputStateTests
{
    [Fact]
    public void KeyAxis_RisesAtItsSensitivity_SnapsThroughZero_AndFallsBack()
    {
        var host = new HeadlessHost(frameTime: 0.1f);
        var input = host.Runtime.Input;
        host.Script.Press(Key.Right);
        // The axis climbs 0.3 a frame, so two frames give 0.6. Five more would make 2.1, but the
        // value stops at 1.
        host.Frames(2);
        Assert.Equal(0.6f, input.GetAxis("Horizontal"), 3);
        Assert.Equal(1f, input.GetAxisRaw("Horizontal"));
        host.Frames(5);
        Assert.Equal(1f, input.GetAxis("Horizontal"), 3);

        host.Script.Release(Key.Right);
        host.Script.Press(Key.A);
        // Stepping down from 1 would leave 0.7. Reversing drops the value to zero first, and one
        // step from there gives -0.3.
        host.Frame();
        Assert.Equal(-0.3f, input.GetAxis("Horizontal"), 3);

        host.Script.Release(Key.A);
        host.Frame();
        Assert.Equal(0f, input.GetAxis("Horizontal"), 3);
    }

    [Fact]
    public void KeyEdges_AndPointerPhases_FollowTheScript()
    {
        var host = new HeadlessHost(frameTime: 0.1f);
        var input = host.Runtime.Input;
        var script = ScriptedInput.Parse("""
            {"t": 0.05, "key": "Space", "down": true}
            {"t": 0.05, "pointer": 0, "x": 10, "y": 20, "down": true}
            {"t": 0.15, "pointer": 0, "x": 15, "y": 20, "down": true}
            {"t": 0.35, "key": "Space", "down": false}
            {"t": 0.35, "pointer": 0, "down": false}
            """, "script");
        host.Runtime.InputSource = script;

        // An event lands in the frame whose time span covers it: 0.05 in the first, 0.15 in the
        // second, 0.35 in the fourth. The third has none, so the held pointer reads Stationary.
        host.Frame();
        Assert.True(input.GetKeyDown(Key.Space));
        Assert.Equal(PointerPhase.Began, input.Pointers[0].Phase);
        host.Frame();
        Assert.False(input.GetKeyDown(Key.Space));
        Assert.True(input.GetKey(Key.Space));
        Assert.Equal((PointerPhase.Moved, new Vector2(5, 0)), (input.Pointers[0].Phase, input.Pointers[0].Delta));
        host.Frame();
        Assert.Equal(PointerPhase.Stationary, input.Pointers[0].Phase);
        host.Frame();
        Assert.True(input.GetKeyUp(Key.Space));
        Assert.Equal(PointerPhase.Ended, input.Pointers[0].Phase);
        host.Frame();
        Assert.Empty(input.Pointers);
    }

    [Fact]
    public void Script_WithABadLine_NamesTheLine()
    {
        // The first line is valid, which shows that the reported number counts from 1.
        var error = Assert.Throws<FormatException>(() => ScriptedInput.Parse("{\"t\": 1, \"key\": \"Up\", \"down\": true}\n{\"t\": 2, \"key\": \"Warp\", \"down\": true}", "drive.jsonl"));
        Assert.StartsWith("drive.jsonl:2:", error.Message, StringComparison.Ordinal);
    }
}
