using System.Collections.Generic;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Tweening;

/// <summary>Advances the tweens made in code for its object every frame; they stop with the object. Added by <see cref="Tweens"/>.</summary>
public sealed class TweenDriver : Component
{
    private readonly List<Tween> _tweens = new();

    /// <summary>The tweens still alive.</summary>
    public IReadOnlyList<Tween> Tweens => _tweens;

    /// <summary>Adds a tween to advance.</summary>
    public void Add(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        _tweens.Add(tween);
    }

    /// <summary>Kills every tween of this object.</summary>
    public void KillAll()
    {
        foreach (var tween in _tweens)
        {
            tween.Kill();
        }

        _tweens.Clear();
    }

    /// <inheritdoc />
    protected internal override void Update()
    {
        for (var i = 0; i < _tweens.Count; i++)
        {
            var tween = _tweens[i];
            tween.Advance(tween.IgnoreTimeScale ? Runtime.Clock.UnscaledDeltaTime : Runtime.Clock.FrameDeltaTime);
        }

        _tweens.RemoveAll(static t => t.IsKilled || (t.IsComplete && !t.IsPlaying));
    }

    /// <inheritdoc />
    protected internal override void OnDestroy() => KillAll();
}
