/*
 * Checks the vehicle controller by putting it in a chosen state, running frames of 0.02 s and
 * comparing what it then reports with worked-out numbers. Each test builds its own fixture, spawns
 * a vehicle and sets throttle or steering as an axis that holds until it is changed. Options the
 * controller needs from its start go in through beforeStart, ahead of the first frame. Tests that
 * write the body's velocity or rotation turn physics off, so only the controller and the test move
 * the body; the two stopping tests that measure distance rolled keep physics on.
 */
using System.Numerics;
using System.Reflection;
using CityShift.Engine.Audio;
using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;
using CityShift.Game.City;
using CityShift.Game.Flow;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Tests.Vehicle;

/// <summary>The drive model's own rules, checked without physics so that the numbers are exact.</summary>
public sealed class VehicleControllerTests
{
    /// <summary>
    /// The limit is inclusive: at exactly 90 km/h the torque is already zero, while at 89.9 each
    /// rear wheel gets five times the engine torque, 815 * 5 = 4075.
    /// </summary>
    [Theory]
    [InlineData(90f, 0f)]
    [InlineData(89.9f, 815f * 5f)]
    [InlineData(95f, 0f)]
    public void The_motor_is_cut_from_the_top_speed_on(float speedKph, float expectedTorque)
    {
        using var f = new VehicleFixture(physics: false);
        var car = f.Spawn();
        f.Host.Frame();
        var settings = car.vehiclePreset!;
        // Guards the rows above: they only straddle the limit while the shipped car's top speed is
        // 90.
        Assert.Equal(90f, settings.MaximumSpeedKMPH);
        settings.EngineTorque = 815f;
        // Body and speedometer are set to agree, 90 km/h being 25 m/s, because the controller
        // keeps its speed in a separate member from the body's velocity.
        car.VehicleRigidbody!.Velocity = new Vector3(0f, 0f, speedKph / 3.6f);
        car.CarSpeedKPH = speedKph;
        f.Throttle(1f);
        f.Host.Frame();
        Assert.All(car.BackWheelsCol, w => Assert.Equal(expectedTorque, w.MotorTorque));
        Assert.All(car.FrontWheelsCol, w => Assert.Equal(0f, w.MotorTorque));
    }

    [Fact]
    public void At_the_top_speed_the_velocity_assist_still_pulls_below_its_limit()
    {
        using var f = new VehicleFixture(physics: false);
        // The two limits use different units. The top speed of 10 km/h is 2.78 m/s, well below the
        // assist's limit of 7 m/s, so the motor can be cut while the assist still has speed to
        // add.
        var car = f.Spawn(beforeStart: v => v.vehiclePreset = new VehicleSettings { MaximumSpeedKMPH = 10f, VelocityLimit = 7f, PickPower = 7f });
        f.Host.Frame();
        car.VehicleRigidbody!.Velocity = new Vector3(0f, 0f, 10f / 3.6f);
        car.CarSpeedKPH = 10f;
        f.Throttle(1f);
        f.Host.Frame();
        Assert.All(car.BackWheelsCol, w => Assert.Equal(0f, w.MotorTorque));

        // One step of 0.02 s at 7 per second: 14 % of the way from 2.78 m/s to 7 m/s.
        var expected = (10f / 3.6f) + (0.14f * (7f - (10f / 3.6f)));
        // Works out at about 3.369 m/s. A motor cut that also switched off the assist would leave
        // 2.778.
        Assert.Equal(expected, car.VehicleRigidbody.Velocity.Z, 3);
    }

    [Fact]
    public void The_brake_sound_plays_once_per_lift_off_at_speed()
    {
        using var f = new VehicleFixture(physics: false);
        var car = f.Spawn();
        f.Host.Frame();
        var body = car.VehicleRigidbody!;
        body.Velocity = new Vector3(0f, 0f, 20f);
        f.Throttle(1f);
        f.Seconds(0.1);
        Assert.Equal(0, f.Plays("BrakeSqueal"));

        f.Throttle(0f);
        f.Seconds(0.2);
        Assert.Equal(1, f.Plays("BrakeSqueal"));
        // The bound is 16.2 m/s, so the body must lose more than two successive cuts of ten per
        // cent within the ten frames.
        Assert.True(body.Speed < 20f * 0.9f * 0.9f, $"lifting off brakes the body: {body.Speed} m/s");
        // The throttle stays released for another 25 frames, so a sound triggered by the released
        // state instead of the change would be counted again here.
        f.Seconds(0.5);
        Assert.Equal(1, f.Plays("BrakeSqueal"));

        // One frame under throttle is enough to arm the sound again; the speed is restored because
        // the first lift-off braked it away.
        body.Velocity = new Vector3(0f, 0f, 20f);
        f.Throttle(1f);
        f.Host.Frame();
        f.Throttle(0f);
        f.Seconds(0.2);
        Assert.Equal(2, f.Plays("BrakeSqueal"));

        // A lift-off at walking pace is silent.
        body.Velocity = new Vector3(0f, 0f, 4f);
        f.Throttle(1f);
        f.Host.Frame();
        // Set a second time because the frame under throttle may have changed the speed, and the
        // lift-off has to happen at 4 m/s.
        body.Velocity = new Vector3(0f, 0f, 4f);
        f.Throttle(0f);
        f.Seconds(0.2);
        Assert.Equal(2, f.Plays("BrakeSqueal"));
    }

    /// <summary>
    /// Roll is taken on a full circle, so 300 and 350 mean leaning 60 and 10 degrees the other way
    /// and count as upright enough. The rows place one boundary between 60 and 90 and the other
    /// between 200 and 300.
    /// </summary>
    [Theory]
    [InlineData(90f, true)]
    [InlineData(200f, true)]
    [InlineData(60f, false)]
    [InlineData(300f, false)]
    [InlineData(350f, false)]
    public void An_overturned_vehicle_is_righted_after_three_seconds_with_its_heading(float roll, bool righted)
    {
        using var f = new VehicleFixture(physics: false);
        var car = f.Spawn(at: new Vector3(5f, 1f, 7f));
        var tipped = Euler.ToQuaternion(0f, 40f, roll);
        car.SceneObject.Rotation = tipped;
        // 145 frames, just short of the three seconds, so righting too early fails on the next
        // line. The 0.3 s further down brings the total to 3.2 s.
        f.Seconds(2.9);
        Assert.Equal(new Vector3(5f, 1f, 7f), car.SceneObject.Position);

        f.Seconds(0.3);
        if (righted)
        {
            // Righting lifts the vehicle two units straight up and clears pitch and roll, but
            // keeps the yaw of 40 degrees.
            Assert.Equal(new Vector3(5f, 3f, 7f), car.SceneObject.Position);
            var angles = car.SceneObject.EulerAngles;
            Assert.Equal(0f, angles.X, 2);
            Assert.Equal(40f, angles.Y, 2);
            Assert.Equal(0f, angles.Z, 2);
        }
        else
        {
            Assert.Equal(new Vector3(5f, 1f, 7f), car.SceneObject.Position);
            // A dot product near 1 means the same orientation; the margin allows for rounding.
            Assert.True(Quaternion.Dot(tipped, car.SceneObject.Rotation) > 0.9999f);
        }
    }

    [Fact]
    public void A_vehicle_on_its_side_is_righted_only_once_it_has_slid_almost_to_a_stop()
    {
        using var f = new VehicleFixture(physics: false);
        var car = f.Spawn(at: new Vector3(0f, 1f, 0f));
        car.SceneObject.Rotation = Euler.ToQuaternion(0f, 0f, 90f);
        // 200 steps are 4 s, longer than the righting delay, so only the sliding speed can be what
        // holds the righting back.
        for (var step = 0; step < 200; step++)
        {
            // Written again before every frame because a vehicle without throttle brakes itself
            // and would otherwise come to rest during the loop.
            car.VehicleRigidbody!.Velocity = new Vector3(0f, 0f, 3f); // 10.8 km/h, still sliding
            f.Host.Frame();
        }

        Assert.InRange(car.currSpeed, 5f, 10.8f);
        Assert.Equal(new Vector3(0f, 1f, 0f), car.SceneObject.Position);

        car.VehicleRigidbody!.Velocity = Vector3.Zero;
        f.Seconds(3.2);
        Assert.Equal(new Vector3(0f, 3f, 0f), car.SceneObject.Position);
    }

    [Fact]
    public void A_vehicle_that_rolls_back_onto_its_wheels_in_time_is_left_alone()
    {
        using var f = new VehicleFixture(physics: false);
        var car = f.Spawn(at: new Vector3(0f, 1f, 0f));
        car.SceneObject.Rotation = Euler.ToQuaternion(0f, 0f, 90f);
        f.Seconds(1);
        car.SceneObject.Rotation = Euler.ToQuaternion(0f, 0f, 10f);
        // With the first second this makes 4 s since the vehicle tipped over. A countdown that was
        // not cancelled by rolling back would have lifted it to a height of 3 by now.
        f.Seconds(3);
        Assert.Equal(new Vector3(0f, 1f, 0f), car.SceneObject.Position);
        Assert.Equal(10f, car.SceneObject.EulerAngles.Z, 2);
    }

    /// <summary>
    /// The angle is the input times 30 degrees, negated when the rear axle steers: -0.5 gives -15
    /// at the front, or +15 at the rear with swapped wheels. The other axle stays straight.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 30f, 0f)]
    [InlineData(false, -0.5f, -15f, 0f)]
    [InlineData(true, 1f, 0f, -30f)]
    [InlineData(true, -0.5f, 0f, 15f)]
    public void Steering_turns_the_front_wheels_or_with_swapped_wheels_the_rear_ones_the_other_way(bool swap, float input, float front, float rear)
    {
        using var f = new VehicleFixture(physics: false);
        var car = f.Spawn(beforeStart: v => v.SwapWheels = swap);
        f.Steer(input);
        f.Seconds(0.1);
        Assert.Equal(30f, car.vehiclePreset!.SteerAngle);
        Assert.All(car.FrontWheelsCol, w => Assert.Equal(front, w.SteerAngle, 3));
        Assert.All(car.BackWheelsCol, w => Assert.Equal(rear, w.SteerAngle, 3));

        // A centred wheel straightens them.
        f.Steer(0f);
        f.Seconds(0.1);
        Assert.All(car.FrontWheelsCol.Concat(car.BackWheelsCol), w => Assert.Equal(0f, w.SteerAngle, 3));
    }

    /// <summary>
    /// The speed limit is exclusive and applies to the sound alone: the effect is expected in both
    /// rows, also at exactly 5 m/s.
    /// </summary>
    [Theory]
    [InlineData(5f, false)]
    [InlineData(5.1f, true)]
    public void A_collision_spawns_the_effect_and_sounds_only_above_five_metres_a_second(float speed, bool sounds)
    {
        using var f = new VehicleFixture(physics: false);
        var car = f.Spawn(beforeStart: v =>
        {
            // This template serves as the effect because its DirectionIndicator component makes
            // the spawned copy easy to find.
            v.CollisionEffect = f.Runtime.Resources.LoadTemplate("Prefabs/DirectionLine");
            v.CollisionEffectLife = 0.5f;
        });
        f.Host.Frame();
        var wall = f.Runtime.CreateObject("Wall").AddComponent<BoxCollider>();
        var contact = new Vector3(0f, 0.6f, 2.2f);
        Collide(car, new Collision(wall, new Vector3(0f, 0f, -speed), new[] { new ContactPoint(contact, -Vector3.UnitZ) }));

        // The vehicle has a direction line of its own, so the search takes only an indicator
        // without a parent. Exactly one must exist, which also rules out a double spawn.
        var spawned = Assert.Single(f.Runtime.FindAll<DirectionIndicator>(), d => d.SceneObject.Parent is null).SceneObject;
        Assert.Equal(contact, spawned.Position);
        Assert.Equal(Quaternion.Identity, spawned.Rotation);
        Assert.Equal(sounds, car.CollisionSoundPlayer!.IsPlaying);
        // Runs past the effect's life of 0.5 s, after which the copy must be gone.
        f.Seconds(0.6);
        Assert.True(spawned.IsDestroyed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reverse_gear_points_the_line_backwards_and_beeps_only_with_a_reverse_sound(bool hasReverseSound)
    {
        using var f = new VehicleFixture(physics: false);
        // The slider comes before the vehicle, which looks for the driving screen when it starts.
        // It stands at 1, forward; 0 is reverse.
        var slider = f.AddGearSlider();
        var car = f.Spawn(beforeStart: v =>
        {
            // The whole preset is replaced, so the reverse sound is unset unless the row adds it.
            var settings = new VehicleSettings { MaximumSpeedKMPH = 90f, GearShiftSound = AudioLibrary.Get("GearClick") };
            if (hasReverseSound)
            {
                settings.ReverseSound = AudioLibrary.Get("ReverseBeeper");
            }

            v.vehiclePreset = settings;
        });
        f.Host.Frame();
        var line = car.dirLineController!;
        Assert.False(line.IsReverse);
        // Without physics the wheel models sit at their suspension's rest, so the ground is a radius below them.
        var front = car.FrontWheelsTr[0].LocalPosition;
        var ground = front.Y - car.FrontWheelsCol[0].Radius;
        AssertNear(new Vector3(0f, ground, front.Z), line.SceneObject.LocalPosition);

        // Moving the slider raises the gear-shift event at once, so the results are checked
        // without running a frame.
        slider.Value = 0f;
        Assert.Equal(1, f.Plays("GearClick"));
        // Without a reverse sound the gear still clicks, but the line stays at the front axle and
        // points forward.
        Assert.Equal(hasReverseSound, line.IsReverse);
        // A missing player counts as not playing, so the row without a reverse sound holds whether
        // or not a player was created.
        Assert.Equal(hasReverseSound, car.ReverseSoundPlayer?.IsPlaying ?? false);
        if (hasReverseSound)
        {
            var rear = car.BackWheelsTr[0].LocalPosition;
            AssertNear(new Vector3(0f, rear.Y - car.BackWheelsCol[0].Radius, rear.Z), line.SceneObject.LocalPosition);
            Assert.Equal(0.2f, car.ReverseSoundPlayer!.Volume);
        }

        slider.Value = 1f;
        Assert.Equal(2, f.Plays("GearClick"));
        Assert.False(line.IsReverse);
        Assert.False(car.ReverseSoundPlayer?.IsPlaying ?? false);
        AssertNear(new Vector3(0f, ground, front.Z), line.SceneObject.LocalPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_end_of_the_level_stops_the_vehicle_and_silences_it(bool completed)
    {
        using var f = new VehicleFixture(levelManager: true);
        var car = f.Spawn();
        f.Seconds(0.5);
        Assert.Same(car, LevelsManager.Instance!.CurrentPlayerVehicle);
        Assert.Same(car, LevelsManager.Instance.DefaultPlayerVehicle);
        Assert.True(car.EngineSoundPlayer!.IsPlaying);
        Assert.False(car.EngineSoundPlayer.Mute);
        f.Throttle(1f);
        f.Seconds(3);
        // Makes sure the vehicle is really moving, at over 28.8 km/h, so that the stop below
        // proves something.
        Assert.True(car.VehicleRigidbody!.Speed > 8f);

        if (completed)
        {
            LevelsManager.Instance.LevelComplete();
        }
        else
        {
            LevelsManager.Instance.LevelFailed();
        }

        f.Seconds(1);
        Assert.True(car.StopVehicle && car.LevelCompleted && !car.IsAudio);
        Assert.True(car.EngineSoundPlayer.Mute);
        // The throttle axis is still at 1, so a zero here shows that the input is ignored and not
        // merely absent.
        Assert.Equal(0f, car.ACCEL);
        Assert.True(car.VehicleRigidbody.Speed < 0.1f, $"still at {car.VehicleRigidbody.Speed} m/s");
        var stopped = car.SceneObject.Position;
        f.Seconds(2);
        Assert.True(Vector3.Distance(stopped, car.SceneObject.Position) < 0.05f);
    }

    [Fact]
    public void A_mission_stop_holds_the_vehicle_where_it_came_to_rest_and_a_release_drives_on()
    {
        using var f = new VehicleFixture();
        var car = f.Spawn();
        f.Throttle(1f);
        f.Seconds(2);
        car.SetVehicleStop(true);
        f.Seconds(1);
        // Taken one second after the stop so that the braking distance does not count as drift.
        var held = car.SceneObject.Position;
        Assert.True(car.VehicleRigidbody!.Speed < 0.1f);
        f.Seconds(1);
        Assert.True(Vector3.Distance(held, car.SceneObject.Position) < 0.01f);

        // The throttle has been held at 1 throughout, so the release alone must set the vehicle
        // moving again.
        car.SetVehicleStop(false);
        f.Seconds(1);
        Assert.True(car.SceneObject.Position.Z > held.Z + 2f);
    }

    [Fact]
    public void A_garage_copy_announces_itself_and_does_not_drive()
    {
        using var f = new VehicleFixture(physics: false, levelManager: true);
        var seen = new List<(string Name, bool ForGarage, bool Deactivated)>();
        void Record(VehicleController v, bool garage, bool deactivated) => seen.Add((v.SceneObject.Name, garage, deactivated));
        // The event is static and outlives the fixture, so the handler is removed in the finally
        // block; left in place it would go on recording vehicles from later tests.
        VehicleController.OnVehicleInstantiated += Record;
        try
        {
            var template = f.Runtime.Resources.LoadTemplate("Prefabs/Vehicles/Taxi");
            var copy = f.Runtime.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            // The copy is switched off and renamed before any frame runs, so the controller starts
            // under the name ending in "_garage" and reports itself as a garage vehicle.
            copy.SetActive(false);
            copy.Name += "_garage";
            copy.SetActive(true);
            f.Throttle(1f);
            f.Seconds(0.5);
            var garage = copy.GetComponent<VehicleController>()!;
            Assert.Null(garage.EngineSoundPlayer);
            Assert.Equal(Vector3.Zero, garage.VehicleRigidbody!.Velocity);
            Assert.Equal(new[] { ("Taxi_garage", true, false) }, seen);
            Assert.Null(garage.dirLine is { } line ? line.GetComponent<VehicleController>() : null);
        }
        finally
        {
            VehicleController.OnVehicleInstantiated -= Record;
        }
    }

    /// <summary>
    /// The moving rows fit 1 + speed / 90 with a ceiling of 1.4: 9 km/h gives 1.1, 18 gives 1.2,
    /// and 45 would give 1.5 but is held at 1.4. Reverse throttle raises the pitch just as forward
    /// throttle does.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.8f)]
    [InlineData(1f, 9f, 1.1f)]
    [InlineData(1f, 45f, 1.4f)]
    [InlineData(-1f, 18f, 1.2f)]
    public void The_engine_pitch_rises_with_speed_under_throttle_and_idles_at_its_lowest(float throttle, float speedKph, float expected)
    {
        using var f = new VehicleFixture(physics: false);
        var car = f.Spawn();
        f.Host.Frame();
        Assert.True(car.EngineSoundPlayer!.IsPlaying && car.EngineSoundPlayer.Loop);
        f.Throttle(throttle);
        // 20 m/s is 72 km/h, deliberately unlike the row's speed, so the expected pitch can only
        // come from CarSpeedKPH.
        car.VehicleRigidbody!.Velocity = new Vector3(0f, 0f, 20f);
        car.CarSpeedKPH = speedKph;
        f.Host.Frame();
        Assert.Equal(expected, car.pitch, 3);
        Assert.Equal(expected, car.EngineSoundPlayer.Pitch, 3);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_vehicle_sound_setting_decides_whether_the_vehicle_is_heard(int setting, bool heard)
    {
        using var f = new VehicleFixture(physics: false);
        f.Runtime.Store.SetInt(ProgressKeys.VehicleSound, setting);
        var car = f.Spawn();
        f.Host.Frame();
        Assert.Equal(heard, car.IsAudio);
        Assert.Equal(!heard, car.EngineSoundPlayer!.Mute);
        Assert.Equal(!heard, car.CollisionSoundPlayer!.Mute);

        // An explicit call overrides the stored setting, in the row that started muted too.
        car.SetAudio(true);
        Assert.False(car.EngineSoundPlayer.Mute || car.ReverseSoundPlayer!.Mute);
        car.SetAudio(false);
        Assert.True(car.EngineSoundPlayer.Mute && car.ReverseSoundPlayer!.Mute && car.CollisionSoundPlayer.Mute);
    }

    [Fact]
    public void A_vehicle_that_waits_for_its_task_is_parked_until_activated()
    {
        using var f = new VehicleFixture(physics: false, levelManager: true);
        var driven = f.Spawn("Prefabs/Vehicles/Bus");
        f.Host.Frame();
        Assert.Same(driven, LevelsManager.Instance!.CurrentPlayerVehicle);

        // The taxi arrives after the bus has become the current vehicle and must not take its
        // place merely by existing.
        var taxi = ParkedTaxi(f);
        var parked = taxi.SceneObject;
        f.Throttle(1f);
        f.Seconds(0.2);
        Assert.Same(driven, LevelsManager.Instance.CurrentPlayerVehicle);
        Assert.True(taxi.StopVehicle && !taxi.IsActive);
        Assert.Equal(0f, taxi.ACCEL);
        Assert.Equal(taxi.dirLineController!.fadeOutColor, taxi.dirLineController.TargetColor);

        taxi.Activate(false);
        Assert.Same(taxi, LevelsManager.Instance.CurrentPlayerVehicle);
        Assert.True(taxi.IsActive && !taxi.StopVehicle && !taxi.DeactiveOnStart);
        // The throttle was already held, and the taxi picks it up on activation without another
        // frame.
        Assert.Equal(1f, taxi.ACCEL);
        Assert.NotEqual(taxi.dirLineController.fadeOutColor, taxi.dirLineController.TargetColor);

        taxi.Deactivate(true);
        Assert.True(taxi.StopVehicle && !taxi.IsActive && !parked.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_parked_vehicle_stops_at_the_end_of_the_level_whether_or_not_it_was_activated(bool activated)
    {
        using var f = new VehicleFixture(physics: false, levelManager: true);
        f.Spawn("Prefabs/Vehicles/Bus");
        var taxi = ParkedTaxi(f);
        f.Host.Frame();
        if (activated)
        {
            taxi.Activate(false);
            // A repeated activation must not subscribe to the gear shift again; a second
            // subscription would make the count 4.
            taxi.Activate(false);
            Assert.Equal(3, taxi.SubscriptionCount); // level completed, level failed, and one gear shift
        }

        f.Throttle(1f);
        f.Seconds(0.2);
        LevelsManager.Instance!.LevelComplete();
        Assert.True(taxi.LevelCompleted && taxi.StopVehicle && !taxi.IsAudio);
        Assert.Equal(0f, taxi.ACCEL);

        taxi.Deactivate(false);
        // Deactivating drops the gear-shift subscription only. The two level subscriptions exist
        // without activation, which is why the row that never activated the taxi also expects 2.
        Assert.Equal(2, taxi.SubscriptionCount);
    }

    /// <summary>A taxi waiting for its task: designers tick DeactiveOnStart on a level's template; here it is set on a copy made under an inactive holder.</summary>
    private static VehicleController ParkedTaxi(VehicleFixture f)
    {
        // The inactive holder keeps the controller from starting before DeactiveOnStart is set;
        // taking the taxi out of it afterwards lets it start as a parked vehicle.
        var holder = f.Runtime.CreateObject("Holder");
        holder.SetActive(false);
        var parked = f.Runtime.Instantiate(f.Runtime.Resources.LoadTemplate("Prefabs/Vehicles/Taxi"), holder);
        var taxi = parked.GetComponent<VehicleController>()!;
        taxi.DeactiveOnStart = true;
        parked.SetParent(null);
        return taxi;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, found {actual}");

    /// <summary>
    /// The handler is not public and no physics raises it here, so it is called by name. Renaming
    /// it breaks these tests when they run, not when they compile.
    /// </summary>
    private static void Collide(VehicleController vehicle, Collision collision) =>
        typeof(VehicleController).GetMethod("OnCollisionEnter", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(vehicle, new object[] { collision });
}
