/*
 * Checks which enter, stay, exit and collision calls reach the objects on both sides of a trigger,
 * and that switching triggers off allocates nothing. Each test builds its own world through the
 * fixture, attaches a ContactRecorder to the objects it watches, runs steps and then reads the
 * recorded calls by text. Recorders have to be attached before the steps they are meant to
 * witness. MakeTrigger supplies the trigger in its static, kinematic or dynamic form, while some
 * tests turn a static box into a trigger themselves.
 */
using System.Numerics;
using CityShift.Engine.Physics;

namespace CityShift.Engine.Tests.Physics;

public sealed class TriggerTests
{
    /// <summary>
    /// Static means a collider with no rigidbody at all; the other two kinds get one, and differ in
    /// whether it is kinematic.
    /// </summary>
    public enum TriggerKind
    {
        Static,
        Kinematic,
        Dynamic,
    }

    public enum VisitorKind
    {
        Dynamic,
        Kinematic,
    }

    /// <summary>
    /// Trigger and visitor overlap while the visitor's centre is within 1 + 0.25 = 1.25 of the
    /// origin. At 0.08 a step that 2.5 m stretch takes about 31 steps, well inside the 10 to 60
    /// stays allowed. Over 120 steps the visitor covers some 9.6 m, from x = -4 to beyond x = 4, so
    /// it has left the trigger before the counts are read.
    /// </summary>
    [Theory]
    [InlineData(TriggerKind.Static, VisitorKind.Dynamic)]
    [InlineData(TriggerKind.Kinematic, VisitorKind.Dynamic)]
    [InlineData(TriggerKind.Dynamic, VisitorKind.Dynamic)]
    [InlineData(TriggerKind.Static, VisitorKind.Kinematic)]
    [InlineData(TriggerKind.Dynamic, VisitorKind.Kinematic)]
    public void Visit_EntersStaysAndExitsOnce(TriggerKind triggerKind, VisitorKind visitorKind)
    {
        using var f = new PhysicsFixture();
        var trigger = MakeTrigger(f, triggerKind, Vector3.Zero, new Vector3(2f, 2f, 2f));
        var inside = trigger.SceneObject.AddComponent<ContactRecorder>();

        var visitor = f.DynamicBox("Visitor", new Vector3(-4f, 0f, 0f), new Vector3(0.5f));
        visitor.UseGravity = false;
        var seen = visitor.SceneObject.AddComponent<ContactRecorder>();
        if (visitorKind == VisitorKind.Kinematic)
        {
            visitor.IsKinematic = true;
        }
        else
        {
            visitor.Velocity = new Vector3(4f, 0f, 0f);
        }

        for (var i = 0; i < 120; i++)
        {
            if (visitorKind == VisitorKind.Kinematic)
            {
                // A kinematic visitor is carried by hand, at the pace that 4 m/s gives the dynamic
                // one in a 0.02 s step, so both kinds share the same limits below.
                visitor.SceneObject.Position += new Vector3(0.08f, 0f, 0f);
            }

            f.Steps(1);
        }

        Assert.True(visitor.SceneObject.Position.X > 4f, $"visitor at {visitor.SceneObject.Position}");
        Assert.Equal(1, inside.Count("Enter Visitor"));
        Assert.Equal(1, inside.Count("Exit Visitor"));
        Assert.InRange(inside.Count("Stay Visitor"), 10, 60);
        Assert.Equal("Enter Visitor", inside.Calls[0]);
        Assert.Equal("Exit Visitor", inside.Calls[^1]);
        Assert.Equal(1, seen.Count("Enter Trigger"));
        Assert.Equal(1, seen.Count("Exit Trigger"));
        Assert.Equal(0, inside.Count("Collision"));
    }

    [Theory]
    [InlineData(TriggerKind.Static)]
    [InlineData(TriggerKind.Kinematic)]
    [InlineData(TriggerKind.Dynamic)]
    public void BodyThatSleepsInside_StaysWithoutExit(TriggerKind triggerKind)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var trigger = MakeTrigger(f, triggerKind, new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f));
        var inside = trigger.SceneObject.AddComponent<ContactRecorder>();
        var box = f.DynamicBox("Box", new Vector3(0f, 1f, 0f), new Vector3(0.5f));

        // The box drops until its centre is near y = 0.25, which is still inside the trigger's
        // span from y = 0 to y = 2. It therefore falls asleep without ever having left.
        f.Steps(250);

        Assert.True(box.IsSleeping, "the box should have fallen asleep");
        // Clearing the calls drops the entry and the settling, so the counts below cover just the
        // 50 steps spent asleep. Sleep must neither end the overlap nor silence it: one stay is
        // due for each step.
        inside.Calls.Clear();
        f.Steps(50);
        Assert.Equal(0, inside.Count("Exit"));
        Assert.Equal(0, inside.Count("Enter"));
        Assert.Equal(50, inside.Count("Stay Box"));
    }

    [Fact]
    public void TriggerMadeSolid_StopsWhatHitsIt()
    {
        using var f = new PhysicsFixture();
        var wall = f.StaticBox("Wall", new Vector3(3f, 0f, 0f), new Vector3(0.5f, 4f, 4f));
        wall.IsTrigger = true;
        var wallSeen = wall.SceneObject.AddComponent<ContactRecorder>();
        var ball = f.DynamicBox("Ball", Vector3.Zero, new Vector3(0.5f));
        ball.UseGravity = false;
        ball.Velocity = new Vector3(5f, 0f, 0f);

        // After 5 steps at 5 m/s the ball is near x = 0.5, far short of the wall's face at x =
        // 2.75. The switch to solid thus comes before any overlap, which is why no enter call is
        // expected.
        f.Steps(5);
        wall.IsTrigger = false;
        f.Steps(60);

        // The ball's centre should stop near 2.75 - 0.25 = 2.5. Left unhindered it would travel
        // about 6.5 m in the 65 steps.
        Assert.True(ball.SceneObject.Position.X < 2.8f, $"ball went through to {ball.SceneObject.Position}");
        Assert.Equal(1, wallSeen.Count("Collision Ball"));
        Assert.Equal(0, wallSeen.Count("Enter"));
    }

    [Fact]
    public void DisabledVisitor_ExitsAndTriggerFlagOnEnableWorks()
    {
        using var f = new PhysicsFixture();
        var trigger = f.StaticBox("Trigger", Vector3.Zero, new Vector3(2f));
        trigger.IsTrigger = true;
        var inside = trigger.SceneObject.AddComponent<ContactRecorder>();
        var box = f.DynamicBox("Box", Vector3.Zero, new Vector3(0.5f));
        box.UseGravity = false;

        f.Steps(3);
        box.SceneObject.SetActive(false);
        f.Steps(3);

        // Three steps give one enter and two stays, as the step that reports the enter reports no
        // stay. The exit has to come from the steps after the box is deactivated, although the box
        // never moved out.
        Assert.Equal(new[] { "Enter Box", "Stay Box", "Stay Box", "Exit Box" }, inside.Calls.GetRange(0, 4));
        Assert.Equal(1, inside.Count("Exit Box"));
    }

    [Fact]
    public void TriggerMovedByItsObject_FindsWhatItReachesAndRaysFollowIt()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var trigger = f.StaticBox("Trigger", new Vector3(10f, 1f, 0f), new Vector3(2f));
        trigger.IsTrigger = true;
        var inside = trigger.SceneObject.AddComponent<ContactRecorder>();
        f.DynamicBox("Box", new Vector3(0f, 0.25f, 0f), new Vector3(0.5f));
        f.Steps(100);
        Assert.Empty(inside.Calls);

        // The trigger moves here and the box does not, so the overlap must be found from the
        // trigger's side.
        trigger.SceneObject.Position = new Vector3(0f, 1f, 0f);
        f.Steps(2);
        Assert.Equal("Enter Box", inside.Calls[0]);
        // The ray passes at y = 1, above the box's top at y = 0.5, so the trigger is the only
        // thing in its way. Triggers have to be asked for in the query.
        Assert.True(f.World.Raycast(new Vector3(0f, 1f, -5f), Vector3.UnitZ, out var hit, 10f, triggers: QueryTriggers.Collide));
        Assert.Same(trigger, hit.Collider);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TriggerOnABody_MeetsStaticGeometryAndOtherBodiesTriggers(bool otherIsTriggerOnABody)
    {
        // The hitch sphere reaches back to z = -2.6 and the bollard's face is at z = -2.7; the
        // trailer's own sphere reaches forward to z = -2.9. In 30 steps at 1 m/s the truck backs
        // up about 0.6 m, enough for either meeting. Its solid rear ends near z = -2.6 and so
        // touches neither the bollard nor the trailer's sphere. Keep these gaps in mind when
        // changing a size or a speed.
        using var f = new PhysicsFixture();
        var truck = f.DynamicBox("Truck", new Vector3(0f, 5f, 0f), new Vector3(2f, 1f, 4f));
        truck.UseGravity = false;
        var hitch = f.Runtime.CreateObject("TruckHitch", truck.SceneObject);
        hitch.LocalPosition = new Vector3(0f, 0f, -2.3f);
        var sphere = hitch.AddComponent<SphereCollider>();
        sphere.Radius = 0.3f;
        sphere.IsTrigger = true;
        // This recorder sits on the body's object while the trigger is on a child, so the child's
        // calls must reach the body. The other side is told the name of the child, TruckHitch, not
        // that of the truck.
        var truckSeen = truck.SceneObject.AddComponent<ContactRecorder>();

        Collider other;
        if (otherIsTriggerOnABody)
        {
            var trailer = f.DynamicBox("Trailer", new Vector3(0f, 5f, -5.5f), new Vector3(2f, 1f, 4f));
            trailer.UseGravity = false;
            var trailerHitch = f.Runtime.CreateObject("TrailerHitch", trailer.SceneObject);
            trailerHitch.LocalPosition = new Vector3(0f, 0f, 2.3f);
            var trailerSphere = trailerHitch.AddComponent<SphereCollider>();
            trailerSphere.Radius = 0.3f;
            trailerSphere.IsTrigger = true;
            other = trailerSphere;
        }
        else
        {
            other = f.StaticBox("Bollard", new Vector3(0f, 5f, -2.9f), new Vector3(0.4f, 2f, 0.4f));
        }

        var seenByOther = other.SceneObject.AddComponent<ContactRecorder>();
        truck.Velocity = new Vector3(0f, 0f, -1f);
        f.Steps(30);

        var otherName = other.SceneObject.Name;
        Assert.Equal(1, truckSeen.Count("Enter " + otherName));
        Assert.Equal(1, seenByOther.Count("Enter TruckHitch"));
    }

    [Fact]
    public void IgnoredLayers_NeitherTriggerNorCollide()
    {
        using var f = new PhysicsFixture();
        f.World.IgnoreLayerCollision(8, 9);
        var trigger = f.StaticBox("Trigger", Vector3.Zero, new Vector3(2f));
        trigger.IsTrigger = true;
        trigger.SceneObject.Layer = 8;
        var inside = trigger.SceneObject.AddComponent<ContactRecorder>();
        var box = f.DynamicBox("Box", Vector3.Zero, new Vector3(0.5f));
        box.UseGravity = false;
        box.SceneObject.Layer = 9;

        // Both layers are set before the first step, so the pair is ignored from the start even
        // though the boxes overlap at the origin.
        f.Steps(3);
        Assert.Empty(inside.Calls);
    }

    public enum StillPairChange
    {
        StaticSolidMovesIn,
        LayerIgnored,
    }

    /// <summary>
    /// One case starts with the post out of reach at x = 6, brings it in and takes it away again.
    /// The other starts with the post inside and ends the overlap purely by layers.
    /// </summary>
    [Theory]
    [InlineData(StillPairChange.StaticSolidMovesIn)]
    [InlineData(StillPairChange.LayerIgnored)]
    public void StillBodysTrigger_NoticesWhatChangesAroundIt(StillPairChange change)
    {
        // The body never moves, so only the other side's move or the layer change can tell.
        using var f = new PhysicsFixture();
        var trigger = MakeTrigger(f, TriggerKind.Kinematic, Vector3.Zero, new Vector3(2f));
        var seen = trigger.SceneObject.AddComponent<ContactRecorder>();
        var post = f.StaticBox("Post", change == StillPairChange.StaticSolidMovesIn ? new Vector3(6f, 0f, 0f) : Vector3.Zero, new Vector3(0.5f));
        f.Steps(3);
        // Remembers how many calls came before the change, so that the checks at the end look only
        // at what the change caused.
        var calls = seen.Calls.Count;

        if (change == StillPairChange.StaticSolidMovesIn)
        {
            Assert.Equal(0, calls);
            post.SceneObject.Position = new Vector3(0.5f, 0f, 0f);
            f.Steps(3);
            post.SceneObject.Position = new Vector3(6f, 0f, 0f);
            f.Steps(2);
        }
        else
        {
            Assert.Equal("Enter Post", seen.Calls[0]);
            f.World.IgnoreLayerCollision(8, 9);
            // Only the pair of layers 8 and 9 is ignored, so moving the trigger to 8 is half of
            // the change. The exit is due once the post is on 9 as well, and no stay may follow
            // it.
            trigger.SceneObject.Layer = 8;
            f.Steps(1);
            post.SceneObject.Layer = 9;
            f.Steps(2);
        }

        var after = seen.Calls.GetRange(calls, seen.Calls.Count - calls);
        Assert.Single(after, c => c == "Exit Post");
        Assert.Equal("Exit Post", after[^1]);
        Assert.Equal(change == StillPairChange.StaticSolidMovesIn ? 1 : 0, after.FindAll(c => c == "Enter Post").Count);
    }

    /// <summary>
    /// The visitor goes from x = -20 to x = 80 in steps of 0.2. Even the narrowest trigger overlaps
    /// it for 0.5 + 0.5 = 1 m, about 5 steps, so none can be jumped over. The wide zone spans x =
    /// -15 to 65 and is touched for about 80.5 / 0.2 = 402 steps, hence the range of 350 to 450
    /// stays.
    /// </summary>
    [Fact]
    public void VisitorAlongARowOfTriggers_EntersAndExitsEachOnce()
    {
        // Triggers of every width, made out of order along X, and one far wider than the others.
        using var f = new PhysicsFixture();
        var recorders = new List<ContactRecorder>();
        float[] centres = [30f, 6f, 18f, 42f, 12f, 24f, 36f];
        float[] widths = [1f, 3f, 0.5f, 2f, 4f, 1.5f, 1f];
        for (var i = 0; i < centres.Length; i++)
        {
            recorders.Add(MakeTrigger(f, TriggerKind.Static, new Vector3(centres[i], 0f, 0f), new Vector3(widths[i], 2f, 2f)).SceneObject.AddComponent<ContactRecorder>());
        }

        var zone = MakeTrigger(f, TriggerKind.Static, new Vector3(25f, 0f, 0f), new Vector3(80f, 2f, 2f)).SceneObject.AddComponent<ContactRecorder>();
        var visitor = f.DynamicBox("Visitor", new Vector3(-20f, 0f, 0f), new Vector3(0.5f));
        visitor.IsKinematic = true;
        for (var i = 0; i < 500; i++)
        {
            visitor.SceneObject.Position += new Vector3(0.2f, 0f, 0f);
            f.Steps(1);
        }

        foreach (var seen in recorders)
        {
            Assert.Equal(1, seen.Count("Enter Visitor"));
            Assert.Equal(1, seen.Count("Exit Visitor"));
        }

        Assert.Equal(1, zone.Count("Enter Visitor"));
        Assert.Equal(1, zone.Count("Exit Visitor"));
        Assert.InRange(zone.Count("Stay Visitor"), 350, 450);
    }

    [Fact]
    public void TriggersSwitchedOffDuringARun_AllocateNothing()
    {
        // A level's camera switches, pickups and stop volumes switch themselves off one by one as the
        // vehicle passes: none of those frames may allocate, however many have gone before. Two runs,
        // each in a world of its own: a fault on this path allocates in both, while a one-off
        // allocation of the test host's own (seen now and then on a busy machine) lands in one.
        var first = BytesAllocatedSwitchingTriggersOff();
        var second = BytesAllocatedSwitchingTriggersOff();
        // Taking the smaller figure lets one noisy run pass, but only if the other allocated
        // exactly nothing.
        Assert.Equal(0, System.Math.Min(first, second));
    }

    /// <summary>
    /// Lays 80 triggers in a row, 4 m apart, and switches them off one at a time with 3 steps after
    /// each. The visitor hovers inside the first one, so the warm-up half also covers switching off
    /// a trigger that is occupied.
    /// </summary>
    private static long BytesAllocatedSwitchingTriggersOff()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var triggers = new List<Collider>();
        for (var i = 0; i < 80; i++)
        {
            triggers.Add(MakeTrigger(f, TriggerKind.Static, new Vector3(i * 4f, 1f, 0f), new Vector3(2f)));
        }

        var visitor = f.DynamicBox("Visitor", new Vector3(0f, 1f, 0f), new Vector3(0.5f));
        visitor.UseGravity = false;
        f.Steps(20);

        // The first half is switched off before measuring, so the code on that path has run (and been
        // compiled) once; the second half is what a level switches off later.
        for (var i = 0; i < 40; i++)
        {
            triggers[i].Enabled = false;
            f.Steps(3);
        }

        // The counter only grows and covers the current thread alone, so the difference is what
        // this thread allocated during the last 40 switches and their 120 steps.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 40; i < triggers.Count; i++)
        {
            triggers[i].Enabled = false;
            f.Steps(3);
        }

        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// All triggers made here are named "Trigger", and the visit test looks for that name in the
    /// visitor's calls. The returned collider also gives access to the object, for adding a
    /// recorder or moving it.
    /// </summary>
    private static Collider MakeTrigger(PhysicsFixture f, TriggerKind kind, Vector3 center, Vector3 size)
    {
        var box = f.StaticBox("Trigger", center, size);
        box.IsTrigger = true;
        if (kind != TriggerKind.Static)
        {
            var body = box.SceneObject.AddComponent<Rigidbody>();
            body.UseGravity = false;
            body.IsKinematic = kind == TriggerKind.Kinematic;
        }

        return box;
    }
}
