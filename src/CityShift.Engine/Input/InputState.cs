using System.Collections.Generic;
using System.Numerics;

namespace CityShift.Engine.Input;

/// <summary>
/// The engine's input service. A source (the window backend or a script) tells it each frame which keys
/// are held, the pointers and the raw axes; it derives key edges and the smoothed axes the usual way:
/// a held direction moves the value towards ±1 at <see cref="Sensitivity"/> a second, a released axis
/// falls back to 0 at <see cref="Gravity"/> a second, and pressing the opposite way snaps through 0.
/// </summary>
public sealed class InputState : IInput
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _previous = new();
    private readonly HashSet<Key> _next = new();
    private readonly List<Pointer> _pointers = new();
    private readonly Dictionary<string, float> _rawAxes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _smoothAxes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _externalAxes = new(StringComparer.Ordinal);

    /// <summary>Units a second a held key moves its axis.</summary>
    public float Sensitivity { get; set; } = 3f;

    /// <summary>Units a second a released axis falls back to 0.</summary>
    public float Gravity { get; set; } = 3f;

    /// <inheritdoc />
    public IReadOnlyList<Pointer> Pointers => _pointers;

    /// <inheritdoc />
    public Vector2 MousePosition { get; private set; }

    /// <summary>Begins a frame: the source then reports keys, pointers and axes, and <see cref="EndSourceUpdate"/> derives the rest.</summary>
    public void BeginSourceUpdate()
    {
        _next.Clear();
        _pointers.Clear();
        _externalAxes.Clear();
    }

    /// <summary>Reports <paramref name="key"/> as held this frame.</summary>
    public void ReportKeyHeld(Key key) => _next.Add(key);

    /// <summary>Reports a pointer of this frame.</summary>
    public void ReportPointer(Pointer pointer) => _pointers.Add(pointer);

    /// <summary>Reports the mouse position.</summary>
    public void ReportMousePosition(Vector2 position) => MousePosition = position;

    /// <summary>Reports a raw axis value (for example the scroll wheel or a gamepad stick) for this frame.</summary>
    public void ReportAxis(string name, float value) => _externalAxes[name] = value;

    /// <summary>Ends the source's report for a frame of <paramref name="deltaTime"/> real seconds.</summary>
    public void EndSourceUpdate(float deltaTime)
    {
        // Copied key by key: UnionWith takes an IEnumerable and would box the set's enumerator each frame.
        _previous.Clear();
        foreach (var key in _held)
        {
            _previous.Add(key);
        }

        _held.Clear();
        foreach (var key in _next)
        {
            _held.Add(key);
        }
        UpdateKeyAxis("Horizontal", Key.Left, Key.A, Key.Right, Key.D, deltaTime);
        UpdateKeyAxis("Vertical", Key.Down, Key.S, Key.Up, Key.W, deltaTime);
        if (!_externalAxes.ContainsKey("Mouse ScrollWheel"))
        {
            _rawAxes["Mouse ScrollWheel"] = 0f;
            _smoothAxes["Mouse ScrollWheel"] = 0f;
        }

        foreach (var (name, value) in _externalAxes)
        {
            var raw = _rawAxes.TryGetValue(name, out var keyRaw) && keyRaw != 0f ? keyRaw : value;
            _rawAxes[name] = raw;
            if (!_smoothAxes.TryGetValue(name, out var smooth) || Math.Abs(value) > Math.Abs(smooth))
            {
                _smoothAxes[name] = raw;
            }
        }
    }

    /// <inheritdoc />
    public float GetAxis(string name) => _smoothAxes.TryGetValue(name, out var value) ? value : 0f;

    /// <inheritdoc />
    public float GetAxisRaw(string name) => _rawAxes.TryGetValue(name, out var value) ? value : 0f;

    /// <inheritdoc />
    public bool GetKey(Key key) => _held.Contains(key);

    /// <inheritdoc />
    public bool GetKeyDown(Key key) => _held.Contains(key) && !_previous.Contains(key);

    /// <inheritdoc />
    public bool GetKeyUp(Key key) => !_held.Contains(key) && _previous.Contains(key);

    private void UpdateKeyAxis(string name, Key negative, Key negativeAlt, Key positive, Key positiveAlt, float deltaTime)
    {
        var target = 0f;
        if (_held.Contains(positive) || _held.Contains(positiveAlt))
        {
            target += 1f;
        }

        if (_held.Contains(negative) || _held.Contains(negativeAlt))
        {
            target -= 1f;
        }

        _rawAxes[name] = target;
        var value = _smoothAxes.TryGetValue(name, out var current) ? current : 0f;
        if (target == 0f)
        {
            var fall = Gravity * deltaTime;
            value = Math.Abs(value) <= fall ? 0f : value - (Math.Sign(value) * fall);
        }
        else
        {
            if (Math.Sign(value) == -Math.Sign(target))
            {
                value = 0f; // snap through zero when reversing
            }

            value = Math.Clamp(value + (target * Sensitivity * deltaTime), -1f, 1f);
        }

        _smoothAxes[name] = value;
    }
}
