using System.Numerics;
using CityShift.Engine.Interface;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Tweening;

/// <summary>
/// A designer-set tween on an interface element (or any object): what it animates, from and to which
/// values, after which delay, for how long and with which easing. With <see cref="AutoPlay"/> it
/// restarts every time it is enabled, so showing the element plays it. Code plays it forwards or
/// backwards, restarts, rewinds or completes it, and after changing <see cref="Delay"/> or the values
/// rebuilds and restarts it. <see cref="OnComplete"/> is raised when a forward play ends and
/// <see cref="OnRewind"/> when a backward play reaches the start.
/// </summary>
public sealed class TweenAnimation : Component
{
    private Tween? _tween;
    private Vector3 _from;
    private Color _fromColor;
    private float _fromAlpha;

    /// <summary>What is animated.</summary>
    public TweenKind Kind { get; set; } = TweenKind.AnchoredPosition;

    /// <summary>The animated object (this object when none is set).</summary>
    public SceneObject? Target { get; set; }

    /// <summary>The start value of position, scale and rotation tweens.</summary>
    public Vector3 From { get; set; }

    /// <summary>The end value of position, scale and rotation tweens.</summary>
    public Vector3 To { get; set; }

    /// <summary>The start colour of colour tweens.</summary>
    public Color FromColor { get; set; } = Color.White;

    /// <summary>The end colour of colour tweens.</summary>
    public Color ToColor { get; set; } = Color.White;

    /// <summary>The start alpha of alpha tweens.</summary>
    public float FromAlpha { get; set; }

    /// <summary>The end alpha of alpha tweens.</summary>
    public float ToAlpha { get; set; } = 1f;

    /// <summary>Whether the start is the value the target has when the tween is built, instead of <see cref="From"/>.</summary>
    public bool FromCurrent { get; set; }

    /// <summary>Whether the end is the start plus <see cref="To"/> (and <see cref="ToAlpha"/>).</summary>
    public bool Relative { get; set; }

    /// <summary>Seconds before a forward play starts moving.</summary>
    public float Delay { get; set; }

    /// <summary>Seconds from start to end.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>The easing (ignored when <see cref="Curve"/> is set).</summary>
    public Ease Ease { get; set; } = Ease.OutQuad;

    /// <summary>An easing curve over 0..1 instead of <see cref="Ease"/>.</summary>
    public AnimationCurve? Curve { get; set; }

    /// <summary>How many times a play runs (-1 for ever).</summary>
    public int Loops { get; set; } = 1;

    /// <summary>What happens between loops.</summary>
    public LoopType LoopType { get; set; }

    /// <summary>Whether enabling the component restarts the tween.</summary>
    public bool AutoPlay { get; set; } = true;

    /// <summary>Whether the tween runs on real time, so a paused game does not stop it.</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>Raised when a forward play reaches the end.</summary>
    public DesignerEvent OnComplete { get; set; } = new();

    /// <summary>Raised when a backward play reaches the start.</summary>
    public DesignerEvent OnRewind { get; set; } = new();

    /// <summary>
    /// Raised when a play in either direction reaches its end: the place for a handler of "play it
    /// backwards, then hide it" (<see cref="OnComplete"/> hears only forward plays).
    /// </summary>
    public event Action? PlaybackEnded;

    /// <summary>True while the tween moves (or waits out its delay).</summary>
    public bool IsPlaying => _tween?.IsPlaying ?? false;

    /// <summary>True while it plays towards the start.</summary>
    public bool IsBackwards => _tween?.IsBackwards ?? false;

    /// <summary>True when the tween stands at its end.</summary>
    public bool IsComplete => _tween?.IsComplete ?? false;

    /// <summary>Plays forwards from where it is.</summary>
    public void PlayForward() => Built().PlayForward();

    /// <summary>Plays backwards from where it is to the start.</summary>
    public void PlayBackwards() => Built().PlayBackwards();

    /// <summary>Starts again from the start value, delay included.</summary>
    public void Restart() => Built().Restart();

    /// <summary>Goes back to the start value and stops.</summary>
    public void Rewind() => Built().Rewind();

    /// <summary>Jumps to the end value (raising <see cref="OnComplete"/>).</summary>
    public void Complete() => Built().Complete();

    /// <summary>Stops where it is.</summary>
    public void Pause() => _tween?.Pause();

    /// <summary>Builds the tween again from the current settings (delay, duration, values, and the current value when <see cref="FromCurrent"/>) and restarts it.</summary>
    public void RebuildAndRestart()
    {
        _tween?.Kill();
        _tween = null;
        Restart();
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        if (AutoPlay)
        {
            Restart();
        }
    }

    /// <inheritdoc />
    protected internal override void Update() =>
        _tween?.Advance(IgnoreTimeScale ? Runtime.Clock.UnscaledDeltaTime : Runtime.Clock.FrameDeltaTime);

    private SceneObject TargetObject => Target ?? SceneObject;

    private Tween Built()
    {
        if (_tween is not null)
        {
            return _tween;
        }

        CaptureFrom();
        _tween = new Tween(Apply, Duration)
        {
            Delay = Delay,
            Ease = Ease,
            Curve = Curve,
            Loops = Loops,
            LoopType = LoopType,
        };
        _tween.Completed += OnComplete.Invoke;
        _tween.Rewound += OnRewind.Invoke;
        _tween.Ended += () => PlaybackEnded?.Invoke();
        return _tween;
    }

    private void CaptureFrom()
    {
        var target = TargetObject;
        var graphic = target.GetComponent<Graphic>();
        _from = From;
        _fromColor = FromColor;
        _fromAlpha = FromAlpha;
        if (!FromCurrent)
        {
            return;
        }

        switch (Kind)
        {
            case TweenKind.AnchoredPosition when target.GetComponent<UiRect>() is { } rect:
                _from = new Vector3(rect.AnchoredPosition, 0f);
                break;
            case TweenKind.LocalPosition:
                _from = target.LocalPosition;
                break;
            case TweenKind.Scale:
                _from = target.LocalScale;
                break;
            case TweenKind.Rotation:
                _from = target.LocalEulerAngles with { Z = UiMath.AngleZ(target.LocalRotation) };
                break;
            case TweenKind.Color when graphic is not null:
                _fromColor = graphic.Color;
                break;
            case TweenKind.Alpha when target.GetComponent<CanvasGroup>() is { } fadingGroup:
                _fromAlpha = fadingGroup.Alpha;
                break;
            case TweenKind.Alpha when graphic is not null:
                _fromAlpha = graphic.Alpha;
                break;
        }
    }

    private void Apply(float p)
    {
        var target = TargetObject;
        var to = Relative ? _from + To : To;
        var vector = _from + ((to - _from) * p);
        switch (Kind)
        {
            case TweenKind.AnchoredPosition:
                if (target.GetComponent<UiRect>() is { } rect)
                {
                    rect.AnchoredPosition = new Vector2(vector.X, vector.Y);
                }

                break;
            case TweenKind.LocalPosition:
                target.LocalPosition = vector;
                break;
            case TweenKind.Scale:
                target.LocalScale = vector;
                break;
            case TweenKind.Rotation:
                target.LocalRotation = Euler.ToQuaternion(vector);
                break;
            case TweenKind.Color:
                if (target.GetComponent<Graphic>() is { } colored)
                {
                    colored.Color = Color.LerpUnclamped(_fromColor, ToColor, p);
                }

                break;
            default:
                var end = Relative ? _fromAlpha + ToAlpha : ToAlpha;
                var alpha = _fromAlpha + ((end - _fromAlpha) * p);
                if (target.GetComponent<CanvasGroup>() is { } group)
                {
                    group.Alpha = alpha;
                }
                else if (target.GetComponent<Graphic>() is { } faded)
                {
                    faded.Alpha = alpha;
                }

                break;
        }
    }
}
