using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace CityShift.Engine.Input;

/// <summary>
/// Input played from a script: key presses and releases, pointer moves and axis values at given real
/// seconds since start-up. Tests build one in code; the program reads one from a JSON-lines file
/// (<see cref="Parse"/>). Keys and pointers stay as last set until changed.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<ScriptedInputEvent> _events = new();
    private readonly HashSet<Key> _held = new();
    private readonly Dictionary<int, (Vector2 Position, bool Down, bool WasDown, Vector2 Last)> _pointers = new();
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly List<int> _pointerIds = new();
    private int _next;

    /// <summary>Adds an event; events are applied in time order.</summary>
    public ScriptedInput At(double seconds, ScriptedInputAction action)
    {
        _events.Add(new ScriptedInputEvent(seconds, action));
        _events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    /// <summary>Holds <paramref name="key"/> from now until released.</summary>
    public void Press(Key key) => _held.Add(key);

    /// <summary>Releases <paramref name="key"/>.</summary>
    public void Release(Key key) => _held.Remove(key);

    /// <summary>Puts pointer <paramref name="id"/> down at <paramref name="position"/>, or moves it there.</summary>
    public void PointerDown(int id, Vector2 position)
    {
        var wasDown = _pointers.TryGetValue(id, out var p) && p.Down;
        _pointers[id] = (position, true, wasDown, wasDown ? p.Position : position);
    }

    /// <summary>Lifts pointer <paramref name="id"/>.</summary>
    public void PointerUp(int id)
    {
        if (_pointers.TryGetValue(id, out var p))
        {
            _pointers[id] = (p.Position, false, p.Down, p.Position);
        }
    }

    /// <summary>Sets a raw axis until changed.</summary>
    public void SetAxis(string name, float value) => _axes[name] = value;

    /// <inheritdoc />
    public void Report(InputState state, double realTime)
    {
        ArgumentNullException.ThrowIfNull(state);
        while (_next < _events.Count && _events[_next].Time <= realTime + 1e-9)
        {
            _events[_next++].Action(this);
        }

        foreach (var key in _held)
        {
            state.ReportKeyHeld(key);
        }

        foreach (var (name, value) in _axes)
        {
            state.ReportAxis(name, value);
        }

        _pointerIds.Clear();
        _pointerIds.AddRange(_pointers.Keys);
        foreach (var id in _pointerIds)
        {
            var p = _pointers[id];
            if (p.Down || p.WasDown)
            {
                var phase = !p.WasDown ? PointerPhase.Began : !p.Down ? PointerPhase.Ended : p.Position != p.Last ? PointerPhase.Moved : PointerPhase.Stationary;
                state.ReportPointer(new Pointer(id, p.Position, p.Position - p.Last, phase));
                state.ReportMousePosition(p.Position);
            }

            if (p.Down)
            {
                _pointers[id] = (p.Position, true, true, p.Position);
            }
            else
            {
                _pointers.Remove(id);
            }
        }
    }

    /// <summary>
    /// Reads a script of JSON lines such as <c>{"t": 1.5, "key": "Up", "down": true}</c>,
    /// <c>{"t": 2, "pointer": 0, "x": 300, "y": 800, "down": true}</c> or <c>{"t": 3, "axis": "Horizontal", "value": 1}</c>.
    /// Errors name the line.
    /// </summary>
    public static ScriptedInput Parse(string text, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(text);
        var script = new ScriptedInput();
        var lineNumber = 0;
        foreach (var rawLine in text.Split('\n'))
        {
            lineNumber++;
            var line = rawLine.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            try
            {
                using var document = JsonDocument.Parse(line);
                var e = document.RootElement;
                var t = e.GetProperty("t").GetDouble();
                if (e.TryGetProperty("key", out var keyName))
                {
                    var key = Enum.Parse<Key>(keyName.GetString()!, ignoreCase: false);
                    var down = e.GetProperty("down").GetBoolean();
                    script.At(t, s => { if (down) { s.Press(key); } else { s.Release(key); } });
                }
                else if (e.TryGetProperty("pointer", out var pointerId))
                {
                    var id = pointerId.GetInt32();
                    var down = e.GetProperty("down").GetBoolean();
                    var position = new Vector2(e.TryGetProperty("x", out var x) ? x.GetSingle() : 0f, e.TryGetProperty("y", out var y) ? y.GetSingle() : 0f);
                    script.At(t, s => { if (down) { s.PointerDown(id, position); } else { s.PointerUp(id); } });
                }
                else if (e.TryGetProperty("axis", out var axis))
                {
                    var name = axis.GetString()!;
                    var value = e.GetProperty("value").GetSingle();
                    script.At(t, s => s.SetAxis(name, value));
                }
                else
                {
                    throw new FormatException("expected \"key\", \"pointer\" or \"axis\"");
                }
            }
            catch (Exception exception) when (exception is JsonException or FormatException or KeyNotFoundException or InvalidOperationException or ArgumentException)
            {
                throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"{sourceName}:{lineNumber}: {exception.Message}"), exception);
            }
        }

        return script;
    }

    private readonly record struct ScriptedInputEvent(double Time, ScriptedInputAction Action);
}

/// <summary>What a scripted input event does to the script's state.</summary>
public delegate void ScriptedInputAction(ScriptedInput input);
