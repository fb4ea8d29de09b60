using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using CityShift.Engine.Scenes;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CityShift.Engine.Physics;

/// <summary>
/// Triggers, contacts, layers and the callbacks. Trigger pairs never reach Jitter's narrow phase (the
/// broad-phase filter drops them, so nothing ever pushes a trigger); after each step the world itself
/// searches the tree around every shape of every body, awake or asleep, kinematic or dynamic, for
/// overlapping shapes where one side is a trigger, and tests each candidate exactly. The pairs found
/// are compared with the previous step's: new pairs enter, kept pairs stay, missing pairs exit (also
/// when a collider was disabled or destroyed, or a trigger was made solid). Jitter's begin-collide event
/// records every new solid contact with the velocities before the impact. Reports need at least one
/// collider with a body. <see cref="DispatchCallbacks"/> delivers them in the order they were found to
/// every component on both colliders' objects and on their bodies' objects (disabled components too,
/// as long as their object is active).
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly uint[] _layerMasks = new uint[32];
    private readonly NarrowPhaseRelay _narrowPhase;
    private HashSet<ColliderPair> _triggerPairs = new();
    private HashSet<ColliderPair> _previousTriggerPairs = new();
    private List<ColliderPair> _triggerOrder = new();
    private List<ColliderPair> _previousTriggerOrder = new();
    private readonly HashSet<Arbiter> _seenArbiters = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(RigidBody, RigidBody), int> _jointPairCounts = new();
    private readonly List<PhysicsEvent> _events = new();
    private static readonly ConcurrentDictionary<Type, bool> StayListeners = new();
    private readonly List<Component> _receivers = new();
    private readonly List<IDynamicTreeProxy> _triggerCandidates = new();
    private readonly List<(RigidBodyShape Shape, Collider Collider)> _triggerShapes = new();
    private bool _triggerShapesDirty = true;
    private JBoundingBox[] _triggerBoxes = Array.Empty<JBoundingBox>();
    private bool _dispatching;

    private enum EventKind
    {
        TriggerEnter,
        TriggerStay,
        TriggerExit,
        CollisionEnter,
        Particle,
    }

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> collide (and trigger) with each other.</summary>
    public bool GetLayerCollision(int a, int b) => (_layerMasks[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>Makes layers <paramref name="a"/> and <paramref name="b"/> pass through each other (or collide again).</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        a &= 31;
        b &= 31;
        GeometryVersion++;
        if (ignore)
        {
            _layerMasks[a] &= ~(1u << b);
            _layerMasks[b] &= ~(1u << a);
        }
        else
        {
            _layerMasks[a] |= 1u << b;
            _layerMasks[b] |= 1u << a;
        }
    }

    /// <summary>
    /// Reports that particles of the particle system on <paramref name="particleSystemObject"/> hit
    /// <paramref name="collider"/>. The components of the hit collider's object (and of its body's
    /// object) receive <see cref="Component.OnParticleCollision"/> with the particle system's object at
    /// the next dispatch, after the next step (at once when called during a dispatch).
    /// </summary>
    public void ReportParticleCollision(Collider collider, SceneObject particleSystemObject)
    {
        ArgumentNullException.ThrowIfNull(collider);
        ArgumentNullException.ThrowIfNull(particleSystemObject);
        _events.Add(new PhysicsEvent(EventKind.Particle, collider, null, null, particleSystemObject));
    }

    /// <inheritdoc />
    public void DispatchCallbacks()
    {
        if (_dispatching)
        {
            return;
        }

        _dispatching = true;
        var start = StageTimes is null ? 0 : Stopwatch.GetTimestamp();
        try
        {
            for (var i = 0; i < _events.Count; i++)
            {
                Deliver(_events[i]);
            }
        }
        finally
        {
            _events.Clear();
            _dispatching = false;
            StageTimes?.Add(PhysicsStageTimes.Stage.Dispatch, start, Stopwatch.GetTimestamp());
        }
    }

    internal Collider? OwnerOf(ulong shapeId) => _shapeOwners.TryGetValue(shapeId, out var collider) ? collider : null;

    internal Collider? OwnerOf(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape shape && _shapeOwners.TryGetValue(shape.ShapeId, out var collider) ? collider : null;

    private void AddJointPair(RigidBody a, RigidBody b)
    {
        var key = Order(a, b);
        _jointPairCounts[key] = _jointPairCounts.TryGetValue(key, out var n) ? n + 1 : 1;
    }

    private void RemoveJointPair(RigidBody a, RigidBody b)
    {
        var key = Order(a, b);
        if (!_jointPairCounts.TryGetValue(key, out var n))
        {
            return;
        }

        if (n <= 1)
        {
            _jointPairCounts.Remove(key);
        }
        else
        {
            _jointPairCounts[key] = n - 1;
        }
    }

    private static (RigidBody, RigidBody) Order(RigidBody a, RigidBody b) => a.RigidBodyId <= b.RigidBodyId ? (a, b) : (b, a);

    private bool PairAllowed(Collider a, Collider b)
    {
        if (a.IsTrigger || b.IsTrigger)
        {
            return false;
        }

        var bodyA = a.Home?.Rigidbody;
        var bodyB = b.Home?.Rigidbody;
        if (bodyA is null && bodyB is null)
        {
            return false;
        }

        if (!GetLayerCollision(a.SceneObject.Layer, b.SceneObject.Layer))
        {
            return false;
        }

        return _jointPairCounts.Count == 0 || a.Home is null || b.Home is null || !_jointPairCounts.ContainsKey(Order(a.Home.Body, b.Home.Body));
    }

    private void BeginContactGathering()
    {
        _seenArbiters.Clear();
        (_previousTriggerPairs, _triggerPairs) = (_triggerPairs, _previousTriggerPairs);
        (_previousTriggerOrder, _triggerOrder) = (_triggerOrder, _previousTriggerOrder);
        _triggerPairs.Clear();
        _triggerOrder.Clear();
    }

    private void EndContactGathering()
    {
        foreach (var pair in _triggerOrder)
        {
            var kind = _previousTriggerPairs.Contains(pair) ? EventKind.TriggerStay : EventKind.TriggerEnter;
            _events.Add(new PhysicsEvent(kind, pair.A, pair.B, null, null));
            _events.Add(new PhysicsEvent(kind, pair.B, pair.A, null, null));
        }

        foreach (var pair in _previousTriggerOrder)
        {
            if (!_triggerPairs.Contains(pair))
            {
                _events.Add(new PhysicsEvent(EventKind.TriggerExit, pair.A, pair.B, null, null));
                _events.Add(new PhysicsEvent(EventKind.TriggerExit, pair.B, pair.A, null, null));
            }
        }

        if (StageTimes is { } times)
        {
            times.TriggerPairs += _triggerOrder.Count;
            times.Events += _events.Count;
        }
    }

    private void FindTriggerOverlaps()
    {
        if (_triggerShapesDirty)
        {
            _triggerShapesDirty = false;
            _triggerShapes.Clear();
            foreach (var collider in _colliders)
            {
                if (collider.IsTrigger)
                {
                    foreach (var shape in collider.Shapes)
                    {
                        _triggerShapes.Add((shape, collider));
                    }
                }
            }
        }

        if (_triggerShapes.Count == 0)
        {
            return;
        }

        if (_triggerBoxes.Length < _triggerShapes.Count)
        {
            _triggerBoxes = new JBoundingBox[_triggerShapes.Count * 2];
        }

        for (var i = 0; i < _triggerShapes.Count; i++)
        {
            _triggerBoxes[i] = _triggerShapes[i].Shape.WorldBoundingBox;
        }

        foreach (var rigidbody in _bodies)
        {
            if (rigidbody.Home is not { } home)
            {
                continue;
            }

            var body = home.Body;
            var shapes = body.Shapes;
            for (var i = 0; i < shapes.Count; i++)
            {
                var shape = shapes[i];
                var self = OwnerOf(shape.ShapeId);
                if (self is null)
                {
                    continue;
                }

                var box = shape.WorldBoundingBox;

                // Every trigger near this shape (there are few triggers: a flat list beats the tree).
                for (var t = 0; t < _triggerShapes.Count; t++)
                {
                    if (JBoundingBox.Disjoint(box, _triggerBoxes[t]))
                    {
                        continue;
                    }

                    var (trigger, that) = _triggerShapes[t];
                    if (!ReferenceEquals(trigger.RigidBody, body))
                    {
                        TestTriggerPair(shape, self, trigger, that);
                    }
                }

                // A trigger on a body also meets static geometry, which only the tree knows.
                if (self.IsTrigger)
                {
                    _triggerCandidates.Clear();
                    _world.DynamicTree.Query(_triggerCandidates, box);
                    foreach (var proxy in _triggerCandidates)
                    {
                        if (proxy is RigidBodyShape other && OwnerOf(other.ShapeId) is { IsTrigger: false, Home.Rigidbody: null } solid)
                        {
                            TestTriggerPair(shape, self, other, solid);
                        }
                    }

                    _triggerCandidates.Clear();
                }
            }
        }
    }

    private void TestTriggerPair(RigidBodyShape shapeA, Collider a, RigidBodyShape shapeB, Collider b)
    {
        if (ReferenceEquals(a, b) || !GetLayerCollision(a.SceneObject.Layer, b.SceneObject.Layer))
        {
            return;
        }

        var bodyA = shapeA.RigidBody;
        var bodyB = shapeB.RigidBody;
        JQuaternion orientationA = bodyA.Orientation;
        JQuaternion orientationB = bodyB.Orientation;
        JVector positionA = bodyA.Position;
        JVector positionB = bodyB.Position;
        if (NarrowPhase.Overlap(shapeA, shapeB, orientationA, orientationB, positionA, positionB))
        {
            RecordTrigger(a, b);
        }
    }

    private void RecordTrigger(Collider a, Collider b)
    {
        var pair = a.Id < b.Id ? new ColliderPair(a, b) : new ColliderPair(b, a);
        if (_triggerPairs.Add(pair))
        {
            _triggerOrder.Add(pair);
        }
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        if (!_seenArbiters.Add(arbiter))
        {
            return;
        }

        ref var data = ref arbiter.Handle.Data;
        var first = OwnerOf(data.Key.Key1);
        var second = OwnerOf(data.Key.Key2);
        if (first is null || second is null)
        {
            return;
        }

        if (!ReferenceEquals(first.Home?.Body, arbiter.Body1))
        {
            (first, second) = (second, first);
        }

        var body1 = arbiter.Body1;
        var body2 = arbiter.Body2;
        var origin1 = (Vector3)body1.Position;
        var count = 0;
        Span<Vector3> points = stackalloc Vector3[4];
        Span<Vector3> normals = stackalloc Vector3[4];
        Take(ref data.Contact0, ContactData.MaskContact0, data.UsageMask, origin1, points, normals, ref count);
        Take(ref data.Contact1, ContactData.MaskContact1, data.UsageMask, origin1, points, normals, ref count);
        Take(ref data.Contact2, ContactData.MaskContact2, data.UsageMask, origin1, points, normals, ref count);
        Take(ref data.Contact3, ContactData.MaskContact3, data.UsageMask, origin1, points, normals, ref count);
        if (count == 0)
        {
            points[0] = (origin1 + (Vector3)body2.Position) * 0.5f;
            normals[0] = Vector3.UnitY;
            count = 1;
        }

        var firstPoint = points[0];
        var v1 = (Vector3)body1.Velocity + Vector3.Cross(body1.AngularVelocity, firstPoint - origin1);
        var v2 = (Vector3)body2.Velocity + Vector3.Cross(body2.AngularVelocity, firstPoint - (Vector3)body2.Position);

        // Jitter's normal points from the first body to the second.
        var forFirst = new ContactPoint[count];
        var forSecond = new ContactPoint[count];
        for (var i = 0; i < count; i++)
        {
            forFirst[i] = new ContactPoint(points[i], -normals[i]);
            forSecond[i] = new ContactPoint(points[i], normals[i]);
        }

        _events.Add(new PhysicsEvent(EventKind.CollisionEnter, first, second, new Collision(second, v2 - v1, forFirst), null));
        _events.Add(new PhysicsEvent(EventKind.CollisionEnter, second, first, new Collision(first, v1 - v2, forSecond), null));
    }

    private static void Take(ref ContactData.Contact contact, uint mask, uint usage, Vector3 origin1, Span<Vector3> points, Span<Vector3> normals, ref int count)
    {
        if ((usage & mask) == 0)
        {
            return;
        }

        points[count] = origin1 + (Vector3)contact.RelativePosition1;
        normals[count] = contact.Normal;
        count++;
    }

    private void Deliver(PhysicsEvent e)
    {
        var self = e.Self;
        _receivers.Clear();
        var stay = e.Kind == EventKind.TriggerStay;
        Gather(self.SceneObject, stay);
        // A built collider knows its body; only one not built yet looks up the hierarchy for it.
        var bodyObject = self.Home is { } home ? home.Rigidbody?.SceneObject : self.AttachedRigidbody?.SceneObject;
        if (bodyObject is not null && !ReferenceEquals(bodyObject, self.SceneObject))
        {
            Gather(bodyObject, stay);
        }

        if (_receivers.Count == 0)
        {
            return;
        }

        foreach (var component in _receivers)
        {
            if (component.IsDestroyed || component.Stage == ComponentStage.Created || !component.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            try
            {
                switch (e.Kind)
                {
                    case EventKind.TriggerEnter:
                        component.OnTriggerEnter(e.Other!);
                        break;
                    case EventKind.TriggerStay:
                        component.OnTriggerStay(e.Other!);
                        break;
                    case EventKind.TriggerExit:
                        component.OnTriggerExit(e.Other!);
                        break;
                    case EventKind.CollisionEnter:
                        component.OnCollisionEnter(e.Collision!);
                        break;
                    case EventKind.Particle:
                        component.OnParticleCollision(e.Source!);
                        break;
                }
            }
#pragma warning disable CA1031 // One failing component must not stop the others from hearing about the contact.
            catch (Exception exception) when (!_runtime.Options.RethrowComponentExceptions)
#pragma warning restore CA1031
            {
                _runtime.Log.Error($"{component} failed in {e.Kind}: {exception}");
            }
        }

        _receivers.Clear();
    }

    /// <summary>
    /// Adds the components of <paramref name="sceneObject"/> that hear the event; for a stay, only
    /// those whose type overrides <see cref="Component.OnTriggerStay"/> (most visits are stays, and
    /// few components listen to them).
    /// </summary>
    private void Gather(SceneObject sceneObject, bool stayListenersOnly)
    {
        if (sceneObject.IsDestroyed || !sceneObject.ActiveInHierarchy)
        {
            return;
        }

        var components = sceneObject.Components;
        for (var c = 0; c < components.Count; c++)
        {
            var component = components[c];
            if (!stayListenersOnly || ListensToStay(component))
            {
                _receivers.Add(component);
            }
        }
    }

    private static bool ListensToStay(Component component)
    {
        if (component.ListensToStay == 0)
        {
            component.ListensToStay = ListensToStay(component.GetType()) ? (sbyte)1 : (sbyte)-1;
        }

        return component.ListensToStay > 0;
    }

    private static bool ListensToStay(Type type)
    {
        if (!StayListeners.TryGetValue(type, out var listens))
        {
            var method = type.GetMethod(nameof(Component.OnTriggerStay), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [typeof(Collider)]);
            listens = method is not null && method.DeclaringType != typeof(Component);
            StayListeners[type] = listens;
        }

        return listens;
    }

    private readonly record struct PhysicsEvent(EventKind Kind, Collider Self, Collider? Other, Collision? Collision, SceneObject? Source);

    private readonly struct ColliderPair : IEquatable<ColliderPair>
    {
        public ColliderPair(Collider a, Collider b)
        {
            A = a;
            B = b;
        }

        public Collider A { get; }

        public Collider B { get; }

        public bool Equals(ColliderPair other) => ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B);

        public override bool Equals(object? obj) => obj is ColliderPair other && Equals(other);

        public override int GetHashCode() => HashCode.Combine(A.Id, B.Id);
    }

    private sealed class NarrowPhaseRelay : INarrowPhaseFilter
    {
        private readonly PhysicsWorld _owner;
        private readonly INarrowPhaseFilter? _inner;

        public NarrowPhaseRelay(PhysicsWorld owner, INarrowPhaseFilter? inner)
        {
            _owner = owner;
            _inner = inner;
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var a = _owner.OwnerOf(shapeA.ShapeId);
            var b = _owner.OwnerOf(shapeB.ShapeId);
            if (a is not null && b is not null && (a.IsTrigger || b.IsTrigger))
            {
                return false;
            }

            return _inner?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
        }
    }

    private sealed class BroadPhaseRelay : IBroadPhaseFilter
    {
        private readonly PhysicsWorld _owner;

        public BroadPhaseRelay(PhysicsWorld owner) => _owner = owner;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = _owner.OwnerOf(proxyA);
            var b = _owner.OwnerOf(proxyB);
            return a is null || b is null || _owner.PairAllowed(a, b);
        }
    }
}
