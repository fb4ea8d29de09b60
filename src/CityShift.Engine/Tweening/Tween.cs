namespace CityShift.Engine.Tweening;

/// <summary>
/// A value animation: after <see cref="Delay"/> seconds it drives its apply callback from 0 to 1 over
/// <see cref="Duration"/> seconds, bent by <see cref="Ease"/> or by <see cref="Curve"/> when one is
/// set. It can be played forwards from where it is, backwards to the start (without the delay),
/// restarted, rewound and completed. <see cref="Completed"/> is raised when a forward play reaches
/// the end, <see cref="Rewound"/> when a backward play reaches the start. Something must call
/// <see cref="Advance"/> every frame: a <see cref="TweenAnimation"/>, or the <see cref="TweenDriver"/>
/// that <see cref="Tweens"/> puts on the animated object.
/// </summary>
public sealed class Tween
{
    // Frame times add up with rounding; an end this close counts as reached.
    private const float Tolerance = 1e-5f;

    private readonly Action<float> _apply;
    private float _position;
    private int _loop;

    /// <summary>Creates a paused tween that calls <paramref name="apply"/> with the eased progress.</summary>
    public Tween(Action<float> apply, float duration)
    {
        ArgumentNullException.ThrowIfNull(apply);
        _apply = apply;
        Duration = duration;
    }

    /// <summary>Seconds before a forward play starts moving.</summary>
    public float Delay { get; set; }

    /// <summary>Seconds from start to end of one loop.</summary>
    public float Duration { get; set; }

    /// <summary>The easing (ignored when <see cref="Curve"/> is set).</summary>
    public Ease Ease { get; set; } = Ease.OutQuad;

    /// <summary>An easing curve over 0..1, instead of <see cref="Ease"/>.</summary>
    public AnimationCurve? Curve { get; set; }

    /// <summary>How many times a forward play runs (1 by default; -1 for ever).</summary>
    public int Loops { get; set; } = 1;

    /// <summary>What happens between loops.</summary>
    public LoopType LoopType { get; set; }

    /// <summary>Whether the tween runs on real time, so a paused game does not stop it.</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>True while it is moving (or waiting out its delay).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>True while it plays towards the start.</summary>
    public bool IsBackwards { get; private set; }

    /// <summary>True once the tween has been killed; it then does nothing.</summary>
    public bool IsKilled { get; private set; }

    /// <summary>Seconds into the movement (0..<see cref="Duration"/>), not counting the delay.</summary>
    public float Elapsed => Math.Max(0f, _position - Delay);

    /// <summary>The elapsed fraction of the current loop, 0..1.</summary>
    public float Fraction => Duration > 0f ? Math.Clamp(Elapsed / Duration, 0f, 1f) : IsComplete ? 1f : 0f;

    /// <summary>True when it stands at its end.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Raised when a forward play reaches the end (after the last loop).</summary>
    public event Action? Completed;

    /// <summary>Raised when a backward play reaches the start.</summary>
    public event Action? Rewound;

    /// <summary>Raised when a play in either direction reaches its end (after <see cref="Completed"/> or <see cref="Rewound"/>).</summary>
    public event Action? Ended;

    /// <summary>Plays forwards from where it is (nothing when it is at its end).</summary>
    public void PlayForward()
    {
        if (IsKilled || IsComplete)
        {
            return;
        }

        IsBackwards = false;
        IsPlaying = true;
        if (Duration <= 0f && _position >= Delay)
        {
            Finish();
        }
    }

    /// <summary>Plays backwards from where it is to the start (nothing when it is at the start).</summary>
    public void PlayBackwards()
    {
        if (IsKilled)
        {
            return;
        }

        if (Elapsed <= 0f && !IsComplete)
        {
            _position = 0f;
            return;
        }

        // Backwards skips the delay: it starts turning back at once.
        _position = Delay + (IsComplete ? Duration : Elapsed);
        IsComplete = false;
        IsBackwards = true;
        IsPlaying = true;
        if (Duration <= 0f)
        {
            ReachStart();
        }
    }

    /// <summary>Goes back to the start (the start value is applied at once) and plays forwards, delay included.</summary>
    public void Restart()
    {
        if (IsKilled)
        {
            return;
        }

        Rewind();
        PlayForward();
    }

    /// <summary>Goes back to the start, applies the start value and pauses.</summary>
    public void Rewind()
    {
        if (IsKilled)
        {
            return;
        }

        _position = 0f;
        _loop = 0;
        IsComplete = false;
        IsBackwards = false;
        IsPlaying = false;
        Set(0f);
    }

    /// <summary>Jumps to the end, applies the end value and raises <see cref="Completed"/>.</summary>
    public void Complete()
    {
        if (IsKilled)
        {
            return;
        }

        _position = Delay + Duration;
        Finish();
    }

    /// <summary>Stops where it is.</summary>
    public void Pause() => IsPlaying = false;

    /// <summary>Stops for good; later calls do nothing.</summary>
    public void Kill()
    {
        IsPlaying = false;
        IsKilled = true;
    }

    /// <summary>Moves the tween on by <paramref name="deltaTime"/> seconds.</summary>
    public void Advance(float deltaTime)
    {
        if (!IsPlaying || IsKilled || deltaTime <= 0f)
        {
            return;
        }

        if (IsBackwards)
        {
            _position -= deltaTime;
            if (_position <= Delay + Tolerance)
            {
                ReachStart();
                return;
            }

            Set(Elapsed / Duration);
            return;
        }

        _position += deltaTime;
        if (_position < Delay)
        {
            return;
        }

        while (Duration > 0f && _position >= Delay + Duration - Tolerance && (Loops < 0 || _loop + 1 < Loops))
        {
            _position -= Duration;
            _loop++;
        }

        if (Duration <= 0f || _position >= Delay + Duration - Tolerance)
        {
            Finish();
            return;
        }

        Set(Elapsed / Duration);
    }

    private void Finish()
    {
        IsPlaying = false;
        IsComplete = true;
        IsBackwards = false;
        Set(1f);
        Completed?.Invoke();
        Ended?.Invoke();
    }

    private void ReachStart()
    {
        _position = 0f;
        _loop = 0;
        IsPlaying = false;
        IsBackwards = false;
        Set(0f);
        Rewound?.Invoke();
        Ended?.Invoke();
    }

    private void Set(float fraction)
    {
        // A yoyo plays every second loop the other way.
        var t = LoopType == LoopType.Yoyo && _loop % 2 == 1 ? 1f - fraction : fraction;
        _apply(Curve is not null ? Curve.Evaluate(t) : Easing.Evaluate(Ease, t));
    }
}
