using System.Collections.Generic;
using System.Numerics;

namespace CityShift.Game.Vehicle;

/// <summary>
/// The driving decisions of the autopilot: given a route of lane points and the vehicle's pose and
/// speed, how far to turn the wheel, whether to hold the throttle and which gear to use, as a
/// player would. It steers by pursuing a point a speed-dependent distance ahead on the route, slows
/// for corners by lifting off, and backs out when it is stuck against something. Told how far ahead
/// along its route the nearest car or person stands, it slows and waits behind them, keeping a gap;
/// when it has waited a while for something that does not move (a car that is itself waiting for the
/// vehicle), it backs off a little to let it go, but only while nothing is behind. Told that what it
/// waits behind is a parked or stopped car and the other lane is clear (<see cref="BeginPass"/>), it
/// passes it in the other lane and comes back into its own lane beyond it.
/// </summary>
public sealed class AutopilotPilot
{
    private readonly List<Vector3> _route;
    private readonly float[] _along;
    private readonly float _wheelbase;
    private readonly float _maxSteerDegrees;
    private int _segment;
    private float _stuckSeconds;
    private float _reverseSeconds;
    private bool _holding;
    private float _waitingSeconds;
    private float _stoppedBehindSeconds;
    private float _passUntil = float.NegativeInfinity;
    private float _passOffset;
    private float _travelled;

    /// <summary>Follows <paramref name="route"/> with a vehicle of <paramref name="wheelbase"/> metres that steers at most <paramref name="maxSteerDegrees"/>.</summary>
    public AutopilotPilot(IReadOnlyList<Vector3> route, float wheelbase, float maxSteerDegrees)
    {
        System.ArgumentNullException.ThrowIfNull(route);
        if (route.Count < 2)
        {
            throw new System.ArgumentException("A route needs at least two points.", nameof(route));
        }

        _route = new List<Vector3>(route);
        _along = new float[_route.Count];
        for (var i = 1; i < _route.Count; i++)
        {
            _along[i] = _along[i - 1] + Vector3.Distance(Flat2(_route[i - 1]), Flat2(_route[i]));
        }
        _wheelbase = wheelbase;
        _maxSteerDegrees = maxSteerDegrees;
    }

    /// <summary>Top speed on a straight, m/s.</summary>
    public float CruiseSpeed { get; set; } = 11f;

    /// <summary>Speed through a corner, m/s.</summary>
    public float CornerSpeed { get; set; } = 5f;

    /// <summary>Within this distance of the route's end the pilot stops driving.</summary>
    public float ArrivalDistance { get; set; } = 2.5f;

    /// <summary>From the vehicle's position to its front bumper, metres.</summary>
    public float FrontLength { get; set; } = 2.2f;

    /// <summary>The gap kept to a car or person ahead when stopped behind them, metres from the bumper.</summary>
    public float StopGap { get; set; } = 3.5f;

    /// <summary>Seconds of waiting for something that does not move before backing off from it.</summary>
    public float BackOffAfter { get; set; } = 3f;

    /// <summary>True while the pilot waits behind a car or person.</summary>
    public bool Waiting { get; private set; }

    /// <summary>Seconds stopped behind something before the pilot asks whether it may pass it.</summary>
    public float PassAfter { get; set; } = 1.5f;

    /// <summary>
    /// True when the pilot has stood behind something for <see cref="PassAfter"/> seconds and would
    /// pass it if it is a parked or stopped car and the other lane is clear (the caller looks, and
    /// calls <see cref="BeginPass"/>).
    /// </summary>
    public bool WantsToPass => !Passing && Waiting && _stoppedBehindSeconds >= PassAfter;

    /// <summary>True while the pilot drives in the other lane to pass a car.</summary>
    public bool Passing => _travelled < _passUntil;

    /// <summary>True once the vehicle is at the end of the route.</summary>
    public bool Arrived { get; private set; }

    /// <summary>The route's last point.</summary>
    public Vector3 Goal => _route[^1];

    /// <summary>Decides the controls for one step of <paramref name="deltaTime"/> seconds on an empty road.</summary>
    public AutopilotCommand Update(Vector3 position, Vector3 forward, float speed, float deltaTime) =>
        Update(position, forward, speed, deltaTime, float.PositiveInfinity, rearClear: true);

    /// <summary>
    /// Decides the controls for one step of <paramref name="deltaTime"/> seconds, with the nearest car or
    /// person <paramref name="obstacleAhead"/> metres ahead along the route (from the vehicle's position;
    /// infinity for none) and whether the road behind is clear for backing up.
    /// </summary>
    public AutopilotCommand Update(Vector3 position, Vector3 forward, float speed, float deltaTime, float obstacleAhead, bool rearClear)
    {
        position.Y = 0f;
        forward = FlatDirection(forward);
        var goal = Flat2(_route[^1]);
        if (Arrived || Vector3.Distance(position, goal) < ArrivalDistance)
        {
            Arrived = true;
            return new AutopilotCommand(0f, false, false);
        }

        AdvanceSegment(position);
        _travelled = Along(position);
        // Never aim closer than the vehicle can turn: a long vehicle crawling up to a corner (behind a
        // car, or after waiting at a crossing) would otherwise start its turn too late and run wide.
        var turnRadius = _wheelbase / System.MathF.Tan(System.Math.Max(_maxSteerDegrees, 5f) * System.MathF.PI / 180f);
        var nearest = System.Math.Clamp(turnRadius, 5f, 10f);
        var lookAhead = System.Math.Clamp(4f + (0.6f * speed), nearest, System.Math.Max(14f, nearest));
        var target = PointAhead(position, lookAhead);
        var toTarget = target - position;
        var alpha = SignedAngle(forward, toTarget);
        var steerDegrees = System.MathF.Atan(2f * _wheelbase * System.MathF.Sin(alpha) / System.MathF.Max(toTarget.Length(), 1f)) * 180f / System.MathF.PI;
        var steer = System.Math.Clamp(steerDegrees / _maxSteerDegrees, -1f, 1f);

        if (_reverseSeconds > 0f && rearClear)
        {
            // Backing out of a jam: wheel the other way so the nose swings towards the route.
            _reverseSeconds -= deltaTime;
            return new AutopilotCommand(-steer, true, true);
        }

        _reverseSeconds = 0f;
        var wanted = CornerAhead(position) || System.Math.Abs(steer) > 0.5f ? CornerSpeed : CruiseSpeed;
        var remaining = Vector3.Distance(position, goal);
        wanted = System.MathF.Min(wanted, System.MathF.Max(2.5f, remaining * 0.6f));
        if (Passing)
        {
            wanted = System.MathF.Min(wanted, CornerSpeed);
        }

        // Behind a car or a person: as fast as the gap allows, stopped at the kept gap.
        var gap = obstacleAhead - FrontLength - StopGap;
        Waiting = gap < 1.5f;
        if (!float.IsPositiveInfinity(obstacleAhead))
        {
            wanted = System.MathF.Min(wanted, gap < 1.5f ? 0f : gap * 0.9f);
        }

        _stoppedBehindSeconds = Waiting && speed < 0.5f ? _stoppedBehindSeconds + deltaTime : 0f;
        if (Waiting && speed < 0.5f)
        {
            _waitingSeconds += deltaTime;
            if (_waitingSeconds > BackOffAfter && rearClear)
            {
                _waitingSeconds = 0f;
                _reverseSeconds = 1f;
            }
        }
        else if (!Waiting)
        {
            _waitingSeconds = 0f;
        }

        // Hysteresis: hold the throttle up to a little over the wanted speed and lift off until a little
        // under it, so the pilot does not flick the pedal (and squeal the brakes) every step.
        var hold = _holding ? speed < wanted + 0.5f : speed < wanted - 1f;
        _holding = hold;
        if (hold && speed < 0.4f)
        {
            _stuckSeconds += deltaTime;
            if (_stuckSeconds > 2.5f && rearClear)
            {
                _stuckSeconds = 0f;
                _reverseSeconds = 1.5f;
            }
        }
        else
        {
            _stuckSeconds = 0f;
        }

        return new AutopilotCommand(steer, hold, false);
    }

    private static Vector3 FlatDirection(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }

    /// <summary>The angle from <paramref name="from"/> to <paramref name="to"/> about +Y, positive towards the right (+Z towards +X).</summary>
    private static float SignedAngle(Vector3 from, Vector3 to)
    {
        var cross = (from.Z * to.X) - (from.X * to.Z);
        var dot = (from.X * to.X) + (from.Z * to.Z);
        return System.MathF.Atan2(cross, dot);
    }

    private void AdvanceSegment(Vector3 position)
    {
        // Move on once the vehicle has passed the end of a stretch or come close to it; the look-ahead
        // point already leads it round the corner.
        while (_segment < _route.Count - 2)
        {
            var a = Flat2(_route[_segment]);
            var b = Flat2(_route[_segment + 1]);
            if (Project(position, a, b) < 1f && Vector3.DistanceSquared(position, b) > 9f)
            {
                break;
            }

            _segment++;
        }
    }

    /// <summary>
    /// Starts passing what the pilot waits behind: until it has gone <paramref name="distance"/> metres
    /// further along its route, it drives <paramref name="offset"/> metres to the left of it.
    /// </summary>
    public void BeginPass(float distance, float offset)
    {
        _passUntil = _travelled + distance;
        _passOffset = offset;
        _stoppedBehindSeconds = 0f;
        _waitingSeconds = 0f;

        // Stopped at the kept gap, the nose would meet the car's corner while swinging out: back off a
        // second first (when the road behind is clear), wheel turned so the nose swings towards the other lane.
        _reverseSeconds = System.MathF.Max(_reverseSeconds, 1f);
    }

    /// <summary>
    /// The point <paramref name="distance"/> metres further along the route from where <paramref name="position"/>
    /// stands on it (in the other lane while that stretch is being used to pass a car).
    /// </summary>
    public Vector3 PointAhead(Vector3 position, float distance)
    {
        var point = OnRoute(position, distance, out var along, out var direction);
        return along < _passUntil ? point + (new Vector3(-direction.Z, 0f, direction.X) * _passOffset) : point;
    }

    private Vector3 OnRoute(Vector3 position, float distance, out float along, out Vector3 direction)
    {
        var a = Flat2(_route[_segment]);
        var b = Flat2(_route[_segment + 1]);
        var t = System.Math.Clamp(Project(position, a, b), 0f, 1f);
        var point = a + ((b - a) * t);
        along = _along[_segment] + (Vector3.Distance(a, b) * t);
        var left = distance;
        var index = _segment;
        while (true)
        {
            var end = Flat2(_route[index + 1]);
            var stretch = Vector3.Distance(point, end);
            direction = stretch < 1e-4f ? FlatDirection(end - Flat2(_route[index])) : (end - point) / stretch;
            if (stretch >= left || index + 2 >= _route.Count)
            {
                var step = System.MathF.Min(left, stretch);
                along += step;
                return stretch < 1e-4f ? end : point + (direction * step);
            }

            left -= stretch;
            along += stretch;
            point = end;
            index++;
        }
    }

    /// <summary>How far along the route the point nearest <paramref name="position"/> on the current stretch lies.</summary>
    private float Along(Vector3 position)
    {
        var a = Flat2(_route[_segment]);
        var b = Flat2(_route[_segment + 1]);
        return _along[_segment] + (Vector3.Distance(a, b) * System.Math.Clamp(Project(position, a, b), 0f, 1f));
    }

    private bool CornerAhead(Vector3 position)
    {
        if (_segment + 2 >= _route.Count)
        {
            return false;
        }

        var corner = Flat2(_route[_segment + 1]);
        var inDirection = Vector3.Normalize(corner - Flat2(_route[_segment]));
        var outDirection = Vector3.Normalize(Flat2(_route[_segment + 2]) - corner);
        return Vector3.Dot(inDirection, outDirection) < 0.9f && Vector3.Distance(position, corner) < 16f;
    }

    private static float Project(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var length = ab.LengthSquared();
        return length < 1e-8f ? 1f : Vector3.Dot(p - a, ab) / length;
    }

    private static Vector3 Flat2(Vector3 v) => new(v.X, 0f, v.Z);
}

/// <summary>What the autopilot does with the controls: the wheel (-1 left to 1 right), the throttle, and reverse gear.</summary>
public readonly record struct AutopilotCommand(float Steer, bool Throttle, bool Reverse);
