/*
 * Ties scene components to Jitter bodies through two links: Home, which names the Jitter body a
 * component currently lives in, and a synced pose version, which tells poses written by game code
 * from those this world wrote itself. Registering or changing a component only puts it on a
 * pending list; Flush later turns bodies and colliders into Jitter bodies and shapes, and
 * FlushJoints turns joints into constraints. A collider lives on the nearest registered rigidbody
 * at or above it, or else on a static body of its own. A rigidbody's Jitter body sits at the
 * centre of mass while its scene object sits at its own origin, so poses are shifted by that
 * offset when read and shifted back when written.
 */
using System.Collections.Generic;
using System.Diagnostics;
using System.Numerics;
using CityShift.Engine.Hosting;
using CityShift.Engine.Scenes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CityShift.Engine.Physics;

/// <summary>
/// The physics of one runtime, on Jitter2. Rigidbodies, colliders, wheels and joints register here
/// when enabled (found through <see cref="Runtime.Physics"/>) and are built into Jitter bodies lazily,
/// just before the next step or query. Each <see cref="Step"/> (main thread, after the fixed updates):
/// builds what changed; reads the poses game code wrote (teleporting dynamic bodies, moving kinematic
/// ones by velocity so they carry what they push); applies the wheels; steps Jitter single-threaded in
/// its deterministic mode; writes dynamic bodies' poses back to their objects; and gathers trigger and
/// collision reports. <see cref="DispatchCallbacks"/> then delivers them to the components, still on
/// the main thread. The same inputs give the same run.
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsSystem, IDisposable
{
    /// <summary>
    /// Distance from the Jitter body beyond which a kinematic target is jumped to instead of swept.
    /// At a step of 0.02 s a sweep therefore never exceeds 5 / 0.02 = 250 units per second.
    /// </summary>
    private const float TeleportDistance = 5f;
    private const int TyreIterations = 10;

    /// <summary>
    /// About ten years, long enough that a body given this deactivation time stays awake for the
    /// whole run.
    /// </summary>
    private static readonly TimeSpan NeverDeactivate = TimeSpan.FromDays(3650);

    private readonly Runtime _runtime;
    private readonly World _world;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<WheelCollider> _wheels = new();
    private readonly List<Joint> _joints = new();
    private readonly List<Collider> _dirtyColliders = new();
    private readonly List<Rigidbody> _dirtyBodies = new();
    private readonly List<Joint> _dirtyJoints = new();
    /// <summary>
    /// Shared by the three pending lists above. An object in this set already waits in its list, so
    /// marking it again adds nothing. It compares by reference, so any equality the components
    /// define plays no part.
    /// </summary>
    private readonly HashSet<object> _dirtySet = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Maps a Jitter shape id back to its collider. Entries are dropped before shapes are cleared,
    /// replaced or removed with their body, so that an id does not lead to a collider that no
    /// longer owns the shape.
    /// </summary>
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly ShapeBuilder _builder = new();
    /// <summary>
    /// Scratch list shared by RebuildBody and MarkCollidersBelow. Its contents hold only until the
    /// next use, so neither may call the other while still reading it.
    /// </summary>
    private readonly List<Collider> _colliderBuffer = new();
    private readonly List<(WheelCollider Wheel, RigidBody Body)> _activeWheels = new();
    /// <summary>
    /// Kept as one delegate so that each subscription can be undone with the same instance and
    /// creating a body allocates no new one.
    /// </summary>
    private readonly Action<Arbiter> _beginCollide;
    private readonly Action<SceneObject> _staticMoved;
    /// <summary>
    /// Filled by scene objects as they move, possibly with repeats, and emptied by ReadScenePoses
    /// once per step.
    /// </summary>
    private readonly List<SceneObject> _movedStatics = new(256);
    private bool _wheelCountsDirty;
    private int _nextColliderId;
    /// <summary>
    /// Step length used to turn drag into damping. The starting value serves bodies built by a
    /// query before the first step.
    /// </summary>
    private float _lastStepTime = 0.02f;

    /// <summary>Creates an empty world for <paramref name="runtime"/>; assign it to <see cref="Runtime.Physics"/>.</summary>
    public PhysicsWorld(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _runtime = runtime;
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            Gravity = new JVector(0f, -9.81f, 0f),
            SubstepCount = 1,
        };
        // The relay is given the filter already installed in the world, so it must be created
        // before the next line replaces that filter.
        _narrowPhase = new NarrowPhaseRelay(this, _world.NarrowPhaseFilter);
        _world.NarrowPhaseFilter = _narrowPhase;
        _world.BroadPhaseFilter = new BroadPhaseRelay(this);
        _beginCollide = OnBeginCollide;
        _staticMoved = _movedStatics.Add;
        for (var i = 0; i < _layerMasks.Length; i++)
        {
            _layerMasks[i] = uint.MaxValue;
        }

        // Comes last because it subscribes _beginCollide and steps the world, which already runs
        // the filters set above.
        GrowRemovalLists();
    }

    /// <summary>
    /// Adds and removes a few hundred bodies so that Jitter's lists of freed slots are at their working
    /// size from the start: otherwise they grow (and allocate) the first times colliders are switched
    /// off in a level, as camera switches and pickups do one by one.
    /// </summary>
    private void GrowRemovalLists()
    {
        const int bodyCount = 512;
        var bodies = new RigidBody[bodyCount];
        for (var i = 0; i < bodyCount; i++)
        {
            var body = _world.CreateRigidBody();
            body.AddShape(new BoxShape(0.01f), MassInertiaUpdateMode.Preserve);
            body.MotionType = MotionType.Static;
            body.BeginCollide += _beginCollide;
            // All the temporary bodies share one point far below the origin, so they overlap and
            // form many pairs at once.
            body.Position = new JVector(0f, -1e5f, 0f);
            bodies[i] = body;
        }

        // One awake body among them, so that the pairs it forms are dropped too.
        var visitor = _world.CreateRigidBody();
        visitor.AddShape(new SphereShape(0.01f), MassInertiaUpdateMode.Preserve);
        visitor.Position = new JVector(0f, -1e5f, 0f);
        visitor.AffectedByGravity = false;
        _world.Step(0.02f, false);
        foreach (var body in bodies)
        {
            body.BeginCollide -= _beginCollide;
            _world.Remove(body);
        }

        _world.Remove(visitor);
        _world.Step(0.02f, false);
    }

    /// <summary>Gravity in m/s² (default 9.81 down).</summary>
    public Vector3 Gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    /// <summary>Solver iterations per step (higher holds stacks and joints more firmly).</summary>
    public int SolverIterations
    {
        get => _world.SolverIterations.solver;
        // Zero or a negative value becomes 1. The relaxation count is carried over unchanged,
        // since Jitter takes both numbers as one pair.
        set => _world.SolverIterations = (Math.Max(1, value), _world.SolverIterations.relaxation);
    }

    /// <summary>Registered bodies (for diagnostics).</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Registered colliders (for diagnostics).</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>When set, every step adds the time of each of its stages here (null: nothing is timed).</summary>
    public PhysicsStageTimes? StageTimes { get; set; }

    internal World JitterWorld => _world;

    /// <summary>
    /// Counts changes that may move what a wheel's ray hits without the wheel moving: colliders built,
    /// rebuilt or removed, static geometry moved, layers or trigger flags changed. Wheels reuse a hit
    /// only while this is unchanged.
    /// </summary>
    internal int GeometryVersion { get; private set; }

    internal void CountWheelRay(bool reused)
    {
        if (StageTimes is { } times)
        {
            if (reused)
            {
                times.WheelRaysReused++;
            }
            else
            {
                times.WheelRaysCast++;
            }
        }
    }

    /// <summary>The physics world of <paramref name="runtime"/>, if it has one.</summary>
    public static PhysicsWorld? Of(Runtime runtime) => runtime?.Physics as PhysicsWorld;

    /// <inheritdoc />
    public void Step(float deltaTime)
    {
        // Written as a negated comparison so that NaN is turned away along with zero and negative
        // times; "deltaTime <= 0" would let NaN through.
        if (!(deltaTime > 0f))
        {
            return;
        }

        // Stored before Flush, because bodies built there get their damping from this step's
        // length.
        _lastStepTime = deltaTime;
        if (StageTimes is { } times)
        {
            StepTimed(deltaTime, times);
            return;
        }

        // The order matters. Flush gives new bodies the Home that the later stages need, joints
        // are anchored only after poses are read, and wheels act on the bodies before Jitter
        // integrates them. Poses are written back before the overlap search runs.
        Flush();
        ReadScenePoses(deltaTime);
        FlushJoints();
        RunWheels(deltaTime);
        BeginContactGathering();
        _world.Step(deltaTime, false);
        WriteScenePoses();
        FindTriggerOverlaps();
        EndContactGathering();
    }

    /// <summary>
    /// Runs the same stages as Step in the same order, so a stage added or moved in one must be
    /// changed in the other. Joint building is counted with reading poses, the start of contact
    /// gathering with the solver, and its end with the triggers.
    /// </summary>
    private void StepTimed(float deltaTime, PhysicsStageTimes times)
    {
        var t0 = Stopwatch.GetTimestamp();
        Flush();
        var t1 = Stopwatch.GetTimestamp();
        ReadScenePoses(deltaTime);
        FlushJoints();
        var t2 = Stopwatch.GetTimestamp();
        RunWheels(deltaTime);
        var t3 = Stopwatch.GetTimestamp();
        BeginContactGathering();
        _world.Step(deltaTime, false);
        var t4 = Stopwatch.GetTimestamp();
        WriteScenePoses();
        var t5 = Stopwatch.GetTimestamp();
        FindTriggerOverlaps();
        EndContactGathering();
        var t6 = Stopwatch.GetTimestamp();
        times.Add(PhysicsStageTimes.Stage.Flush, t0, t1);
        times.Add(PhysicsStageTimes.Stage.ReadPoses, t1, t2);
        times.Add(PhysicsStageTimes.Stage.Wheels, t2, t3);
        times.Add(PhysicsStageTimes.Stage.Solver, t3, t4);
        times.Add(PhysicsStageTimes.Stage.WritePoses, t4, t5);
        times.Add(PhysicsStageTimes.Stage.Triggers, t5, t6);
        times.EndStep(t0, t6);
    }

    /// <summary>
    /// The matrix to draw <paramref name="sceneObject"/> with, <paramref name="fraction"/> of a fixed
    /// step past the last step: its own matrix, moved with the nearest interpolating body above it.
    /// </summary>
    public static Matrix4x4 GetDrawMatrix(SceneObject sceneObject, float fraction)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        var matrix = sceneObject.LocalToWorldMatrix;
        for (var node = sceneObject; node is not null; node = node.Parent)
        {
            var components = node.Components;
            for (var c = 0; c < components.Count; c++)
            {
                var component = components[c];
                // A body that does not interpolate, or is not built yet, is passed over and the
                // search goes on to the parent.
                if (component is Rigidbody { Interpolate: true, Home: not null } body)
                {
                    var (position, rotation) = body.GetDrawPose(fraction);
                    var current = Matrix4x4.CreateFromQuaternion(body.CurrentRotation) * Matrix4x4.CreateTranslation(body.CurrentPosition);
                    var drawn = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
                    Matrix4x4.Invert(current, out var inverse);
                    // Takes the object into the body's current frame, then out through the drawn
                    // pose. With the body at x = 10, drawn at x = 9.6, and a child at x = 12, the
                    // child is 2 from the body and is drawn at 11.6. The object's own scale stays
                    // in the first matrix, as the other two hold only rotation and translation.
                    return matrix * inverse * drawn;
                }
            }
        }

        return matrix;
    }

    /// <summary>Removes every body from Jitter.</summary>
    public void Dispose() => _world.Dispose();

    internal void Register(Collider collider)
    {
        // A collider that already has a world is left alone, so registering twice does no harm and
        // a collider belongs to one world at a time.
        if (collider.World is not null)
        {
            return;
        }

        collider.World = this;
        // Ids start at 1 and grow in registration order; a collider registered again gets a new
        // one.
        collider.Id = ++_nextColliderId;
        _colliders.Add(collider);
        if (collider is WheelCollider wheel)
        {
            _wheels.Add(wheel);
            _wheelCountsDirty = true;
        }

        MarkDirty(collider);
    }

    /// <summary>
    /// Takes the collider's shapes out at once rather than at the next flush. If it still waits in
    /// the pending list it stays there: Flush skips it while its world is null, and the same entry
    /// serves if it is registered again first.
    /// </summary>
    internal void Unregister(Collider collider)
    {
        if (!ReferenceEquals(collider.World, this))
        {
            return;
        }

        GeometryVersion++;
        DetachShapes(collider);
        _colliders.RemoveReference(collider);
        if (collider is WheelCollider wheel)
        {
            _wheels.RemoveReference(wheel);
            wheel.ResetState();
            _wheelCountsDirty = true;
        }

        collider.World = null;
        collider.SyncedPoseVersion = -1;
    }

    internal void Register(Rigidbody body)
    {
        if (body.World is not null)
        {
            return;
        }

        body.World = this;
        _bodies.Add(body);
        MarkBodyDirty(body);
        // Colliders at or below this object may have sat on static bodies of their own or on a
        // body higher up. Marking them makes Flush look for their owner again, now that this body
        // can be it.
        MarkCollidersBelow(body.SceneObject);
        _wheelCountsDirty = true;
    }

    internal void Unregister(Rigidbody body)
    {
        if (!ReferenceEquals(body.World, this))
        {
            return;
        }

        GeometryVersion++;
        // Joints go first, while the body still has its Home, because RemoveConstraints needs both
        // Jitter bodies to undo the pair. Each joint is marked so that it is tried again at the
        // next step.
        foreach (var joint in _joints)
        {
            if (ReferenceEquals(joint.PairedBody, body) || ReferenceEquals(joint.OwnBody, body))
            {
                RemoveConstraints(joint);
                MarkDirty(joint);
            }
        }

        if (body.Home is { } home)
        {
            // The ids are read from the body's shape list, so this must happen before Jitter
            // removes the body.
            foreach (var shape in home.Body.Shapes)
            {
                _shapeOwners.Remove(shape.ShapeId);
            }

            home.Body.BeginCollide -= _beginCollide;
            _world.Remove(home.Body);
            foreach (var collider in _colliders)
            {
                if (ReferenceEquals(collider.Home, home))
                {
                    // The shapes went with the body, so the collider only forgets them. Marking it
                    // lets the next Flush place it on a body further up or on a static body of its
                    // own; FindOwner no longer returns this body because its World is cleared
                    // below.
                    collider.Home = null;
                    collider.Shapes.Clear();
                    MarkDirty(collider);
                }
            }
        }

        body.Home = null;
        body.World = null;
        body.SyncedPoseVersion = -1;
        _triggerShapesDirty = true;
        _bodies.RemoveReference(body);
        _wheelCountsDirty = true;
    }

    internal void Register(Joint joint)
    {
        if (joint.World is not null)
        {
            return;
        }

        joint.World = this;
        _joints.Add(joint);
        MarkDirty(joint);
    }

    internal void Unregister(Joint joint)
    {
        if (!ReferenceEquals(joint.World, this))
        {
            return;
        }

        RemoveConstraints(joint);
        _joints.RemoveReference(joint);
        joint.World = null;
    }

    internal void MarkDirty(Collider collider)
    {
        // Does nothing for an unregistered collider. Adding to the set fails when the collider
        // already waits, which keeps it in the list once however many of its settings change.
        if (collider.World is not null && _dirtySet.Add(collider))
        {
            _dirtyColliders.Add(collider);
        }
    }

    internal void MarkBodyDirty(Rigidbody body)
    {
        if (body.World is not null && _dirtySet.Add(body))
        {
            _dirtyBodies.Add(body);
        }
    }

    internal void MarkDirty(Joint joint)
    {
        if (joint.World is not null && _dirtySet.Add(joint))
        {
            _dirtyJoints.Add(joint);
        }
    }

    internal void TriggerFlagChanged(Collider collider)
    {
        // A body-less collider changes body kind (static solid or trigger volume); on a body the
        // filters read the flag live, but the body must be awake to meet what it now touches.
        var owner = collider.AttachedRigidbody;
        if (owner is null)
        {
            MarkDirty(collider);
        }
        else
        {
            MarkBodyDirty(owner);
        }

        WakeAround(collider);
        _triggerShapesDirty = true;
        GeometryVersion++;
    }

    /// <summary>Builds every pending body and collider now (steps and queries call this first).</summary>
    internal void Flush()
    {
        if (_dirtyBodies.Count == 0 && _dirtyColliders.Count == 0 && !_wheelCountsDirty)
        {
            return;
        }

        // Raised only after the early return, so a flush with nothing to do leaves the wheels'
        // stored hits usable.
        GeometryVersion++;

        // Every pending body gets its Jitter body first, so that colliders and joints handled
        // later find a Home on it.
        for (var i = 0; i < _dirtyBodies.Count; i++)
        {
            var body = _dirtyBodies[i];
            if (ReferenceEquals(body.World, this) && body.Home is null)
            {
                CreateBody(body);
            }
        }

        for (var i = 0; i < _dirtyColliders.Count; i++)
        {
            var collider = _dirtyColliders[i];
            // Leaves the set before being handled, so a change made from here on can be queued
            // again.
            _dirtySet.Remove(collider);
            if (!ReferenceEquals(collider.World, this))
            {
                continue;
            }

            var owner = FindOwner(collider);
            if (owner is not null)
            {
                // The collider had a static body of its own but now has a rigidbody above it. The
                // static body must go, or the shape would exist twice.
                if (collider.Home is { Rigidbody: null })
                {
                    DetachShapes(collider);
                }

                MarkBodyDirty(owner);
            }
            else
            {
                // The opposite case: the rigidbody it was on no longer owns it. Its shapes are
                // taken off and that body is rebuilt, since its mass and centre may have changed.
                if (collider.Home is { Rigidbody: { } previous })
                {
                    DetachShapes(collider);
                    MarkBodyDirty(previous);
                }

                RebuildOwnBody(collider);
            }
        }

        _dirtyColliders.Clear();
        // Runs after the collider pass because that pass adds bodies to this list.
        for (var i = 0; i < _dirtyBodies.Count; i++)
        {
            var body = _dirtyBodies[i];
            _dirtySet.Remove(body);
            // Bodies unregistered since they were marked are dropped here.
            if (ReferenceEquals(body.World, this) && body.Home is not null)
            {
                RebuildBody(body);
            }
        }

        _dirtyBodies.Clear();
        if (_wheelCountsDirty)
        {
            // Comes after the bodies are built, because it ends by applying settings, which does
            // nothing to a body without a Home.
            CountWheels();
        }

    }

    /// <summary>Builds the pending joints; run after the scene poses are read, so that a body teleported this frame is joined where its object now is.</summary>
    private void FlushJoints()
    {
        for (var i = 0; i < _dirtyJoints.Count; i++)
        {
            var joint = _dirtyJoints[i];
            // A joint leaves the pending list even when BuildJoint cannot build it yet. CreateBody
            // marks it again once the body it waits for exists.
            _dirtySet.Remove(joint);
            if (ReferenceEquals(joint.World, this))
            {
                BuildJoint(joint);
            }
        }

        _dirtyJoints.Clear();
    }

    internal void ApplyBodySettings(Rigidbody rigidbody)
    {
        // Settings changed before the body is built need no storing here: CreateBody applies them
        // when it makes the Jitter body.
        if (rigidbody.Home is not { } home)
        {
            return;
        }

        var body = home.Body;
        var motion = rigidbody.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != motion)
        {
            body.MotionType = motion;
            if (motion == MotionType.Dynamic)
            {
                SetMass(body, rigidbody.Mass);
            }
        }

        body.AffectedByGravity = rigidbody.UseGravity && !rigidbody.IsKinematic;
        var dt = _lastStepTime;
        // Turns drag per second into a share per step. Drag 0.5 at 0.02 s gives 0.01; drag 100
        // would give 2 and is held at 0.99, so damping stays below a full stop.
        body.Damping = (Math.Clamp(rigidbody.Drag * dt, 0f, 0.99f), Math.Clamp(rigidbody.AngularDrag * dt, 0f, 0.99f));
        body.EnableCcd = rigidbody.ContinuousCollision;
        // Wheels act on the body from RunWheels and not through Jitter contacts, so a body with
        // wheels is kept awake as if it had NeverSleep set. WheelCount must be current, which is
        // why CountWheels calls this method again.
        var keepAwake = rigidbody.NeverSleep || rigidbody.WheelCount > 0;
        body.DeactivationTime = keepAwake ? NeverDeactivate : TimeSpan.FromSeconds(1);
        // Any call wakes the body, so that a sleeping one responds to its new settings.
        body.SetActivationState(true);
    }

    /// <summary>Mass and inertia from the shapes; triangles have no volume, so a body holding any gets the inertia of a unit box scaled to its mass.</summary>
    private static void SetMass(RigidBody body, float mass)
    {
        var shapes = body.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            if (shapes[i] is TriangleShape)
            {
                // A box with sides of 1 has inertia m(1² + 1²) / 12 = m / 6 about each axis, so a
                // mass of 1200 gives 200 on the diagonal.
                var inertia = JSymmetricMatrix.Identity;
                inertia *= mass / 6f;
                body.SetMassInertia(inertia, mass, false);
                return;
            }
        }

        body.SetMassInertia(mass);
    }

    /// <summary>
    /// Positions count as equal within 1e-5 units and rotations within about a twentieth of a
    /// degree. The absolute value is needed because q and -q are the same rotation but have
    /// opposite dot signs.
    /// </summary>
    private static bool SamePose(Vector3 a, Quaternion qa, Vector3 b, Quaternion qb) =>
        Vector3.DistanceSquared(a, b) < 1e-10f && MathF.Abs(Quaternion.Dot(qa, qb)) > 0.9999999f;

    /// <summary>
    /// Offset from the object's origin to its centre of mass, scaled but not rotated; callers
    /// rotate it themselves. With a local centre of (0, 0.5, 0), scale 2 and no rotation, an object
    /// at (10, 0, 0) has its Jitter body at (10, 1, 0).
    /// </summary>
    private static Vector3 ScaledCenterOfMass(Rigidbody body) => body.LocalCenterOfMass * body.SceneObject.LossyScale;

    /// <summary>
    /// Makes the Jitter body without shapes. The rigidbody stays on the pending list, so the last
    /// pass of the same Flush calls RebuildBody to add them.
    /// </summary>
    private void CreateBody(Rigidbody rigidbody)
    {
        var obj = rigidbody.SceneObject;
        var body = _world.CreateRigidBody();
        var home = new BodyHome(body, rigidbody, null);
        body.Tag = home;
        rigidbody.Home = home;
        var rotation = obj.Rotation;
        body.Orientation = rotation;
        body.Position = obj.Position + Vector3.Transform(ScaledCenterOfMass(rigidbody), rotation);
        // Velocities set before the body existed were held on the component. They are handed over
        // here and then cleared, so they are applied once.
        body.Velocity = rigidbody.PendingVelocity;
        body.AngularVelocity = rigidbody.PendingAngularVelocity;
        rigidbody.ClearPending();
        body.BeginCollide += _beginCollide;
        SetMass(body, rigidbody.Mass);
        // Previous and current start equal, so the first drawn frames have no movement to
        // interpolate.
        rigidbody.PreviousPosition = rigidbody.CurrentPosition = obj.Position;
        rigidbody.PreviousRotation = rigidbody.CurrentRotation = rotation;
        // Marks the pose as already read; otherwise ReadScenePoses would take it for a new write
        // by game code.
        rigidbody.SyncedPoseVersion = obj.PoseVersion;
        ApplyBodySettings(rigidbody);

        // Joints waiting for this body can be built now.
        foreach (var joint in _joints)
        {
            if (!joint.Built && (ReferenceEquals(joint.ConnectedBody, rigidbody) || ReferenceEquals(joint.OwnBody, rigidbody)))
            {
                MarkDirty(joint);
            }
        }
    }

    /// <summary>
    /// Replaces all the body's shapes with ones built from the colliders it owns now, then sets
    /// mass and settings again. Needs a Home, which Flush checks before calling.
    /// </summary>
    private void RebuildBody(Rigidbody rigidbody)
    {
        var home = rigidbody.Home!;
        var body = home.Body;
        var obj = rigidbody.SceneObject;

        foreach (var shape in body.Shapes)
        {
            _shapeOwners.Remove(shape.ShapeId);
        }

        _colliderBuffer.Clear();
        obj.GetComponentsInChildren(_colliderBuffer, includeInactive: true);
        // Runs backwards so that removing an entry does not skip the next one.
        for (var i = _colliderBuffer.Count - 1; i >= 0; i--)
        {
            var collider = _colliderBuffer[i];
            // The search below the object also finds colliders that are not registered and ones
            // that belong to a nearer rigidbody further down; neither may add shapes here.
            if (!ReferenceEquals(collider.World, this) || !ReferenceEquals(FindOwner(collider), rigidbody))
            {
                _colliderBuffer.RemoveAt(i);
            }
        }

        // Must come before the origin is worked out, which depends on the centre. A centre set by
        // game code is kept.
        if (!rigidbody.CenterOfMassSet)
        {
            rigidbody.LocalCenterOfMass = AutomaticCenterOfMass(obj, _colliderBuffer);
        }

        var rotation = obj.Rotation;
        var origin = obj.Position + Vector3.Transform(ScaledCenterOfMass(rigidbody), rotation);
        // The body is moved only when the centre shifted by more than 1e-6 units or the rotation
        // differs, for example after a collider was added to one side.
        var moved = Vector3.DistanceSquared(origin, body.Position) > 1e-12f || MathF.Abs(Quaternion.Dot(rotation, body.Orientation)) < 0.9999999f;
        if (body.Shapes.Count > 0)
        {
            body.ClearShapes(MassInertiaUpdateMode.Preserve);
        }

        if (moved)
        {
            body.Position = origin;
            body.Orientation = rotation;
        }

        // Shapes are built relative to the centre of mass, because Jitter places them around the
        // body's position. This must be the same pose the body was just given, or the shapes would
        // sit off their objects.
        _builder.Reset(origin, rotation);
        foreach (var collider in _colliderBuffer)
        {
            collider.Shapes.Clear();
            // Set even for a collider that adds no shapes, so that unregistering the body still
            // finds it and queues it for a new owner.
            collider.Home = home;
            if (collider.HasShapes)
            {
                collider.BuildShapes(_builder);
            }

            collider.SyncedPoseVersion = collider.SceneObject.PoseVersion;
        }

        AddBuiltShapes(body);
        // Mass comes after the shapes are added, since the inertia is worked out from them.
        SetMass(body, rigidbody.Mass);
        ApplyBodySettings(rigidbody);

        // Joints hold anchors relative to the centre of mass, which may have moved.
        foreach (var joint in _joints)
        {
            if (joint.Built && (ReferenceEquals(joint.OwnBody, rigidbody) || ReferenceEquals(joint.PairedBody, rigidbody)))
            {
                MarkDirty(joint);
            }
        }
    }

    /// <summary>
    /// Gives a collider with no rigidbody above it a static body at the object's own pose. No
    /// centre of mass offset is used, so MoveStatic can copy the object's pose directly.
    /// </summary>
    private void RebuildOwnBody(Collider collider)
    {
        DetachShapes(collider);
        if (!collider.HasShapes)
        {
            return;
        }

        var obj = collider.SceneObject;
        var body = _world.CreateRigidBody();
        var home = new BodyHome(body, null, collider);
        body.Tag = home;
        body.Position = obj.Position;
        body.Orientation = obj.Rotation;
        _builder.Reset(obj.Position, obj.Rotation);
        collider.BuildShapes(_builder);
        AddBuiltShapes(body);

        // Solids and triggers alike are static: trigger visits are found by the world's own overlap
        // search, which also sees kinematic and sleeping bodies.
        body.MotionType = MotionType.Static;
        body.BeginCollide += _beginCollide;
        collider.Home = home;
        collider.SyncedPoseVersion = obj.PoseVersion;
        // Assigned rather than added, so several colliders on one object still cause one report
        // per move. ReadScenePoses then goes through all the colliders on that object.
        obj.PoseChanged = _staticMoved;
    }

    private void AddBuiltShapes(RigidBody body)
    {
        _triggerShapesDirty = true;
        foreach (var (collider, shape) in _builder.Output)
        {
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            _shapeOwners[shape.ShapeId] = collider;
            collider.Shapes.Add(shape);
        }

        foreach (var (collider, _) in _builder.Output)
        {
            // Jitter keeps friction and restitution per body, not per shape, so the last collider
            // in the output decides for the whole body: 0.4 followed by 0.9 leaves 0.9.
            body.Friction = collider.Friction;
            body.Restitution = collider.Bounciness;
        }

        _builder.Output.Clear();
    }

    /// <summary>
    /// Undoes what building added, in one of two ways. A collider with its own static body takes
    /// that body with it; one on a rigidbody removes just its own shapes and leaves the body to be
    /// rebuilt. Without a Home there is nothing to undo.
    /// </summary>
    private void DetachShapes(Collider collider)
    {
        if (collider.Home is not { } home)
        {
            return;
        }

        _triggerShapesDirty = true;
        foreach (var shape in collider.Shapes)
        {
            _shapeOwners.Remove(shape.ShapeId);
        }

        if (home.OwnCollider is not null)
        {
            home.Body.BeginCollide -= _beginCollide;
            _world.Remove(home.Body);
        }
        else if (home.Rigidbody is { } owner && owner.Home is not null)
        {
            if (collider.Shapes.Count > 0)
            {
                home.Body.RemoveShapes(collider.Shapes, MassInertiaUpdateMode.Preserve);
                // The mass is spread over the remaining shapes at once, so the body is consistent
                // even before its rebuild.
                SetMass(home.Body, owner.Mass);
            }

            MarkBodyDirty(owner);
        }

        collider.Shapes.Clear();
        collider.Home = null;
    }

    private Rigidbody? FindOwner(Collider collider)
    {
        for (var node = collider.SceneObject; node is not null; node = node.Parent)
        {
            var components = node.Components;
            for (var c = 0; c < components.Count; c++)
            {
                var component = components[c];
                // Bodies not registered with this world are passed over, so a collider under a
                // disabled rigidbody belongs to the next registered one above it, if there is one.
                if (component is Rigidbody body && ReferenceEquals(body.World, this))
                {
                    return body;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Average of the collider centres weighted by volume, in the object's unscaled local space.
    /// Volumes 1 at x = 0 and 3 at x = 4 give x = 12 / 4 = 3; with the object at the origin and
    /// scale 2 this is stored as 1.5, and ScaledCenterOfMass turns it back into 3.
    /// </summary>
    private static Vector3 AutomaticCenterOfMass(SceneObject obj, List<Collider> colliders)
    {
        var total = 0f;
        var sum = Vector3.Zero;
        foreach (var collider in colliders)
        {
            var volume = collider.Volume;
            if (volume <= 0f)
            {
                continue;
            }

            total += volume;
            sum += collider.WorldCenter * volume;
        }

        // With no collider that has volume, the centre falls back to the object's origin, which
        // also avoids dividing by zero.
        if (total <= 0f)
        {
            return Vector3.Zero;
        }

        var local = Vector3.Transform((sum / total) - obj.Position, Quaternion.Inverse(obj.Rotation));
        var scale = obj.LossyScale;
        // An axis scaled to zero has no usable local coordinate, so it gets 0 instead of an
        // infinite or NaN value.
        return new Vector3(
            scale.X != 0f ? local.X / scale.X : 0f,
            scale.Y != 0f ? local.Y / scale.Y : 0f,
            scale.Z != 0f ? local.Z / scale.Z : 0f);
    }

    /// <summary>
    /// Counts from zero each time instead of adjusting, so wheels moved between bodies cannot leave
    /// an old count behind. It also stores each wheel's owner, which saves RunWheels from walking
    /// up the hierarchy every step.
    /// </summary>
    private void CountWheels()
    {
        _wheelCountsDirty = false;
        foreach (var body in _bodies)
        {
            body.WheelCount = 0;
        }

        foreach (var wheel in _wheels)
        {
            var owner = FindOwner(wheel);
            wheel.Owner = owner;
            if (owner is not null)
            {
                owner.WheelCount++;
            }
        }

        // The wheel count decides whether a body may sleep, so every body gets its settings again;
        // this also wakes all the built ones.
        foreach (var body in _bodies)
        {
            ApplyBodySettings(body);
        }
    }

    private void MarkCollidersBelow(SceneObject root)
    {
        _colliderBuffer.Clear();
        root.GetComponentsInChildren(_colliderBuffer, includeInactive: true);
        foreach (var collider in _colliderBuffer)
        {
            // Colliders found here that are not registered are ignored by MarkDirty.
            MarkDirty(collider);
        }
    }

    private static void WakeAround(Collider collider)
    {
        if (collider.Home is not { } home)
        {
            return;
        }

        home.Body.SetActivationState(true);
        // Sleeping neighbours joined to this body by contacts or constraints would otherwise not
        // react to the change until something else woke them.
        foreach (var other in home.Body.Connections)
        {
            other.SetActivationState(true);
        }
    }

    private void ReadScenePoses(float dt)
    {
        foreach (var rigidbody in _bodies)
        {
            if (rigidbody.Home is not { } home)
            {
                continue;
            }

            var obj = rigidbody.SceneObject;
            var body = home.Body;
            // WriteScenePoses records the version after its own writes, so a difference here means
            // something else has moved the object since.
            if (obj.PoseVersion != rigidbody.SyncedPoseVersion)
            {
                var position = obj.Position;
                var rotation = obj.Rotation;
                rigidbody.SyncedPoseVersion = obj.PoseVersion;
                if (rigidbody.IsKinematic)
                {
                    // A target already set explicitly wins over the pose written to the object.
                    // Otherwise the written pose becomes the target, but only if it really differs
                    // from the last one; writing the same position again starts no movement.
                    if (!rigidbody.HasKinematicTarget)
                    {
                        rigidbody.KinematicTargetPosition = position;
                        rigidbody.KinematicTargetRotation = rotation;
                        rigidbody.HasKinematicTarget = !SamePose(position, rotation, rigidbody.CurrentPosition, rigidbody.CurrentRotation);
                    }
                }
                else if (!SamePose(position, rotation, rigidbody.CurrentPosition, rigidbody.CurrentRotation))
                {
                    Teleport(rigidbody, body, position, rotation);
                    GeometryVersion++;
                }
            }

            if (!rigidbody.IsKinematic)
            {
                continue;
            }

            if (rigidbody.HasKinematicTarget)
            {
                DriveKinematic(rigidbody, body, dt);
            }
            else if (rigidbody.KinematicTargetApplied)
            {
                // The last step had a target and this one has none. Without this the body would
                // keep drifting at the speed that carried it there. A velocity set by game code
                // since then is left alone.
                rigidbody.KinematicTargetApplied = false;
                if (!rigidbody.KinematicVelocitySet)
                {
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                }
            }
        }

        // Static geometry is not polled: its objects report when they move. An object moved twice
        // since the last step (a rotation, then a position) is listed twice but read once.
        var staticsMoved = false;
        for (var i = 0; i < _movedStatics.Count; i++)
        {
            var obj = _movedStatics[i];
            var components = obj.Components;
            for (var c = 0; c < components.Count; c++)
            {
                // Only colliders with a static body of their own are moved here; those on a
                // rigidbody follow that body.
                if (components[c] is Collider { Home: { OwnCollider: not null } home } collider
                    && collider.SyncedPoseVersion != obj.PoseVersion
                    && ReferenceEquals(collider.World, this))
                {
                    collider.SyncedPoseVersion = obj.PoseVersion;
                    if (MoveStatic(home.Body, obj.Position, obj.Rotation))
                    {
                        staticsMoved = true;
                        _movedStaticHomes.Add(home);
                    }
                }
            }
        }

        _movedStatics.Clear();
        if (staticsMoved)
        {
            GeometryVersion++;
        }
    }

    /// <summary>
    /// Moves a static body to a new pose; true when it moved. Position and orientation are set only
    /// when they changed, since each assignment updates the body's place in Jitter's tree.
    /// </summary>
    private bool MoveStatic(RigidBody body, Vector3 position, Quaternion rotation)
    {
        // Compared with the Jitter body and not with the last report, so moves too small to apply
        // are not lost: they add up until they pass 1e-5 units.
        var positionChanged = Vector3.DistanceSquared(position, body.Position) >= 1e-10f;
        var rotationChanged = MathF.Abs(Quaternion.Dot(rotation, body.Orientation)) <= 0.9999999f;
        if (rotationChanged)
        {
            body.Orientation = rotation;
        }

        if (positionChanged)
        {
            body.Position = position;
        }

        if (positionChanged || rotationChanged)
        {
            CountStaticMove();
            return true;
        }

        return false;
    }

    private void CountStaticMove()
    {
        if (StageTimes is { } times)
        {
            times.StaticMoves++;
        }
    }

    /// <summary>
    /// Puts a dynamic body at a pose written by game code and leaves its velocity as it was.
    /// Previous and current are set alike so that drawing does not interpolate across the jump.
    /// </summary>
    private static void Teleport(Rigidbody rigidbody, RigidBody body, Vector3 position, Quaternion rotation)
    {
        body.Orientation = rotation;
        body.Position = position + Vector3.Transform(ScaledCenterOfMass(rigidbody), rotation);
        body.SetActivationState(true);
        rigidbody.CurrentPosition = position;
        rigidbody.CurrentRotation = rotation;
        rigidbody.PreviousPosition = position;
        rigidbody.PreviousRotation = rotation;
    }

    /// <summary>
    /// Gives the body the velocities that bring it to its target in exactly one step, so that what
    /// it touches is pushed rather than overlapped. The target is used up here, and
    /// KinematicTargetApplied tells the next step to stop the body if no new one arrives.
    /// </summary>
    private static void DriveKinematic(Rigidbody rigidbody, RigidBody body, float dt)
    {
        var targetRotation = Quaternion.Normalize(rigidbody.KinematicTargetRotation);
        var targetCentre = rigidbody.KinematicTargetPosition + Vector3.Transform(ScaledCenterOfMass(rigidbody), targetRotation);
        rigidbody.HasKinematicTarget = false;
        rigidbody.KinematicTargetApplied = true;
        rigidbody.KinematicVelocitySet = false;
        // Sweeping a long jump would give a huge velocity to everything in the way, so the body is
        // placed at the target with no velocity.
        if (Vector3.Distance(targetCentre, body.Position) > TeleportDistance)
        {
            body.Position = targetCentre;
            body.Orientation = targetRotation;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            return;
        }

        // For example, 0.1 units in a step of 0.02 s needs 5 units per second.
        body.Velocity = (targetCentre - (Vector3)body.Position) / dt;
        // The rotation that, applied after the current one, gives the target.
        var delta = targetRotation * Quaternion.Inverse(Quaternion.Normalize(body.Orientation));
        // A negative W means a turn of more than 180 degrees. Negating the quaternion keeps the
        // rotation but takes the short way round: 270 degrees one way becomes 90 the other.
        if (delta.W < 0f)
        {
            delta = Quaternion.Negate(delta);
        }

        var sinHalf = MathF.Sqrt((delta.X * delta.X) + (delta.Y * delta.Y) + (delta.Z * delta.Z));
        // The vector part has length sin(angle / 2) and W is cos(angle / 2). A quarter turn has
        // 0.707 in both, giving 1.571 rad, or about 78.5 rad/s at a step of 0.02 s.
        var angle = 2f * MathF.Atan2(sinHalf, delta.W);
        // Dividing by sinHalf gives the unit axis. For almost no rotation that axis is undefined,
        // so the body does not spin.
        body.AngularVelocity = sinHalf > 1e-7f ? new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt) : Vector3.Zero;
        body.SetActivationState(true);
    }

    private void RunWheels(float dt)
    {
        if (_wheels.Count == 0)
        {
            return;
        }

        _activeWheels.Clear();
        foreach (var wheel in _wheels)
        {
            // Leaves out disabled wheels, wheels without an owner, and owners that are kinematic
            // or not built. The loops below use just this list, so all of them work on the same
            // wheels and bodies.
            if (wheel.Enabled && wheel.Owner is { Home: { } home, IsKinematic: false } owner && ReferenceEquals(owner.World, this))
            {
                _activeWheels.Add((wheel, home.Body));
                wheel.FindGround(this, owner, home.Body, dt);
            }
        }

        // Every wheel measures the body before any acts, then the tyres are solved together so that
        // no wheel is favoured by its place in the list.
        foreach (var (wheel, body) in _activeWheels)
        {
            wheel.PushUp(body, dt);
        }

        foreach (var (wheel, body) in _activeWheels)
        {
            wheel.PrepareTyre(body, dt);
        }

        // Every round runs: stopping once the tyres' contact speeds stopped changing (by 1e-5 m/s)
        // left a towed trailer's tyres short of grip, and it swung round in a corner.
        for (var iteration = 0; iteration < TyreIterations; iteration++)
        {
            foreach (var (wheel, body) in _activeWheels)
            {
                wheel.SolveTyre(body);
            }
        }

        // Runs once per wheel, after the last round has settled what the tyres do together.
        foreach (var (wheel, _) in _activeWheels)
        {
            wheel.FinishTyre(dt);
        }
    }

    private void WriteScenePoses()
    {
        foreach (var rigidbody in _bodies)
        {
            if (rigidbody.Home is not { } home)
            {
                continue;
            }

            var obj = rigidbody.SceneObject;
            var body = home.Body;
            // Shifted for sleeping bodies too, so that one step after a body falls asleep its
            // previous and current poses match and it is drawn still.
            rigidbody.PreviousPosition = rigidbody.CurrentPosition;
            rigidbody.PreviousRotation = rigidbody.CurrentRotation;
            // A sleeping body has not moved, so its object is not written and its pose version
            // does not change.
            if (!rigidbody.IsKinematic && body.IsActive)
            {
                var rotation = Quaternion.Normalize(body.Orientation);
                // Reverses the shift made when the pose was read: from the centre of mass back to
                // the object's origin.
                var position = (Vector3)body.Position - Vector3.Transform(ScaledCenterOfMass(rigidbody), rotation);
                obj.SetPositionAndRotation(position, rotation);
            }
            else if (rigidbody.IsKinematic && rigidbody.KinematicTargetApplied && obj.PoseVersion == rigidbody.SyncedPoseVersion)
            {
                // Moved by MovePosition/MoveRotation: the object follows.
                var target = (rigidbody.KinematicTargetPosition, rigidbody.KinematicTargetRotation);
                if (!SamePose(target.KinematicTargetPosition, target.KinematicTargetRotation, obj.Position, obj.Rotation))
                {
                    obj.SetPositionAndRotation(target.KinematicTargetPosition, target.KinematicTargetRotation);
                }
            }

            // Read back from the object instead of reusing the values just written, so that the
            // next SamePose check compares like with like. Recording the version stops this write
            // from being taken for one by game code.
            rigidbody.CurrentPosition = obj.Position;
            rigidbody.CurrentRotation = obj.Rotation;
            rigidbody.SyncedPoseVersion = obj.PoseVersion;
        }
    }

    /// <summary>
    /// Starts by removing what was built before, so it serves for a first build and a rebuild
    /// alike. Where it returns early because a body is missing, the joint stays unbuilt until
    /// CreateBody marks it again.
    /// </summary>
    private void BuildJoint(Joint joint)
    {
        RemoveConstraints(joint);
        if (!joint.IsActiveAndEnabled)
        {
            return;
        }

        var own = joint.OwnBody;
        if (own?.Home is not { } ownHome || !ReferenceEquals(own.World, this))
        {
            return;
        }

        var connected = joint.ConnectedBody;
        RigidBody other;
        if (connected is null)
        {
            // With no connected body, the joint is tied to Jitter's fixed null body, which stands
            // for the world.
            other = _world.NullBody;
        }
        else if (connected.Home is { } otherHome && ReferenceEquals(connected.World, this))
        {
            other = otherHome.Body;
        }
        else
        {
            // The connected body is not simulated (yet): build again once it is.
            return;
        }

        if (joint is ConfigurableJoint { IsFree: true })
        {
            // A joint that limits nothing needs no constraint, but it counts as built so that it
            // is not taken for one still waiting for its body.
            joint.Built = true;
            joint.PairedBody = connected;
            return;
        }

        // Jitter measures angles of its second body against its first: the joint's own body turns
        // against what it is connected to.
        joint.Build(_world, other, ownHome.Body);
        joint.Built = true;
        // Remembers the body the joint was built with. ConnectedBody may point elsewhere by the
        // time the joint is taken apart, and the pair to undo is the old one.
        joint.PairedBody = connected;
        // A pair is recorded only between two simulated bodies, and only when the joint does not
        // allow them to collide; RemoveConstraints takes it back.
        if (connected is not null && !joint.EnableCollision)
        {
            AddJointPair(ownHome.Body, other);
        }

        ownHome.Body.SetActivationState(true);
        other.SetActivationState(true);
    }

    private void RemoveConstraints(Joint joint)
    {
        foreach (var constraint in joint.Constraints)
        {
            // Jitter removes a body's constraints together with the body, so some of these may be
            // gone already.
            if (constraint.IsValid)
            {
                _world.Remove(constraint);
            }
        }

        // Must run before the fields below are reset, since it reads Built and PairedBody. If
        // either body has no Home there is no pair of Jitter bodies left to name.
        if (joint.Built && joint.PairedBody?.Home is { } otherHome && joint.OwnBody?.Home is { } ownHome && !joint.EnableCollision)
        {
            RemoveJointPair(ownHome.Body, otherHome.Body);
        }

        joint.Constraints.Clear();
        joint.Built = false;
        joint.PairedBody = null;
        // A sleeping body would otherwise stay hanging where the joint held it.
        if (joint.OwnBody?.Home is { } home)
        {
            home.Body.SetActivationState(true);
        }
    }
}
