/*
 * Exercises fires being put out by water, the fire counter that finishes a level, the fire truck's
 * stopping area and its stick-driven cannon, and a free-standing cannon. Helper methods build
 * small scenes in a fixture with its own physics world; a test then runs frames so the components
 * can act, and reads back the state. Most fire tests call the hit method directly, which makes the
 * hit count exact, while one lets real particles collide. The cannon tests start from the stopping
 * area, because entering it gives the turntable the aim from which the stick's offset is measured.
 */
using System.Numerics;
using CityShift.Engine.Physics;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;
using CityShift.Game.Flow;
using CityShift.Game.Missions;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Tests.Missions;

public sealed class FireFightingTests : IDisposable
{
    private readonly GameFixture _game = new();
    private readonly SceneObject _jet;
    private readonly SceneObject _smoke;

    /// <summary>
    /// xUnit builds a new instance for each test case, so no scene carries over. The jet and the
    /// smoke are made alike and differ only in name, which is what the test with hits from another
    /// system relies on.
    /// </summary>
    public FireFightingTests()
    {
        _game.Runtime.Physics = new PhysicsWorld(_game.Runtime);
        _game.Host.Frame();
        _jet = _game.Runtime.CreateObject(FireCollision.WaterGunName);
        _smoke = _game.Runtime.CreateObject("Smoke");
    }

    public void Dispose() => _game.Dispose();

    /// <summary>A fire of the given health with one particle system allowing <paramref name="maxParticles"/>, started.</summary>
    private FireCollision Fire(string name, int health = 100, int maxParticles = 50, SceneObject? level = null)
    {
        var obj = _game.Runtime.CreateObject(name);
        // Kept inactive until health and particle systems are set, so the fire is first activated
        // with its full configuration. A null level leaves it without a parent.
        obj.SetActive(false);
        obj.SetParent(level);
        var flames = _game.Runtime.CreateObject("Flames");
        flames.SetParent(obj);
        var system = flames.AddComponent<ParticleSystem>();
        system.MaxParticles = maxParticles;
        var fire = obj.AddComponent<FireCollision>();
        fire.health = health;
        fire.fireParticles = new ParticleSystem?[] { system };
        obj.SetActive(true);
        return fire;
    }

    /// <summary>A level object with the fire counter on a child of it.</summary>
    private FireLevelFinish Counter()
    {
        // The component sits one step below the level, so tests reach the level through the
        // counter's root and hang their fires there.
        var level = _game.Runtime.CreateObject("Level");
        var obj = _game.Runtime.CreateObject("FireCounter");
        obj.SetParent(level);
        return obj.AddComponent<FireLevelFinish>();
    }

    /// <summary>
    /// Calls the hits back to back with no frame between them, so the result depends on the count
    /// alone and not on timing.
    /// </summary>
    private static void Hit(FireCollision fire, SceneObject from, int times)
    {
        for (var i = 0; i < times; i++)
        {
            fire.Hit(from);
        }
    }

    /// <summary>
    /// Health is 100 - 3 × hits, held at zero: 33 hits leave 1, and the 34th would give -2 but
    /// leaves 0. The particle limit follows at 0.6 of the health: 70 gives 42, and 1 gives 0.6,
    /// which comes out as 1 so that a living fire still shows a flame.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 60, true)]
    [InlineData(10, 70, 42, true)]
    [InlineData(33, 1, 1, true)]
    [InlineData(34, 0, 0, false)]
    [InlineData(50, 0, 0, false)]
    public void Each_water_hit_takes_3_health_and_the_flames_shrink_with_it(int hits, int health, int maxParticles, bool alive)
    {
        var fire = Fire("Fire");
        // By the end of this frame the limit is 60 at full health, even with no hit, and no longer
        // the 50 that the helper set.
        _game.Host.Frame();

        Hit(fire, _jet, hits);

        Assert.Equal(health, fire.health);
        Assert.Equal(maxParticles, fire.fireParticles[0]!.MaxParticles);
        Assert.Equal(alive, fire.isAlive);
        Assert.Equal(alive, fire.fireParticles[0]!.IsPlaying);
    }

    [Fact]
    public void Hits_from_another_system_or_on_a_fire_that_is_out_do_nothing()
    {
        var fire = Fire("Fire");
        var outs = 0;
        fire.onDeadEvent.AddListener(() => outs++);
        _game.Host.Frame();

        // Forty hits would be more than enough to put the fire out if the source were not checked.
        Hit(fire, _smoke, 40);
        Assert.Equal(100, fire.health);

        Hit(fire, _jet, 34);
        // The fire went out on the 34th hit; these five must neither raise the event again nor
        // push health below zero.
        Hit(fire, _jet, 5);
        Assert.Equal(1, outs);
        Assert.Equal(0, fire.health);
    }

    [Fact]
    public void The_event_log_gets_a_line_for_every_hit_with_the_health_left_and_one_when_the_fire_goes_out()
    {
        using var text = new StringWriter();
        using var log = new Engine.Diagnostics.EventLog(text, () => _game.Runtime.Clock.Time);
        using var recorder = new Game.Services.GameEventRecorder(_game.Runtime, log);
        // With health 6 the hits leave 3, then 0, and the third finds the fire out. That makes two
        // hit lines and one line for going out, three in all.
        var fire = Fire("Porch", health: 6);
        _game.Host.Frame();

        Hit(fire, _jet, 3);

        // The text is read while the log is still open, so the log must have written its lines by
        // now. The filter keeps lines with a quoted word beginning with Fire and drops other
        // events; the name Porch cannot match by itself.
        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.Contains("\"Fire", StringComparison.Ordinal)).ToArray();
        Assert.Equal(3, lines.Length);
        Assert.Contains("\"event\":\"FireHit\",\"fire\":\"Porch\",\"health\":3", lines[0], StringComparison.Ordinal);
        Assert.Contains("\"event\":\"FireHit\",\"fire\":\"Porch\",\"health\":0", lines[1], StringComparison.Ordinal);
        Assert.Contains("\"event\":\"FireOut\",\"fire\":\"Porch\"", lines[2], StringComparison.Ordinal);
    }

    [Fact]
    public void Two_fires_finish_the_level_once_when_the_second_goes_out_and_only_then_stop_the_jet()
    {
        var counter = Counter();
        var finished = 0;
        counter.onFireFinished.AddListener(() => finished++);
        var first = Fire("First", level: counter.SceneObject.Root);
        var second = Fire("Second", health: 10, level: counter.SceneObject.Root);
        // Lies outside the counter's level, so it must not be counted: the list holds two fires
        // below, not three, and the level finishes while this one still burns.
        Fire("ElsewhereInTheScene");
        var truck = _game.Runtime.CreateObject("Truck").AddComponent<FireTruckController>();
        // The truck's gun is the same object that gets the particle system below, so the jet's
        // playing state shows whether the water was shut off.
        truck.WaterGun = _jet;
        var jet = _jet.AddComponent<ParticleSystem>();
        _game.Host.Frame();
        Assert.Equal(2, counter.fireCollisions.Count);
        truck.SetWaterGunState(true);

        Hit(first, _jet, 34);
        Assert.Equal(0, finished);
        Assert.True(jet.IsPlaying);

        // Ten health needs four hits: 7, 4, 1, 0. The jet has to run until this last fire is out,
        // and the counter's list ends up empty.
        Hit(second, _jet, 4);
        Assert.Equal(1, finished);
        Assert.False(jet.IsPlaying);
        Assert.Empty(counter.fireCollisions);
    }

    [Fact]
    public void The_water_jet_puts_out_a_fire_it_is_aimed_at_in_34_frames_of_hits()
    {
        var fire = Fire("Fire");
        fire.SceneObject.Position = new Vector3(0f, 1f, 8f);
        // The near face lies at z = 7.5. At speed 12 a particle gets there in about 0.63 s of its
        // 2 s life, and a 1° cone spreads far less than the 3 m face.
        fire.SceneObject.AddComponent<BoxCollider>().Size = new Vector3(3f, 3f, 1f);
        var hits = 0;
        void Count(FireCollision f, int health) => hits++;
        // The event is static and outlives this test, so the handler is removed in the finally
        // block even when a step throws; otherwise it would stay subscribed during later tests.
        FireCollision.OnFireHit += Count;
        try
        {
            _jet.Position = new Vector3(0f, 1f, 0f);
            var jet = _jet.AddComponent<ParticleSystem>();
            jet.Collision = true;
            jet.EmissionRate = 120f;
            jet.Speed = new Vector2(12f, 12f);
            jet.Lifetime = new Vector2(2f, 2f);
            jet.ConeAngle = 1f;
            // 120 particles a second living 2 s make about 240 at once, so this limit does not
            // throttle the jet.
            jet.MaxParticles = 300;
            _game.Host.Frames(240);
        }
        finally
        {
            FireCollision.OnFireHit -= Count;
        }

        Assert.False(fire.isAlive);
        // 100 health at 3 a hit takes 34 hits. An exact count also shows that water still landing
        // on the dead fire reports nothing.
        Assert.Equal(34, hits);
    }

    /// <summary>
    /// Drives a vehicle into the stopping area and returns once the trigger has had two frames to
    /// react. The truck is null when no cannon was asked for.
    /// </summary>
    private (VehicleController Vehicle, FireTruckController? Truck, SceneObject Area) StopArea(bool fireTruck)
    {
        var area = _game.Runtime.CreateObject("FireStopArea");
        area.Position = new Vector3(0f, 1f, 20f);
        var box = area.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(4f, 3f, 2f);
        area.AddComponent<FireAreaStopTrigger>();
        // Ten metres to the side of the stopping place and one metre above it, so the aim is a 90°
        // turn, and any pitch that crept in would show.
        _game.Runtime.CreateObject(FireTruckController.FireTargetName).Position = new Vector3(10f, 2f, 20f);

        var obj = _game.Runtime.CreateObject("Vehicle");
        obj.SetActive(false);
        obj.AddComponent<Rigidbody>().IsKinematic = true;
        obj.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 4f);
        var vehicle = obj.AddComponent<VehicleController>();
        FireTruckController? truck = null;
        if (fireTruck)
        {
            truck = obj.AddComponent<FireTruckController>();
            var turntable = _game.Runtime.CreateObject("Cannon");
            turntable.SetParent(obj);
            truck.WaterGunBase = turntable;
        }

        obj.SetActive(true);
        // The vehicle runs its first frame at the origin, well short of the area, and becomes the
        // current one before it is moved in, so the entry happens with everything set up.
        _game.Host.Frame();
        _game.Manager.CurrentPlayerVehicle = vehicle;
        obj.Position = new Vector3(0f, 1f, 20f);
        _game.Host.Frames(2);
        return (vehicle, truck, area);
    }

    [Fact]
    public void A_vehicle_without_a_cannon_leaves_the_stopping_area_armed()
    {
        var (vehicle, _, area) = StopArea(fireTruck: false);

        Assert.True(area.ActiveSelf);
        Assert.False(vehicle.StopVehicle);
    }

    [Fact]
    public void The_fire_truck_is_held_in_the_stopping_area_and_its_turntable_turns_to_the_target_about_the_vertical_only()
    {
        var (vehicle, truck, area) = StopArea(fireTruck: true);

        Assert.False(area.ActiveSelf);
        Assert.True(vehicle.StopVehicle);
        Assert.True(truck!.JoystickFetched);
        Assert.Equal(FireTruckController.FireTargetName, truck.FireTarget!.Name);
        // Pointing straight at the target would pitch by about 5.7° (1 m up over 10 m), so the
        // zero expected for X proves that the height difference is ignored.
        var aim = Euler.ToEuler(truck.WaterGunBase!.LocalRotation);
        Assert.Equal(0f, Euler.Wrap(aim.X), 2);
        Assert.Equal(90f, aim.Y, 1);
        Assert.Equal(0f, Euler.Wrap(aim.Z), 2);
    }

    /// <summary>
    /// Full stick means 30° and half stick 15°. The last row is a dead zone: 0.005 × 30 would be
    /// 0.15°, yet no movement is expected.
    /// </summary>
    public static TheoryData<float, float, float, float> Sticks() => new()
    {
        // stick x, stick y -> turntable's turn from its aim, barrel's tilt (negative raises)
        { 1f, 0f, 30f, 0f },
        { -1f, 0f, -30f, 0f },
        { 0.5f, 0f, 15f, 0f },
        { 0f, 1f, 0f, -30f },
        { 0f, -0.5f, 0f, 15f },
        { 0.005f, 0.005f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Sticks))]
    public void The_cannon_swings_at_most_its_offset_from_the_aim_and_holds_when_the_stick_is_released(float x, float y, float turn, float tilt)
    {
        var (_, truck, _) = StopArea(fireTruck: true);
        var barrel = _game.Runtime.CreateObject("Barrel");
        barrel.SetParent(truck!.WaterGunBase!, worldPositionStays: false);
        truck.WaterGun = barrel;
        var joystick = Joystick();
        truck.joystick = joystick;
        // Read before the stick moves, since the expected turn is measured from this aim and not
        // from zero.
        var centre = Euler.ToEuler(truck.lastValidRotationY).Y;

        joystick.inputVector = new Vector2(x, y);
        _game.Host.Frames(600);
        // After 600 frames the cannon has reached its limit. Releasing the stick for 60 more must
        // leave it there and not return it to the aim.
        joystick.inputVector = Vector2.Zero;
        _game.Host.Frames(60);

        Assert.Equal(turn, Signed(Euler.ToEuler(truck.WaterGunBase!.LocalRotation).Y - centre), 1);
        Assert.Equal(tilt, Signed(Euler.ToEuler(barrel.LocalRotation).X), 1);
    }

    [Fact]
    public void The_free_standing_cannon_turns_in_world_rotation_and_tilts_the_other_way()
    {
        var yaw = _game.Runtime.CreateObject("Yaw");
        yaw.Rotation = Euler.ToQuaternion(0f, 40f, 0f);
        var pitch = _game.Runtime.CreateObject("Pitch");
        pitch.SetParent(yaw, worldPositionStays: false);
        var gunObject = _game.Runtime.CreateObject("Gun");
        gunObject.SetActive(false);
        var gun = gunObject.AddComponent<NewFireGunController>();
        gun.TransformYAngle = yaw;
        gun.TransformXAngle = pitch;
        gunObject.SetActive(true);
        _game.Host.Frame();
        gun.joystick = Joystick();

        // Stick left takes the yaw from 40° to -5°, a turn of 45°. Stick up tilts the pitch to
        // +45°, where the truck's barrel goes to -30°.
        gun.joystick.inputVector = new Vector2(-1f, 1f);
        _game.Host.Frames(900);

        Assert.Equal(-5f, Signed(yaw.EulerAngles.Y), 1);
        Assert.Equal(45f, Signed(Euler.ToEuler(pitch.LocalRotation).X), 1);
    }

    /// <summary>A joystick on an inactive object, so that only the test moves its reading.</summary>
    private VMJoystick Joystick()
    {
        var obj = _game.Runtime.CreateObject("Joystick");
        obj.SetActive(false);
        return obj.AddComponent<VMJoystick>();
    }

    /// <summary>
    /// Brings an angle to the range around zero so it compares with signed expectations: 330
    /// becomes -30.
    /// </summary>
    private static float Signed(float degrees)
    {
        var wrapped = Euler.Wrap(degrees);
        return wrapped > 180f ? wrapped - 360f : wrapped;
    }
}
