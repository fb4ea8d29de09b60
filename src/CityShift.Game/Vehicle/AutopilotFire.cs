using System.Numerics;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;
using CityShift.Game.Missions;

namespace CityShift.Game.Vehicle;

/// <summary>
/// A fire level as the autopilot plays it: drive through the stopping area (the truck is held where it
/// enters), then aim the water cannon with the joystick at the nearest fire still burning until every
/// fire is out. The aim is worked out from the jet's speed and fall: the turntable's turn from its
/// centre and the barrel's elevation for the low arc onto the fire, each as a share of the cannon's
/// range; the stick is then nudged until the joystick reports those shares.
/// </summary>
public sealed class AutopilotFire : AutopilotMission
{
    private readonly FireAreaStopTrigger _area;
    private readonly SceneObject _level;
    private Vector2 _stick;

    private AutopilotFire(SceneObject level, FireAreaStopTrigger area)
    {
        _level = level;
        _area = area;
    }

    /// <summary>The fire mission of <paramref name="level"/>, or null when it has no fire stopping area.</summary>
    public static AutopilotMission? For(SceneObject level)
    {
        System.ArgumentNullException.ThrowIfNull(level);
        return level.GetComponentInChildren<FireAreaStopTrigger>() is { } area ? new AutopilotFire(level, area) : null;
    }

    /// <inheritdoc />
    public override Vector3? Update(AutopilotControls controls)
    {
        System.ArgumentNullException.ThrowIfNull(controls);
        if (_area.SceneObject.ActiveSelf)
        {
            // Aim past the area's trigger so that the truck is still rolling when its nose enters.
            return _area.SceneObject.Position + (_area.SceneObject.Forward * 3f);
        }

        var truck = controls.Vehicle.GetComponent<FireTruckController>();
        var joystick = truck?.joystick;
        if (truck is null || joystick is null || !truck.JoystickFetched || Nearest(truck) is not { } fire)
        {
            if (joystick is not null)
            {
                controls.Joystick(joystick, Vector2.Zero);
            }

            return null;
        }

        var wanted = Aim(truck, fire.SceneObject.Position);
        // The stick's travel and the joystick's reading need not match: correct the hand by what it reads.
        _stick += (wanted - joystick.inputVector) * 0.5f;
        _stick = Vector2.Clamp(_stick, -Vector2.One, Vector2.One);
        controls.Joystick(joystick, _stick);
        return null;
    }

    /// <summary>The stick shares (x turn, y elevation) that put the jet of <paramref name="truck"/> on <paramref name="target"/>.</summary>
    public static Vector2 Aim(FireTruckController truck, Vector3 target)
    {
        System.ArgumentNullException.ThrowIfNull(truck);
        if (truck.WaterGunBase is not { } turntable || truck.WaterGun is not { } barrel || truck.MaxAngleOffset <= 0f)
        {
            return Vector2.Zero;
        }

        // Turn: the target's heading in the turntable's parent, from the centre of the turntable's range.
        var parent = turntable.Parent;
        var local = parent is null ? target - turntable.Position : parent.InverseTransformDirection(target - turntable.Position);
        var heading = System.MathF.Atan2(local.X, local.Z) * 180f / System.MathF.PI;
        var centre = Euler.ToEuler(truck.lastValidRotationY).Y;
        var turn = Signed(heading - centre) / truck.MaxAngleOffset;

        // Elevation: the low arc of a jet of its mean speed under its gravity.
        var jet = barrel.GetComponentInChildren<ParticleSystem>(includeInactive: true);
        var speed = jet is null ? 12f : (jet.Speed.X + jet.Speed.Y) * 0.5f;
        var gravity = jet is null ? 9.81f : 9.81f * jet.GravityModifier;
        var from = jet?.SceneObject.Position ?? barrel.Position;
        var flat = target - from;
        var height = flat.Y;
        flat.Y = 0f;
        var distance = flat.Length();
        var elevation = 0f;
        if (gravity > 1e-3f && distance > 0.1f)
        {
            var v2 = speed * speed;
            var root = (v2 * v2) - (gravity * ((gravity * distance * distance) + (2f * height * v2)));
            elevation = root < 0f ? 45f : System.MathF.Atan((v2 - System.MathF.Sqrt(root)) / (gravity * distance)) * 180f / System.MathF.PI;
        }
        else if (distance > 0.1f)
        {
            elevation = System.MathF.Atan2(height, distance) * 180f / System.MathF.PI;
        }

        return Vector2.Clamp(new Vector2(turn, elevation / truck.MaxAngleOffset), -Vector2.One, Vector2.One);
    }

    /// <summary>An angle in degrees wrapped into (-180, 180].</summary>
    private static float Signed(float degrees)
    {
        var wrapped = Euler.Wrap(degrees);
        return wrapped > 180f ? wrapped - 360f : wrapped;
    }

    private FireCollision? Nearest(FireTruckController truck)
    {
        FireCollision? best = null;
        var bestDistance = float.MaxValue;
        var from = truck.WaterGunBase?.Position ?? truck.SceneObject.Position;
        foreach (var fire in _level.GetComponentsInChildren<FireCollision>())
        {
            var distance = Vector3.DistanceSquared(fire.SceneObject.Position, from);
            if (fire.isAlive && distance < bestDistance)
            {
                best = fire;
                bestDistance = distance;
            }
        }

        return best;
    }
}
