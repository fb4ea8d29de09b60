using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Reflection;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Animation;

/// <summary>
/// Plays an animation set on the bones below its object: bool parameters pick the state through the
/// set's transitions, each change cross-fading over the transition's duration. <see cref="Speed"/>
/// scales playback (0 freezes it). With <see cref="ApplyRootMotion"/> the clip's own forward motion
/// moves the object. The set can be swapped at run time; the animator then starts in the new set's
/// default state with its parameter defaults.
/// </summary>
public sealed class Animator : Component
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> EventMethods = new();
    private readonly PoseMixer _mixer = new();
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private AnimationSet? _set;
    private AnimationState? _state;

    /// <summary>The animation set (a data file); see also <see cref="SetName"/>.</summary>
    public AnimationSet? Set
    {
        get => _set;
        set
        {
            _set = value;
            Reset();
        }
    }

    /// <summary>The name of a built-in set (<see cref="AnimationSets"/>); setting it sets <see cref="Set"/>. An unknown name throws <see cref="KeyNotFoundException"/> (data files are checked when they load).</summary>
    public AnimationName SetName
    {
        get => new(_set?.Label ?? string.Empty);
        set => Set = value.IsEmpty ? null : AnimationSets.Get(value.Value);
    }

    /// <summary>Playback speed; 0 freezes the pose.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Whether the clips' own forward motion moves the object.</summary>
    public bool ApplyRootMotion { get; set; }

    /// <summary>The current state's name (empty without a set).</summary>
    public string CurrentState => _state?.Name ?? string.Empty;

    /// <summary>The length in seconds of the current state's clip at its own speed.</summary>
    public float CurrentStateLength => _mixer.Clip is { } clip && _state is not null ? clip.Length / Math.Max(_state.Speed, 1e-6f) : 0f;

    /// <summary>How far into the current state, in plays of its clip (1 is one whole play).</summary>
    public float NormalizedTime => _mixer.Clip is { } clip ? _mixer.Time / clip.Length : 0f;

    /// <summary>True while the last state change is still blending.</summary>
    public bool IsInTransition => _mixer.IsFading;

    /// <summary>The pose last put on the bones.</summary>
    public Pose Pose => _mixer.Pose;

    /// <summary>Sets a bool parameter (an unknown name is ignored, as the set has no use for it).</summary>
    public void SetBool(string name, bool value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_bools.ContainsKey(name))
        {
            _bools[name] = value;
        }
    }

    /// <summary>A bool parameter's value (false when the set has none of that name).</summary>
    public bool GetBool(string name) => _bools.TryGetValue(name, out var value) && value;

    /// <summary>Cross-fades to the state named <paramref name="state"/> over <paramref name="fade"/> seconds.</summary>
    public void CrossFade(string state, float fade)
    {
        var target = _set?.FindState(state) ?? throw new ArgumentException($"{this}: the set has no state \"{state}\"", nameof(state));
        Enter(target, fade);
    }

    /// <summary>Advances the animation by <paramref name="deltaTime"/> seconds of game time and poses the bones.</summary>
    public void Advance(float deltaTime)
    {
        if (_set is null || _state is null)
        {
            return;
        }

        foreach (var transition in _set.Transitions)
        {
            var from = transition.From is "*" or "" || transition.From == _state.Name;
            if (from && transition.To != _state.Name && GetBool(transition.Parameter) == transition.Value)
            {
                Enter(_set.FindState(transition.To)!, transition.Duration);
                break;
            }
        }

        var step = deltaTime * Speed * _state.Speed;
        var before = NormalizedTime;
        _mixer.Advance(step);
        FireEvents(before, NormalizedTime);
        _mixer.Apply(SceneObject);
        if (ApplyRootMotion && _mixer.RootSpeed != 0f)
        {
            SceneObject.Position += SceneObject.Forward * (_mixer.RootSpeed * deltaTime * Speed * _state.Speed);
        }
    }

    /// <inheritdoc />
    protected internal override void Update() => Advance(Runtime.Clock.FrameDeltaTime);

    private void Reset()
    {
        _bools.Clear();
        _state = null;
        _mixer.Stop();
        if (_set is null)
        {
            return;
        }

        foreach (var parameter in _set.Parameters)
        {
            _bools[parameter.Name] = parameter.Default;
        }

        if (_set.StartState is { } start)
        {
            Enter(start, 0f);
        }
    }

    private void Enter(AnimationState state, float fade)
    {
        _state = state;
        _mixer.Play(PeopleClips.Get(state.Clip), fade);
    }

    private void FireEvents(float before, float after)
    {
        if (_state is not { Events.Length: > 0 } state || after <= before)
        {
            return;
        }

        foreach (var e in state.Events)
        {
            // An event fires once each time the clip passes its point (every loop of a looping clip).
            var passes = Math.Floor(after - e.Time) - Math.Floor(before - e.Time);
            for (var i = 0; i < passes; i++)
            {
                Call(e.Method);
            }
        }
    }

    private void Call(string method)
    {
        foreach (var component in SceneObject.Components)
        {
            var key = (component.GetType(), method);
            if (!EventMethods.TryGetValue(key, out var info))
            {
                info = component.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
                EventMethods[key] = info;
            }

            if (info is not null && component.IsActiveAndEnabled)
            {
                info.Invoke(component, null);
            }
        }
    }
}
