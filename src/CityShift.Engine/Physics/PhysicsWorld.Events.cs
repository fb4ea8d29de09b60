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
    // The lists of a step start at a working size: growing them allocates, and they first grow in
    // the middle of a level, when a car drives into a crowd.
    private const int WorkingPairs = 256;
    private HashSet<ColliderPair> _triggerPairs = new(WorkingPairs);
    private HashSet<ColliderPair> _previousTriggerPairs = new(WorkingPairs);
    private List<ColliderPair> _triggerOrder = new(WorkingPairs);
    private List<ColliderPair> _previousTriggerOrder = new(WorkingPairs);
    private readonly HashSet<Arbiter> _seenArbiters = new(64, ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(RigidBody, RigidBody), int> _jointPairCounts = new();
    private readonly List<PhysicsEvent> _events = new(WorkingPairs * 2);
    private static readonly ConcurrentDictionary<Type, bool> StayListeners = new();
    private readonly List<Component> _receivers = new();
    private readonly List<IDynamicTreeProxy> _triggerCandidates = new(WorkingPairs);
    private readonly List<SearchShape> _triggerShapes = new();
    private readonly List<SearchShape> _bodyShapes = new();
    private readonly List<SearchPair> _keptTriggerPairs = new(WorkingPairs);
    private readonly List<BodyHome> _movedStaticHomes = new(WorkingPairs);
    private bool _triggerShapesDirty = true;
    private readonly TriggerBoxes _triggerBoxes = new();
    private readonly SearchBoxes _bodyBoxes = new();
    private bool[] _bodyShapeMoved = Array.Empty<bool>();
    private int[] _searchLayers = Array.Empty<int>();
    private int _searchStep;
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
        _triggerShapesDirty = true;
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

    /// <summary>
    /// Finds the trigger overlaps of this step. The pairs of the last step are kept where neither
    /// side's body moved (a body's pose is compared, a static body reports its moves); only shapes
    /// whose bodies moved search again: a moved body's shapes against every trigger, a moved trigger
    /// against every shape on a body that did not move, a trigger on a body against the static
    /// geometry around it, and a moved static solid against the triggers on still bodies. Static
    /// against static is never searched. Any change of shapes, trigger flags or layers searches
    /// everything again.
    /// </summary>
    private void FindTriggerOverlaps()
    {
        var full = _triggerShapesDirty;
        if (full)
        {
            RebuildSearchLists();
        }

        _searchStep++;
        if (_triggerShapes.Count == 0)
        {
            _keptTriggerPairs.Clear();
            _movedStaticHomes.Clear();
            return;
        }

        MarkMovedHomes();
        if (!full)
        {
            full = LayersChanged();
        }

        for (var i = 0; i < _triggerShapes.Count; i++)
        {
            _triggerBoxes.Set(i, _triggerShapes[i].Shape.WorldBoundingBox);
        }

        _triggerBoxes.Sort();

        for (var i = 0; i < _bodyShapes.Count; i++)
        {
            var entry = _bodyShapes[i];
            _bodyShapeMoved[i] = Moved(entry.Home);
            _bodyBoxes.Set(i, entry.Shape.WorldBoundingBox);
        }

        if (full)
        {
            _keptTriggerPairs.Clear();
            for (var i = 0; i < _bodyShapes.Count; i++)
            {
                SearchFromBodyShape(_bodyShapes[i]);
            }
        }
        else
        {
            KeepStillPairs();
            for (var i = 0; i < _bodyShapes.Count; i++)
            {
                if (_bodyShapeMoved[i])
                {
                    SearchFromBodyShape(_bodyShapes[i]);
                }
            }

            // A moved trigger meets the shapes of bodies that stayed still (those that moved found it above).
            for (var t = 0; t < _triggerShapes.Count; t++)
            {
                var trigger = _triggerShapes[t];
                if (!Moved(trigger.Home))
                {
                    continue;
                }

                var box = trigger.Shape.WorldBoundingBox;
                for (var i = 0; i < _bodyShapes.Count; i++)
                {
                    if (!_bodyShapeMoved[i] && _bodyBoxes.Overlaps(i, box) && !ReferenceEquals(_bodyShapes[i].Home, trigger.Home))
                    {
                        TestTriggerPair(_bodyShapes[i], trigger);
                    }
                }
            }

            // A moved static solid meets the triggers on bodies that stayed still.
            for (var m = 0; m < _movedStaticHomes.Count; m++)
            {
                var home = _movedStaticHomes[m];
                if (home.OwnCollider is not { IsTrigger: false } solid)
                {
                    continue;
                }

                foreach (var shape in solid.Shapes)
                {
                    var box = shape.WorldBoundingBox;
                    var entry = new SearchShape(shape, solid, home);
                    for (var i = 0; i < _bodyShapes.Count; i++)
                    {
                        if (!_bodyShapeMoved[i] && _bodyBoxes.Overlaps(i, box) && _bodyShapes[i].Collider.IsTrigger)
                        {
                            TestTriggerPair(_bodyShapes[i], entry);
                        }
                    }
                }
            }
        }

        _movedStaticHomes.Clear();
    }

    private bool Moved(BodyHome home) => home.MovedStep == _searchStep;

    /// <summary>The flat lists of the shapes on bodies and of the trigger shapes, after shapes, trigger flags or layers changed.</summary>
    private void RebuildSearchLists()
    {
        _triggerShapesDirty = false;
        _triggerShapes.Clear();
        _bodyShapes.Clear();
        foreach (var collider in _colliders)
        {
            if (collider.Home is not { } home)
            {
                continue;
            }

            if (collider.IsTrigger)
            {
                foreach (var shape in collider.Shapes)
                {
                    _triggerShapes.Add(new SearchShape(shape, collider, home));
                }
            }
        }

        // In the order the bodies registered, then as their shapes were added.
        foreach (var rigidbody in _bodies)
        {
            if (rigidbody.Home is not { } home)
            {
                continue;
            }

            var shapes = home.Body.Shapes;
            for (var i = 0; i < shapes.Count; i++)
            {
                if (OwnerOf(shapes[i].ShapeId) is { } owner)
                {
                    _bodyShapes.Add(new SearchShape(shapes[i], owner, home));
                }
            }
        }

        _triggerBoxes.Reset(_triggerShapes.Count);
        _bodyBoxes.EnsureCapacity(_bodyShapes.Count);
        if (_bodyShapeMoved.Length < _bodyShapes.Count)
        {
            _bodyShapeMoved = new bool[_bodyShapes.Count * 2];
        }

        if (_searchLayers.Length < _bodyShapes.Count + _triggerShapes.Count)
        {
            _searchLayers = new int[(_bodyShapes.Count + _triggerShapes.Count) * 2];
        }

        for (var i = 0; i < _bodyShapes.Count; i++)
        {
            _searchLayers[i] = _bodyShapes[i].Collider.SceneObject.Layer;
        }

        for (var i = 0; i < _triggerShapes.Count; i++)
        {
            _searchLayers[_bodyShapes.Count + i] = _triggerShapes[i].Collider.SceneObject.Layer;
        }
    }

    /// <summary>Whether an object's layer changed since the lists were made (then everything is searched again).</summary>
    private bool LayersChanged()
    {
        var changed = false;
        for (var i = 0; i < _bodyShapes.Count; i++)
        {
            var layer = _bodyShapes[i].Collider.SceneObject.Layer;
            changed |= layer != _searchLayers[i];
            _searchLayers[i] = layer;
        }

        var offset = _bodyShapes.Count;
        for (var i = 0; i < _triggerShapes.Count; i++)
        {
            var layer = _triggerShapes[i].Collider.SceneObject.Layer;
            changed |= layer != _searchLayers[offset + i];
            _searchLayers[offset + i] = layer;
        }

        return changed;
    }

    /// <summary>Marks the bodies whose pose changed since the last search (static bodies were marked when they moved).</summary>
    private void MarkMovedHomes()
    {
        foreach (var rigidbody in _bodies)
        {
            if (rigidbody.Home is not { } home)
            {
                continue;
            }

            var body = home.Body;
            JVector position = body.Position;
            JQuaternion orientation = body.Orientation;
            if (position != home.SearchPosition || !SameOrientation(orientation, home.SearchOrientation))
            {
                home.SearchPosition = position;
                home.SearchOrientation = orientation;
                home.MovedStep = _searchStep;
            }
        }

        for (var i = 0; i < _movedStaticHomes.Count; i++)
        {
            _movedStaticHomes[i].MovedStep = _searchStep;
        }
    }

    private static bool SameOrientation(in JQuaternion a, in JQuaternion b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;

    /// <summary>Records again the last step's shape pairs whose bodies both stayed still.</summary>
    private void KeepStillPairs()
    {
        var kept = 0;
        for (var i = 0; i < _keptTriggerPairs.Count; i++)
        {
            var pair = _keptTriggerPairs[i];
            // The layers are read again: a static solid's object is not watched for a change of layer.
            if (Moved(pair.A.Home) || Moved(pair.B.Home) || !GetLayerCollision(pair.A.Collider.SceneObject.Layer, pair.B.Collider.SceneObject.Layer))
            {
                continue;
            }

            _keptTriggerPairs[kept++] = pair;
            RecordTrigger(pair.A.Collider, pair.B.Collider);
        }

        _keptTriggerPairs.RemoveRange(kept, _keptTriggerPairs.Count - kept);
    }

    /// <summary>One shape on a body against every trigger near it, and, for a trigger, against the static solids around it.</summary>
    private void SearchFromBodyShape(in SearchShape entry)
    {
        var box = entry.Shape.WorldBoundingBox;

        // Every trigger near this shape, from the triggers sorted along X.
        var (first, end) = _triggerBoxes.Window(box);
        for (var k = first; k < end; k++)
        {
            var t = _triggerBoxes.Candidate(k);
            if (_triggerBoxes.Overlaps(t, box) && !ReferenceEquals(_triggerShapes[t].Home, entry.Home))
            {
                TestTriggerPair(entry, _triggerShapes[t]);
            }
        }

        for (var k = 0; k < _triggerBoxes.LargeCount; k++)
        {
            var t = _triggerBoxes.Large(k);
            if (_triggerBoxes.Overlaps(t, box) && !ReferenceEquals(_triggerShapes[t].Home, entry.Home))
            {
                TestTriggerPair(entry, _triggerShapes[t]);
            }
        }

        // A trigger on a body also meets static geometry, which only the tree knows.
        if (!entry.Collider.IsTrigger)
        {
            return;
        }

        _triggerCandidates.Clear();
        _world.DynamicTree.Query(_triggerCandidates, box);
        foreach (var proxy in _triggerCandidates)
        {
            // A static body holds one collider's shapes: its home names the collider without a lookup.
            if (proxy is RigidBodyShape other
                && other.RigidBody.Tag is BodyHome { OwnCollider: { IsTrigger: false } solid } home
                && !JBoundingBox.Disjoint(box, other.WorldBoundingBox))
            {
                TestTriggerPair(entry, new SearchShape(other, solid, home));
            }
        }

        _triggerCandidates.Clear();
    }

    private void TestTriggerPair(in SearchShape a, in SearchShape b)
    {
        if (TestTriggerPair(a.Shape, a.Collider, b.Shape, b.Collider))
        {
            _keptTriggerPairs.Add(new SearchPair(a, b));
        }
    }

    private bool TestTriggerPair(RigidBodyShape shapeA, Collider a, RigidBodyShape shapeB, Collider b)
    {
        if (ReferenceEquals(a, b) || !GetLayerCollision(a.SceneObject.Layer, b.SceneObject.Layer))
        {
            return false;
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
            return true;
        }

        return false;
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

    /// <summary>
    /// Boxes of the trigger search, one array per bound, so that testing one box against all of them
    /// reads memory in order and mostly stops at the first axis.
    /// </summary>
    private sealed class SearchBoxes
    {
        private float[] _minX = Array.Empty<float>();
        private float[] _minY = Array.Empty<float>();
        private float[] _minZ = Array.Empty<float>();
        private float[] _maxX = Array.Empty<float>();
        private float[] _maxY = Array.Empty<float>();
        private float[] _maxZ = Array.Empty<float>();

        public void EnsureCapacity(int count)
        {
            if (_minX.Length >= count)
            {
                return;
            }

            var size = count * 2;
            _minX = new float[size];
            _minY = new float[size];
            _minZ = new float[size];
            _maxX = new float[size];
            _maxY = new float[size];
            _maxZ = new float[size];
        }

        public void Set(int index, in JBoundingBox box)
        {
            _minX[index] = box.Min.X;
            _minY[index] = box.Min.Y;
            _minZ[index] = box.Min.Z;
            _maxX[index] = box.Max.X;
            _maxY[index] = box.Max.Y;
            _maxZ[index] = box.Max.Z;
        }

        /// <summary>Whether box <paramref name="index"/> and <paramref name="box"/> overlap (touching counts, as for Jitter's boxes).</summary>
        public bool Overlaps(int index, in JBoundingBox box) =>
            _minX[index] <= box.Max.X && _maxX[index] >= box.Min.X
            && _minZ[index] <= box.Max.Z && _maxZ[index] >= box.Min.Z
            && _minY[index] <= box.Max.Y && _maxY[index] >= box.Min.Y;
    }

    /// <summary>
    /// The trigger boxes, with the smaller ones kept sorted by their low X bound (insertion sort: from
    /// one step to the next the order hardly changes), so that a shape meets only the triggers whose X
    /// range can reach it. Triggers wider than <see cref="LargeWidth"/> (zones along a street) are
    /// tested against every shape.
    /// </summary>
    private sealed class TriggerBoxes
    {
        private const float LargeWidth = 32f;

        private readonly SearchBoxes _boxes = new();
        private float[] _minX = Array.Empty<float>();
        private float[] _maxX = Array.Empty<float>();
        private int[] _order = Array.Empty<int>();
        private float[] _sortedMinX = Array.Empty<float>();
        private int[] _large = Array.Empty<int>();
        private int _count;
        private int _smallCount;
        private bool _classified;
        private float _window;

        /// <summary>Triggers tested against every shape.</summary>
        public int LargeCount { get; private set; }

        /// <summary>Starts over with <paramref name="count"/> triggers (the first <see cref="Sort"/> sorts them afresh).</summary>
        public void Reset(int count)
        {
            _boxes.EnsureCapacity(count);
            if (_minX.Length < count)
            {
                var size = count * 2;
                _minX = new float[size];
                _maxX = new float[size];
                _order = new int[size];
                _sortedMinX = new float[size];
                _large = new int[size];
            }

            _count = count;
            _classified = false;
        }

        public void Set(int index, in JBoundingBox box)
        {
            _boxes.Set(index, box);
            _minX[index] = box.Min.X;
            _maxX[index] = box.Max.X;
        }

        /// <summary>Brings the order up to date with the boxes set this step.</summary>
        public void Sort()
        {
            if (!_classified)
            {
                _classified = true;
                _smallCount = 0;
                LargeCount = 0;
                for (var t = 0; t < _count; t++)
                {
                    if (_maxX[t] - _minX[t] > LargeWidth)
                    {
                        _large[LargeCount++] = t;
                    }
                    else
                    {
                        _order[_smallCount++] = t;
                    }
                }
            }

            // The window reaches back by the widest small box now (a turned box may have grown).
            _window = 0f;
            for (var k = 0; k < _smallCount; k++)
            {
                var t = _order[k];
                _window = MathF.Max(_window, _maxX[t] - _minX[t]);
                var key = _minX[t];
                var j = k - 1;
                while (j >= 0 && _sortedMinX[j] > key)
                {
                    _order[j + 1] = _order[j];
                    _sortedMinX[j + 1] = _sortedMinX[j];
                    j--;
                }

                _order[j + 1] = t;
                _sortedMinX[j + 1] = key;
            }
        }

        /// <summary>The range of sorted positions whose X range may meet <paramref name="box"/>.</summary>
        public (int First, int End) Window(in JBoundingBox box)
        {
            var low = box.Min.X - _window;
            int lo = 0, hi = _smallCount;
            while (lo < hi)
            {
                var mid = (lo + hi) >> 1;
                if (_sortedMinX[mid] < low)
                {
                    lo = mid + 1;
                }
                else
                {
                    hi = mid;
                }
            }

            var end = lo;
            while (end < _smallCount && _sortedMinX[end] <= box.Max.X)
            {
                end++;
            }

            return (lo, end);
        }

        public int Candidate(int position) => _order[position];

        public int Large(int position) => _large[position];

        public bool Overlaps(int index, in JBoundingBox box) => _boxes.Overlaps(index, box);
    }

    /// <summary>A shape in the trigger search, with its collider and its body.</summary>
    private readonly record struct SearchShape(RigidBodyShape Shape, Collider Collider, BodyHome Home);

    /// <summary>Two shapes found overlapping, one of them a trigger.</summary>
    private readonly record struct SearchPair(SearchShape A, SearchShape B);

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
