using CityShift.Engine.Animation;
using CityShift.Engine.Scenes;

namespace CityShift.Game.Screens;

/// <summary>
/// Holds its animator still for <see cref="DelayOnStart"/> seconds, plays the current clip once at
/// <see cref="Speed"/> and freezes it on its last pose; animation events that call
/// <see cref="OnAnimationEvent"/> raise <see cref="OnEventCall"/> <see cref="DelayBefore"/> seconds later.
/// </summary>
public sealed class AnimationEventReceiver : Component
{
    /// <summary>The animator's playback speed.</summary>
    public float Speed = 1f;

    /// <summary>Seconds the animator stands still after an enable.</summary>
    public float DelayOnStart;

    /// <summary>Raised for every relayed animation event.</summary>
    public DesignerEvent OnEventCall = new();

    /// <summary>Seconds between an animation event and <see cref="OnEventCall"/>.</summary>
    public float DelayBefore;

    private Animator? _animator;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        _animator = GetComponent<Animator>();
        if (_animator is null)
        {
            return;
        }

        if (DelayOnStart > 0f)
        {
            _animator.Speed = 0f;
            Invoke(nameof(DelayOnStartEnd), DelayOnStart);
        }
        else
        {
            _animator.Speed = Speed;
        }

        var length = _animator.CurrentStateLength;
        Invoke(nameof(ControlAnimation), DelayOnStart + (Speed > 0f ? length / Speed : 0f));
    }

    /// <summary>Starts the animator at <see cref="Speed"/>.</summary>
    public void DelayOnStartEnd()
    {
        if (_animator is not null)
        {
            _animator.Speed = Speed;
        }
    }

    /// <summary>Freezes the animator.</summary>
    public void ControlAnimation()
    {
        if (_animator is not null)
        {
            _animator.Speed = 0f;
        }
    }

    /// <summary>The entry animation events call.</summary>
    public void OnAnimationEvent() => Invoke(nameof(OnInvoke), DelayBefore);

    /// <summary>Raises <see cref="OnEventCall"/>.</summary>
    public void OnInvoke() => OnEventCall?.Invoke();
}
