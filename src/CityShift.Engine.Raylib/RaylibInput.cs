/*
 * Polls Raylib's devices and turns their state into keys, axes and pointers on the engine's input
 * state. Keyboard and gamepad are read afresh on each call, but pointer phases and movement come
 * from comparing with the touches or mouse state kept from the previous call, so reporting must
 * run once per frame. Touches and the mouse exclude each other within a call. The key map is built
 * once, by matching enum names.
 */
using System.Numerics;
using CityShift.Engine.Input;
using Raylib_cs;

namespace CityShift.Engine.Raylib;

/// <summary>
/// Reports the window's input to the engine each frame: held keys; touches where the platform reports
/// them, else the left mouse button as pointer 0; the mouse position; the wheel as the axis
/// "Mouse ScrollWheel" (0.1 a notch); and the first gamepad: the left stick as "Horizontal" and
/// "Vertical" (when pushed past a dead zone), the pad as the arrow keys, the bottom face button as
/// Space and Start as Escape. Allocates nothing.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private const int MaxTouches = 10;
    private const float DeadZone = 0.2f;
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeyMap();

    /// <summary>The engine's keys and the Raylib keys they are read from.</summary>
    internal static IReadOnlyList<(Key Key, KeyboardKey Raylib)> KeyMap => Keys;

    /// <summary>
    /// The first _touchCount entries of the _touch arrays hold the previous frame's touches; the
    /// _next arrays collect the current ones, so both can be compared before the old are
    /// overwritten.
    /// </summary>
    private readonly int[] _touchIds = new int[MaxTouches];
    private readonly Vector2[] _touchPositions = new Vector2[MaxTouches];
    private readonly int[] _nextIds = new int[MaxTouches];
    private readonly Vector2[] _nextPositions = new Vector2[MaxTouches];
    private int _touchCount;
    private bool _mouseWasDown;
    private Vector2 _mouseLast;

    /// <inheritdoc />
    public void Report(InputState state, double realTime)
    {
        ArgumentNullException.ThrowIfNull(state);
        foreach (var (key, raylibKey) in Keys)
        {
            if (Raylib_cs.Raylib.IsKeyDown(raylibKey))
            {
                state.ReportKeyHeld(key);
            }
        }

        var mouse = Raylib_cs.Raylib.GetMousePosition();
        state.ReportMousePosition(mouse);
        var wheel = Raylib_cs.Raylib.GetMouseWheelMove();
        if (wheel != 0f)
        {
            state.ReportAxis("Mouse ScrollWheel", wheel * 0.1f);
        }

        // The remembered count keeps the touch path running for one more frame after the last
        // finger lifts, so that its Ended phase is reported before the mouse takes over.
        if (Raylib_cs.Raylib.GetTouchPointCount() > 0 || _touchCount > 0)
        {
            ReportTouches(state);
        }
        else
        {
            ReportMouse(state, mouse);
        }

        ReportGamepad(state);
    }

    /// <summary>
    /// Keys pair up when both enums use the same name, and those without a Raylib namesake are left
    /// out. Digits are translated first: Alpha1 has '1' at index 5, which gives "One".
    /// </summary>
    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var keys = Enum.GetValues<Key>();
        var map = new List<(Key, KeyboardKey)>();
        string[] digits = { "Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine" };
        foreach (var key in keys)
        {
            var name = key.ToString();
            if (name.StartsWith("Alpha", StringComparison.Ordinal))
            {
                name = digits[name[5] - '0'];
            }

            if (key != Key.None && Enum.TryParse<KeyboardKey>(name, out var raylibKey))
            {
                map.Add((key, raylibKey));
            }
        }

        return map.ToArray();
    }

    private void ReportMouse(InputState state, Vector2 mouse)
    {
        var down = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down || _mouseWasDown)
        {
            // The order of the tests matters: a press is Began whatever the movement, and a
            // release is Ended even if the mouse moved in that frame. Pressing at (10, 10) and
            // holding at (14, 10) gives Began, then Moved with a delta of (4, 0).
            var phase = !_mouseWasDown ? PointerPhase.Began : !down ? PointerPhase.Ended : mouse != _mouseLast ? PointerPhase.Moved : PointerPhase.Stationary;
            var delta = _mouseWasDown ? mouse - _mouseLast : Vector2.Zero;
            state.ReportPointer(new Pointer(0, mouse, delta, phase));
        }

        // Stored while the button is up too, so the next press is seen as new.
        _mouseWasDown = down;
        _mouseLast = mouse;
    }

    private void ReportTouches(InputState state)
    {
        // Touches past the tenth are ignored, which keeps the indices within the fixed arrays.
        var count = Math.Min(MaxTouches, Raylib_cs.Raylib.GetTouchPointCount());
        for (var i = 0; i < count; i++)
        {
            var id = Raylib_cs.Raylib.GetTouchPointId(i);
            var position = Raylib_cs.Raylib.GetTouchPosition(i);
            _nextIds[i] = id;
            _nextPositions[i] = position;
            // Touches are matched by id rather than by index, as a finger's place in the list can
            // change when another lifts.
            var previous = IndexOf(_touchIds, _touchCount, id);
            var phase = previous < 0 ? PointerPhase.Began : position != _touchPositions[previous] ? PointerPhase.Moved : PointerPhase.Stationary;
            state.ReportPointer(new Pointer(id, position, previous < 0 ? Vector2.Zero : position - _touchPositions[previous], phase));
        }

        for (var i = 0; i < _touchCount; i++)
        {
            // A remembered id missing from the current touches has lifted. It has no new position,
            // so it ends at its last one with no movement.
            if (IndexOf(_nextIds, count, _touchIds[i]) < 0)
            {
                state.ReportPointer(new Pointer(_touchIds[i], _touchPositions[i], Vector2.Zero, PointerPhase.Ended));
            }
        }

        // This must follow the loop above, which still needs the previous touches.
        Array.Copy(_nextIds, _touchIds, count);
        Array.Copy(_nextPositions, _touchPositions, count);
        _touchCount = count;
    }

    /// <summary>
    /// Searches only the first count entries, because those beyond are left over from earlier
    /// frames; returns -1 when the id is absent.
    /// </summary>
    private static int IndexOf(int[] ids, int count, int id)
    {
        for (var i = 0; i < count; i++)
        {
            if (ids[i] == id)
            {
                return i;
            }
        }

        return -1;
    }

    private static void ReportGamepad(InputState state)
    {
        if (!Raylib_cs.Raylib.IsGamepadAvailable(0))
        {
            return;
        }

        var x = Raylib_cs.Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
        // Raylib's stick value grows downwards, so it is negated to make up positive.
        var y = -Raylib_cs.Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
        // Each axis is tested on its own and is not rescaled: 0.2 reports nothing, while 0.25 is
        // reported as 0.25.
        if (MathF.Abs(x) > DeadZone)
        {
            state.ReportAxis("Horizontal", Math.Clamp(x, -1f, 1f));
        }

        if (MathF.Abs(y) > DeadZone)
        {
            state.ReportAxis("Vertical", Math.Clamp(y, -1f, 1f));
        }

        // Buttons go through the same held-key report as the keyboard, so either device can hold a
        // key.
        ReportButton(state, GamepadButton.LeftFaceUp, Key.Up);
        ReportButton(state, GamepadButton.LeftFaceDown, Key.Down);
        ReportButton(state, GamepadButton.LeftFaceLeft, Key.Left);
        ReportButton(state, GamepadButton.LeftFaceRight, Key.Right);
        ReportButton(state, GamepadButton.RightFaceDown, Key.Space);
        ReportButton(state, GamepadButton.MiddleRight, Key.Escape);
    }

    private static void ReportButton(InputState state, GamepadButton button, Key key)
    {
        if (Raylib_cs.Raylib.IsGamepadButtonDown(0, button))
        {
            state.ReportKeyHeld(key);
        }
    }
}
