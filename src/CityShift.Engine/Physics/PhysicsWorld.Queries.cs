using System.Collections.Generic;
using System.Diagnostics;
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CityShift.Engine.Physics;

/// <summary>
/// Ray casts, sphere sweeps and overlap tests. Every candidate the tree finds is tested exactly here:
/// triangles of meshes by a ray-triangle test that tolerates a hair's breadth past each edge, so a ray
/// along a shared edge, a diagonal or through a vertex of a road never slips between triangles; other
/// shapes by Jitter's own tests. A ray that starts inside a collider does not report it. Queries see
/// the colliders as they are now (pending changes are built first) and allocate nothing once the
/// result lists have grown. Main thread only.
/// </summary>
public sealed partial class PhysicsWorld
{
    private const float EdgeTolerance = 1e-4f;
    private const float LongestQuery = 1e6f;
    private const float InsideDistance = 1e-5f;

    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<Collider> _overlapBuffer = new();
    private int[] _rayStack = new int[64];
    private Vector3 _queryOrigin;
    private Vector3 _queryDirection;
    private float _queryLength;
    private int _queryMask;
    private bool _queryTriggers;
    private RigidBody? _queryExclude;
    private List<RaycastHit>? _queryResults;
    private RaycastHit _queryBest;
    private bool _queryHit;

    /// <summary>The nearest collider along a ray, within <paramref name="maxDistance"/>, on the layers of <paramref name="layerMask"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = PhysicsLayers.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        Flush();
        _queryResults = null;
        if (StageTimes is { } times)
        {
            var start = Stopwatch.GetTimestamp();
            RunRay(origin, direction, maxDistance, layerMask, triggers == QueryTriggers.Collide, null);
            times.Add(PhysicsStageTimes.Stage.Rays, start, Stopwatch.GetTimestamp());
            times.RayCount++;
        }
        else
        {
            RunRay(origin, direction, maxDistance, layerMask, triggers == QueryTriggers.Collide, null);
        }

        hit = _queryBest;
        return _queryHit;
    }

    /// <summary>
    /// Every collider along a ray (the nearest point of each), nearest first, into
    /// <paramref name="results"/> (cleared first); returns the count.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = PhysicsLayers.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        ArgumentNullException.ThrowIfNull(results);
        Flush();
        results.Clear();
        _queryResults = results;
        RunRay(origin, direction, maxDistance, layerMask, triggers == QueryTriggers.Collide, null);
        _queryResults = null;
        SortAndMerge(results);
        return results.Count;
    }

    /// <summary>The first collider a sphere of <paramref name="radius"/> meets when swept from <paramref name="origin"/> along <paramref name="direction"/>.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = PhysicsLayers.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        Flush();
        _queryResults = null;
        RunSweep(origin, radius, direction, maxDistance, layerMask, triggers == QueryTriggers.Collide);
        hit = _queryBest;
        return _queryHit;
    }

    /// <summary>
    /// Every collider a swept sphere meets, in the order it meets them, into
    /// <paramref name="results"/> (cleared first); returns the count. Colliders the sphere overlaps at
    /// the start are reported at distance 0.
    /// </summary>
    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = PhysicsLayers.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        ArgumentNullException.ThrowIfNull(results);
        Flush();
        results.Clear();
        _queryResults = results;
        RunSweep(origin, radius, direction, maxDistance, layerMask, triggers == QueryTriggers.Collide);
        _queryResults = null;
        SortAndMerge(results);
        return results.Count;
    }

    /// <summary>Every collider overlapping a sphere, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = PhysicsLayers.AllLayers, QueryTriggers triggers = QueryTriggers.Collide)
    {
        ArgumentNullException.ThrowIfNull(results);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        return Overlap(sphere, Quaternion.Identity, center, box, results, layerMask, triggers == QueryTriggers.Collide);
    }

    /// <summary>Every collider overlapping a box (half extents, rotation), into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results, int layerMask = PhysicsLayers.AllLayers, QueryTriggers triggers = QueryTriggers.Collide)
    {
        ArgumentNullException.ThrowIfNull(results);
        var half = Vector3.Abs(halfExtents);
        var shape = SupportPrimitives.CreateBox(half);
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var extent = new Vector3(
            (MathF.Abs(m.M11) * half.X) + (MathF.Abs(m.M21) * half.Y) + (MathF.Abs(m.M31) * half.Z),
            (MathF.Abs(m.M12) * half.X) + (MathF.Abs(m.M22) * half.Y) + (MathF.Abs(m.M32) * half.Z),
            (MathF.Abs(m.M13) * half.X) + (MathF.Abs(m.M23) * half.Y) + (MathF.Abs(m.M33) * half.Z));
        var box = new JBoundingBox(center - extent, center + extent);
        return Overlap(shape, rotation, center, box, results, layerMask, triggers == QueryTriggers.Collide);
    }

    /// <summary>Whether any collider overlaps the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = PhysicsLayers.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        OverlapSphere(center, radius, _overlapBuffer, layerMask, triggers) > 0;

    /// <summary>The nearest solid below a wheel, ignoring its own body and triggers.</summary>
    internal bool CastWheel(Vector3 origin, Vector3 direction, float length, RigidBody own, out RaycastHit hit)
    {
        _queryResults = null;
        RunRay(origin, direction, length, PhysicsLayers.DefaultRaycastLayers, false, own);
        hit = _queryBest;
        return _queryHit;
    }

    /// <summary>The velocity of <paramref name="collider"/>'s body at a world point (zero for static geometry).</summary>
    internal static Vector3 PointVelocity(Collider collider, Vector3 point)
    {
        if (collider.Home is not { Rigidbody: not null } home)
        {
            return Vector3.Zero;
        }

        var body = home.Body;
        return (Vector3)body.Velocity + Vector3.Cross(body.AngularVelocity, point - (Vector3)body.Position);
    }

    private static void SortAndMerge(List<RaycastHit> results)
    {
        results.Sort(static (a, b) =>
        {
            var c = a.Distance.CompareTo(b.Distance);
            return c != 0 ? c : a.Collider.Id.CompareTo(b.Collider.Id);
        });

        // One hit per collider: the nearest (a mesh may report two triangles at a shared edge).
        for (var i = results.Count - 1; i > 0; i--)
        {
            for (var j = 0; j < i; j++)
            {
                if (ReferenceEquals(results[j].Collider, results[i].Collider))
                {
                    results.RemoveAt(i);
                    break;
                }
            }
        }
    }

    private static bool RayTriangle(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(direction, e2);
        var det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f)
        {
            return false;
        }

        var inverse = 1f / det;
        var s = origin - a;
        var u = Vector3.Dot(s, p) * inverse;
        if (u < -EdgeTolerance || u > 1f + EdgeTolerance)
        {
            return false;
        }

        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(direction, q) * inverse;
        if (v < -EdgeTolerance || u + v > 1f + EdgeTolerance)
        {
            return false;
        }

        distance = Vector3.Dot(e2, q) * inverse;
        if (distance < 0f)
        {
            return false;
        }

        normal = Vector3.Normalize(Vector3.Cross(e1, e2));
        if (Vector3.Dot(normal, direction) > 0f)
        {
            normal = -normal;
        }

        return true;
    }


    private bool Accepts(Collider? collider, IDynamicTreeProxy proxy)
    {
        if (collider is null || (collider.IsTrigger && !_queryTriggers) || !PhysicsLayers.Contains(_queryMask, collider.SceneObject.Layer))
        {
            return false;
        }

        return _queryExclude is null || proxy is not RigidBodyShape shape || !ReferenceEquals(shape.RigidBody, _queryExclude);
    }

    private void RunRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool triggers, RigidBody? exclude)
    {
        _queryHit = false;
        _queryBest = default;
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0f))
        {
            return;
        }

        _queryOrigin = origin;
        _queryDirection = Vector3.Normalize(direction);
        _queryLength = float.IsFinite(maxDistance) ? MathF.Min(maxDistance, LongestQuery) : LongestQuery;
        _queryMask = layerMask;
        _queryTriggers = triggers;
        _queryExclude = exclude;
        TraverseRay();
        _queryExclude = null;
    }

    /// <summary>
    /// Walks Jitter's tree along the query's segment and hands every leaf whose box it meets to
    /// <see cref="TestRayCandidate"/>. For the nearest hit, boxes that begin beyond the best hit so far
    /// are skipped. Done here rather than by the tree's own ray cast, which costs several times more for
    /// the same nodes.
    /// </summary>
    private void TraverseRay()
    {
        var tree = _world.DynamicTree;
        var root = tree.Root;
        if (root == DynamicTree.NullNode)
        {
            return;
        }

        var nodes = tree.Nodes;
        var origin = _queryOrigin;
        var inverse = new Vector3(Inverse(_queryDirection.X), Inverse(_queryDirection.Y), Inverse(_queryDirection.Z));
        var count = 0;
        _rayStack[count++] = root;
        while (count > 0)
        {
            ref readonly var node = ref nodes[_rayStack[--count]];
            var limit = _queryResults is null && _queryHit ? _queryBest.Distance : _queryLength;
            if (!SegmentEnters(node.ExpandedBox, origin, inverse, limit))
            {
                continue;
            }

            if (node.IsLeaf)
            {
                if (node.Proxy is { } proxy)
                {
                    TestRayCandidate(proxy);
                }

                continue;
            }

            if (count + 2 > _rayStack.Length)
            {
                Array.Resize(ref _rayStack, _rayStack.Length * 2);
            }

            _rayStack[count++] = node.Right;
            _rayStack[count++] = node.Left;
        }
    }

    private static float Inverse(float component) => component == 0f ? float.PositiveInfinity : 1f / component;

    /// <summary>Whether the ray from <paramref name="origin"/> meets <paramref name="box"/> within <paramref name="limit"/> (slab test; a zero direction component tests the origin against that slab).</summary>
    private static bool SegmentEnters(in TreeBox box, Vector3 origin, Vector3 inverse, float limit)
    {
        var enter = 0f;
        var leave = limit;
        return Slab(box.Min.X, box.Max.X, origin.X, inverse.X, ref enter, ref leave)
            && Slab(box.Min.Y, box.Max.Y, origin.Y, inverse.Y, ref enter, ref leave)
            && Slab(box.Min.Z, box.Max.Z, origin.Z, inverse.Z, ref enter, ref leave);
    }

    private static bool Slab(float min, float max, float origin, float inverse, ref float enter, ref float leave)
    {
        if (float.IsPositiveInfinity(inverse))
        {
            return origin >= min && origin <= max;
        }

        var near = (min - origin) * inverse;
        var far = (max - origin) * inverse;
        if (near > far)
        {
            (near, far) = (far, near);
        }

        enter = MathF.Max(enter, near);
        leave = MathF.Min(leave, far);
        return enter <= leave;
    }

    /// <summary>Tests one candidate exactly and records it; true when it was hit.</summary>
    private bool TestRayCandidate(IDynamicTreeProxy proxy)
    {
        var collider = OwnerOf(proxy);
        if (!Accepts(collider, proxy))
        {
            return false;
        }

        float distance;
        Vector3 normal;
        if (proxy is TriangleShape triangle)
        {
            triangle.GetWorldVertices(out var a, out var b, out var c);
            if (!RayTriangle(_queryOrigin, _queryDirection, a, b, c, out distance, out normal))
            {
                return false;
            }
        }
        else if (proxy is RigidBodyShape shape && AnalyticRay(shape, _queryOrigin, _queryDirection, out var handled, out distance, out normal))
        {
            if (!handled)
            {
                return false;
            }
        }
        else if (proxy is RigidBodyShape general)
        {
            var shape2 = general;
            JVector origin = _queryOrigin;
            JVector direction = _queryDirection;
            if (!shape2.RayCast(origin, direction, out var jNormal, out var lambda))
            {
                return false;
            }

            distance = lambda;
            normal = jNormal;
            if (distance < InsideDistance)
            {
                return false;
            }
        }
        else
        {
            return false;
        }

        if (distance > _queryLength)
        {
            return false;
        }

        Record(new RaycastHit(collider!, _queryOrigin + (_queryDirection * distance), normal, distance));
        return true;
    }

    /// <summary>
    /// Exact ray tests for boxes and spheres (also offset or turned inside their body), much cheaper
    /// than Jitter's general ones. Returns false for other shapes; otherwise <paramref name="hit"/> says
    /// whether the ray meets the shape from outside.
    /// </summary>
    private static bool AnalyticRay(RigidBodyShape shape, Vector3 origin, Vector3 direction, out bool hit, out float distance, out Vector3 normal)
    {
        hit = false;
        distance = 0f;
        normal = Vector3.Zero;
        var inner = shape;
        var translation = Vector3.Zero;
        var turn = JMatrix.Identity;
        if (shape is TransformedShape transformed)
        {
            inner = transformed.OriginalShape;
            translation = transformed.Translation;
            turn = transformed.Transformation;
        }

        if (inner is not BoxShape and not SphereShape)
        {
            return false;
        }

        var body = shape.RigidBody;
        var inverse = Quaternion.Conjugate(body.Orientation);
        var o = Vector3.Transform(origin - (Vector3)body.Position, inverse) - translation;
        var d = Vector3.Transform(direction, inverse);

        // Into the shape's own frame (the transform's rotation is orthonormal: its transpose undoes it).
        JVector jo = o;
        JVector jd = d;
        o = JVector.TransposedTransform(jo, turn);
        d = JVector.TransposedTransform(jd, turn);

        Vector3 local;
        if (inner is SphereShape sphere)
        {
            var r = sphere.Radius;
            var b = Vector3.Dot(o, d);
            var c = Vector3.Dot(o, o) - (r * r);
            if (c <= 0f)
            {
                return true;
            }

            var disc = (b * b) - c;
            if (disc < 0f || b > 0f)
            {
                return true;
            }

            distance = -b - MathF.Sqrt(disc);
            local = Vector3.Normalize(o + (d * distance));
        }
        else
        {
            var half = (Vector3)((BoxShape)inner).Size * 0.5f;
            if (MathF.Abs(o.X) < half.X && MathF.Abs(o.Y) < half.Y && MathF.Abs(o.Z) < half.Z)
            {
                return true;
            }

            var enter = 0f;
            var leave = float.MaxValue;
            var axis = -1;
            for (var i = 0; i < 3; i++)
            {
                var oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
                var di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
                var hi = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
                if (MathF.Abs(di) < 1e-12f)
                {
                    if (oi < -hi || oi > hi)
                    {
                        return true;
                    }

                    continue;
                }

                var t1 = (-hi - oi) / di;
                var t2 = (hi - oi) / di;
                if (t1 > t2)
                {
                    (t1, t2) = (t2, t1);
                }

                if (t1 > enter)
                {
                    enter = t1;
                    axis = i;
                }

                leave = MathF.Min(leave, t2);
                if (enter > leave)
                {
                    return true;
                }
            }

            if (axis < 0)
            {
                return true;
            }

            distance = enter;
            var sign = (axis == 0 ? d.X : axis == 1 ? d.Y : d.Z) > 0f ? -1f : 1f;
            local = axis == 0 ? new Vector3(sign, 0f, 0f) : axis == 1 ? new Vector3(0f, sign, 0f) : new Vector3(0f, 0f, sign);
        }

        JVector jl = local;
        normal = Vector3.Transform(JVector.Transform(jl, turn), body.Orientation);
        hit = distance >= InsideDistance;
        return true;
    }

    private void Record(RaycastHit hit)
    {
        if (_queryResults is not null)
        {
            _queryResults.Add(hit);
            _queryHit = true;
            return;
        }

        if (!_queryHit || hit.Distance < _queryBest.Distance || (hit.Distance == _queryBest.Distance && hit.Collider.Id < _queryBest.Collider.Id))
        {
            _queryBest = hit;
            _queryHit = true;
        }
    }

    private void RunSweep(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, bool triggers)
    {
        _queryHit = false;
        _queryBest = default;
        if (direction.LengthSquared() < 1e-12f || !(maxDistance >= 0f))
        {
            return;
        }

        radius = MathF.Max(radius, 1e-4f);
        var dir = Vector3.Normalize(direction);
        var length = float.IsFinite(maxDistance) ? MathF.Min(maxDistance, LongestQuery) : LongestQuery;
        _queryMask = layerMask;
        _queryTriggers = triggers;
        _queryExclude = null;

        var end = origin + (dir * length);
        var box = new JBoundingBox(Vector3.Min(origin, end) - new Vector3(radius), Vector3.Max(origin, end) + new Vector3(radius));
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var identity = JQuaternion.Identity;
        JVector position = origin;
        JVector sweep = dir;
        foreach (var proxy in _candidates)
        {
            var collider = OwnerOf(proxy);
            if (!Accepts(collider, proxy) || proxy is not RigidBodyShape shape)
            {
                continue;
            }

            if (!shape.Sweep(sphere, identity, position, sweep, out _, out var pointB, out var normal, out var lambda) || lambda > length)
            {
                continue;
            }

            // The sweep's normal points into the hit shape; report the surface normal instead.
            var surface = -(Vector3)normal;
            if (surface.LengthSquared() > 1e-12f)
            {
                surface = Vector3.Normalize(surface);
            }

            Record(new RaycastHit(collider!, pointB, surface, MathF.Max(lambda, 0f)));
        }

        _candidates.Clear();
    }

    private int Overlap<T>(T support, Quaternion rotation, Vector3 center, JBoundingBox box, List<Collider> results, int layerMask, bool triggers)
        where T : ISupportMappable
    {
        Flush();
        results.Clear();
        _queryMask = layerMask;
        _queryTriggers = triggers;
        _queryExclude = null;
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, box);
        var inverse = Quaternion.Inverse(rotation);
        foreach (var proxy in _candidates)
        {
            var collider = OwnerOf(proxy);
            if (!Accepts(collider, proxy) || proxy is not RigidBodyShape shape || results.Contains(collider!))
            {
                continue;
            }

            var body = shape.RigidBody;
            JQuaternion orientation = inverse * (Quaternion)body.Orientation;
            JVector offset = Vector3.Transform((Vector3)body.Position - center, inverse);
            if (NarrowPhase.Overlap(support, shape, orientation, offset))
            {
                results.Add(collider!);
            }
        }

        _candidates.Clear();
        return results.Count;
    }
}
