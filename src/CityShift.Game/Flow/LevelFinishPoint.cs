using CityShift.Engine.Data;
using CityShift.Engine.Physics;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Flow;

/// <summary>
/// The finish marker: a trigger volume that completes the level when the player's vehicle drives in,
/// fires two confetti effects, and pulses its colour to draw the eye. On a multi-stage level it
/// reports reaching its task point instead.
/// </summary>
public sealed class LevelFinishPoint : Component
{
    /// <summary>Fired after the marker has done its work.</summary>
    public DesignerEvent OnCompleted = new();

    /// <summary>A plain trigger: no confetti, no colour pulse, no <see cref="OnCompleted"/> on completion.</summary>
    public bool SimpleFinishTrigger;

    /// <summary>The marker's material whose colour pulses.</summary>
    public Material? material;

    /// <summary>Pulse speed: one full pulse takes 2 ÷ this seconds.</summary>
    public float fadeSpeed = 2f;

    /// <summary>Colour at the start of a pulse.</summary>
    public Color initialColor = new(1f, 1f, 1f, 1f);

    /// <summary>Colour at the middle of a pulse.</summary>
    public Color fadeToColor = new(1f, 1f, 1f, 1f);

    /// <summary>The confetti effect.</summary>
    public ObjectTemplate? ConfettiCannon;

    /// <summary>Seconds between completion and the confetti.</summary>
    public float DelayBefore = 1f;

    /// <summary>Lifetime of each confetti effect, seconds.</summary>
    public float Duration = 1f;

    /// <summary>Report reaching task <see cref="TaskIndex"/> to the level's tasks instead of completing the level.</summary>
    public bool MultiTaskingPoint;

    /// <summary>The task number reported when <see cref="MultiTaskingPoint"/> is set.</summary>
    public int TaskIndex = -1;

    /// <summary>Where the first confetti effect appears: the child "EffectPoint1".</summary>
    public SceneObject? Point1;

    /// <summary>Where the second confetti effect appears: the child "EffectPoint2".</summary>
    public SceneObject? Point2;

    /// <summary>The pulse's share of the way from <see cref="initialColor"/> to <see cref="fadeToColor"/> at game time <paramref name="time"/>: a triangle wave 0..1.</summary>
    public float PulseAt(double time)
    {
        var t = time * fadeSpeed;
        var phase = t - (2.0 * System.Math.Floor(t / 2.0));
        return (float)(1.0 - System.Math.Abs(phase - 1.0));
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (!SimpleFinishTrigger)
        {
            Point1 = SceneObject.FindChild("EffectPoint1");
            Point2 = SceneObject.FindChild("EffectPoint2");
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (SimpleFinishTrigger || material is null)
        {
            return;
        }

        var p = PulseAt(Time.Time);
        material.Color = new Color(
            initialColor.R + ((fadeToColor.R - initialColor.R) * p),
            initialColor.G + ((fadeToColor.G - initialColor.G) * p),
            initialColor.B + ((fadeToColor.B - initialColor.B) * p),
            initialColor.A + ((fadeToColor.A - initialColor.A) * p));
    }

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (other?.SceneObject.GetComponentInParent<VehicleController>() is null)
        {
            return;
        }

        if (MultiTaskingPoint)
        {
            LevelsManager.Instance?.GetMultitasking?.PlayerReachedOnPoint(TaskIndex);
        }
        else
        {
            LevelsManager.Instance?.LevelComplete();
            if (SimpleFinishTrigger)
            {
                return;
            }

            Invoke(nameof(Effect), DelayBefore);
        }

        OnCompleted.Invoke();
    }

    private void Effect()
    {
        if (ConfettiCannon is null)
        {
            return;
        }

        foreach (var point in new[] { Point1, Point2 })
        {
            if (point is not null)
            {
                Runtime.Destroy(Runtime.Instantiate(ConfettiCannon, point.Position, point.Rotation), Duration);
            }
        }
    }
}
