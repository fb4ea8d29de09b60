/*
 * Checks the on-screen driving controls by sending them pointer events and running a headless host
 * at 0.02 s a frame, so 50 frames are one second. The constructor puts a gear slider and a wheel
 * on a canvas; drags on the wheel set the steering and throttle that the tests read back from the
 * InputManager on the same object. The joystick, gear picture and speedometer tests add their own
 * objects to that runtime. xUnit makes a new instance for each case, so a case starts with a
 * centred wheel and forward gear.
 */
using System.Numerics;
using CityShift.Engine.Hosting;
using CityShift.Engine.Interface;
using CityShift.Engine.Scenes;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Tests.Vehicle;

public sealed class DrivingInputTests : IDisposable
{
    private readonly HeadlessHost _host = new(new RuntimeOptions { RethrowComponentExceptions = true }, frameTime: 0.02f);
    private readonly SteeringWheel _wheel;
    private readonly InputManager _input;
    private readonly Slider _gear;
    private readonly Vector2 _centre;

    public DrivingInputTests()
    {
        var runtime = _host.Runtime;
        var canvas = runtime.CreateObject("Canvas");
        canvas.AddComponent<UiRect>();
        canvas.AddComponent<Canvas>();
        var gearObject = runtime.CreateObject("Gear", canvas);
        gearObject.AddComponent<UiRect>();
        _gear = gearObject.AddComponent<Slider>();
        _gear.MinValue = 0f;
        _gear.MaxValue = 1f;
        // Whole numbers between 0 and 1 leave two gears: 0 is reverse and 1 is forward.
        _gear.WholeNumbers = true;
        _gear.Value = 1f;
        var wheelObject = runtime.CreateObject("Wheel", canvas);
        var rect = wheelObject.AddComponent<UiRect>();
        rect.SizeDelta = new Vector2(400, 400);
        var image = wheelObject.AddComponent<Image>();
        _input = wheelObject.AddComponent<InputManager>();
        _input.GearSlider = _gear;

        // Templates set fields before enable; here the slider is wired after, so enable again.
        _input.Enabled = false;
        _input.Enabled = true;
        _wheel = wheelObject.AddComponent<SteeringWheel>();
        _wheel.SteeringUI = image;
        // A frame runs before the wheel's screen position is read, because the drags below are all
        // placed around that centre.
        _host.Frame();
        _centre = rect.ScreenPosition;
    }

    public void Dispose() => _host.Dispose();

    private static PointerEvent At(Vector2 position) => PointerEvent.At(position);

    /// <summary>
    /// Screen Y grows downwards, hence the minus: 0 degrees gives (0, -150) from the centre,
    /// straight up, and 90 gives (150, 0), to the right.
    /// </summary>
    private Vector2 OnCircle(float degreesClockwiseFromUp, float radius = 150f)
    {
        var radians = degreesClockwiseFromUp * MathF.PI / 180f;
        return _centre + new Vector2(MathF.Sin(radians), -MathF.Cos(radians)) * radius;
    }

    /// <summary>
    /// Drags in small steps, 3 degrees each for a quarter turn in 30 steps, and ends exactly on
    /// toDegrees. The drag is not ended, so the wheel is still held when this returns.
    /// </summary>
    private void Turn(float fromDegrees, float toDegrees, int steps = 30)
    {
        _wheel.OnDragBegin(At(OnCircle(fromDegrees)));
        for (var i = 1; i <= steps; i++)
        {
            _wheel.OnDrag(At(OnCircle(fromDegrees + ((toDegrees - fromDegrees) * i / steps))));
        }
    }

    [Theory]
    [InlineData(10f, 100f)]
    [InlineData(-100f, -10f)]
    [InlineData(200f, 290f)]
    public void TurningTheFingerClockwise_TurnsTheWheelByAsMuch_OnEitherHalf(float from, float to)
    {
        Turn(from, to);
        Assert.Equal(to - from, _wheel.CurrentAngle, 1);
        // Steering is the share of the 180 degree maximum, so a 90 degree turn reads 0.5.
        Assert.Equal((to - from) / 180f, _input.currentSteeringAngle, 2);
    }

    [Fact]
    public void TheWheel_StopsAtItsMaximum_AndIgnoresDragsNearItsCentre()
    {
        // The finger goes almost full circle in steps of about 3 degrees, and the wheel must stay
        // at its stop while the finger moves on.
        Turn(0f, 359f, 120);
        Assert.Equal(180f, _wheel.CurrentAngle, 3);

        _wheel.OnDragEnd(At(OnCircle(359f)));
        // Recentring from 180 degrees at 500 degrees a second takes 0.36 s, and 30 frames give 0.6
        // s.
        _host.Frames(30);
        // These points lie 11 to 18 pixels from the centre yet sweep about 200 degrees around it,
        // so a wheel that followed them would turn far.
        _wheel.OnDragBegin(At(_centre + new Vector2(5, -10)));
        _wheel.OnDrag(At(_centre + new Vector2(15, 10)));
        _wheel.OnDrag(At(_centre + new Vector2(-12, 12)));
        Assert.Equal(0f, _wheel.CurrentAngle);
    }

    [Fact]
    public void HoldingTheWheel_IsTheThrottle_InTheGearsDirection_AndLettingGoRecentres()
    {
        Turn(0f, 90f);
        Assert.Equal(1f, _input.currentAcceleration);
        // No frame runs between the gear change and the check, so the throttle changes direction
        // at once while the wheel is held.
        _gear.Value = 0f;
        Assert.Equal(-1f, _input.currentAcceleration);

        _wheel.OnDragEnd(At(OnCircle(90f)));
        Assert.Equal(0f, _input.currentAcceleration);
        _host.Frames(5);
        // Five frames take back 50 of the 90 degrees and leave 40. The next 20 frames could take
        // back 200, so the exact 0 below shows that the wheel does not overshoot.
        Assert.Equal(90f - (5 * 0.02f * 500f), _wheel.CurrentAngle, 2);
        _host.Frames(20);
        Assert.Equal(0f, _wheel.CurrentAngle);
    }

    [Fact]
    public void FirstTouch_RaisesFirstTapOnce()
    {
        var taps = 0;
        Action count = () => taps++;
        // The event is static and outlives the test, so the handler is removed even when an
        // assertion or a drag throws.
        InputManager.OnFirstTap += count;
        try
        {
            Turn(0f, 10f);
            _wheel.OnDragEnd(At(OnCircle(10f)));
            // The second touch, after a full release, must not count again.
            Turn(0f, 10f);
        }
        finally
        {
            InputManager.OnFirstTap -= count;
        }

        Assert.Equal(1, taps);
    }

    [Fact]
    public void ChangeGear_MovesTheSliderHalfASecondLater_AndOnlyThenRaisesTheShift()
    {
        var shifts = new List<int>();
        Action<int> record = shifts.Add;
        InputManager.OnGearShift += record;
        try
        {
            _input.ChangeGear(0);
            // 24 frames are 0.48 s and the two that follow make 0.52 s, so the shift must fall
            // between them, around the half second.
            _host.Frames(24);
            Assert.Empty(shifts);
            _host.Frames(2);
        }
        finally
        {
            InputManager.OnGearShift -= record;
        }

        Assert.Equal(new[] { 0 }, shifts);
        Assert.Equal(0f, _gear.Value);
    }

    /// <summary>
    /// The middle itself belongs to the lower sprite: 0.5 picks index 0 and 0.51 picks index 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 0)]
    [InlineData(0.51f, 1)]
    [InlineData(1f, 1)]
    public void GearPicture_WithTwoSprites_SwitchesAboveTheMiddle(float value, int expected)
    {
        var sprites = new[] { Sprites.Get("GearReverse"), Sprites.Get("GearForward") };
        var picture = _host.Runtime.CreateObject("Picture").AddComponent<Image>();
        var gear = new GearHighlither { imageToSwitch = picture, sprites = sprites };

        gear.Apply(value);

        Assert.Same(sprites[expected], picture.Sprite);
    }

    /// <summary>
    /// Puts the stick under the wheel's canvas, with the knob as its child, so the knob's anchored
    /// position can be read as its offset from the stick. The fields are set by hand after the
    /// component is added.
    /// </summary>
    private VMJoystick Joystick(float radius = 50f)
    {
        var runtime = _host.Runtime;
        var stick = runtime.CreateObject("Stick", _wheel.SceneObject.Parent);
        var background = stick.AddComponent<UiRect>();
        var knob = runtime.CreateObject("Knob", stick).AddComponent<UiRect>();
        var joystick = stick.AddComponent<VMJoystick>();
        joystick.background = background;
        joystick.handle = knob;
        joystick.restrictedAreaRadius = radius;
        return joystick;
    }

    [Fact]
    public void Joystick_ClampsToItsRadius_ReportsZeroOnRelease_AndTheKnobReturnsAtItsSpeed()
    {
        var joystick = Joystick();
        var knob = joystick.handle!;
        var centre = joystick.background!.ScreenPosition;

        // The finger is 200 pixels out with a radius of 50, so the input stops at length 1 and the
        // knob at 50.
        joystick.OnPointerDown(At(centre + new Vector2(200, 0)));
        Assert.Equal(new Vector2(1, 0), joystick.GetInput());
        Assert.Equal(50f, knob.AnchoredPosition.Length(), 3);

        joystick.OnDrag(At(centre + new Vector2(100, 0)));
        joystick.OnPointerUp(At(centre + new Vector2(100, 0)));
        // The input falls to zero on release, while the knob has yet to travel back; the two must
        // not be tied together.
        Assert.Equal(Vector2.Zero, joystick.GetInput());
        _host.Frames(50);
        Assert.InRange(knob.AnchoredPosition.X, 39.5f, 40.01f); // 10 pixels a second for about a second
    }

    /// <summary>
    /// With a radius of 80, an offset of 60 reads 0.75. The angle grows clockwise on the screen
    /// from the right: down is 90, left 180 and up 270.
    /// </summary>
    [Theory]
    [InlineData(1920f, 1080f, 0f, -60f, 0f, 0.75f, 270f)]
    [InlineData(1920f, 1080f, 0f, 60f, 0f, -0.75f, 90f)]
    [InlineData(1920f, 1080f, -60f, 0f, -0.75f, 0f, 180f)]
    [InlineData(1280f, 720f, 0f, -40f, 0f, 0.75f, 270f)] // 40 window pixels are 60 interface units here
    public void Joystick_ReadsUpAsPositiveY_AndStraightUpAs270Degrees(float width, float height, float dx, float dy, float x, float y, float degrees)
    {
        // The size is set and a frame run before the joystick is made, so it works at the new
        // scale. At 1280 wide one window pixel is 1.5 interface units.
        InterfaceSystem.For(_host.Runtime).ScreenSize = new Vector2(width, height);
        _host.Frame();
        var joystick = Joystick(radius: 80f);
        var centre = joystick.background!.ScreenPosition;

        joystick.OnPointerDown(At(centre + new Vector2(dx, dy)));

        Assert.Equal(x, joystick.GetInput().X, 3);
        Assert.Equal(y, joystick.GetInput().Y, 3);
        Assert.Equal(degrees, joystick.GetAngle(), 2);
        // The knob is placed in interface units, so the pointer's offset is scaled before the
        // comparison: 40 pixels at 1280 wide must move it by 60.
        Assert.True(Vector2.Distance(new Vector2(dx, dy) * (1920f / width), joystick.handle!.AnchoredPosition) < 0.01f, $"the knob is at {joystick.handle.AnchoredPosition}");
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    [InlineData(1f)]
    public void SpeedometerNeedle_RisingAndFallingBackAfterACrash_TravelsAlongTheScale_NotThroughTheBottomOfTheDial(float share)
    {
        // The needle rests at 120 degrees and sweeps 240 degrees clockwise to full speed, through the
        // top of the dial; the bottom, between 120 and 240, has no scale.
        var needle = _host.Runtime.CreateObject("Needle");
        needle.LocalEulerAngles = new Vector3(0f, 0f, 120f);
        var speedometer = _host.Runtime.CreateObject("Speedometer").AddComponent<Speedometer>();
        speedometer.needle = needle;
        speedometer.maxAngle = 240f;
        speedometer.rotationSpeed = 240f;
        var vehicle = _host.Runtime.CreateObject("Vehicle").AddComponent<VehicleController>();
        vehicle.Enabled = false; // only its speed is read
        // With a top speed of 100, a share of 0.5 means 50 km/h and should put the needle 120
        // degrees along its 240 degree scale.
        vehicle.vehiclePreset = new VehicleSettings { MaximumSpeedKMPH = 100f };
        speedometer.SetTarget(vehicle);
        vehicle.CarSpeedKPH = share * 100f;
        var swept = 0f;
        for (var frame = 0; frame < 80; frame++)
        {
            _host.Frame();
            var now = Swept(needle);
            // Checked on each frame, because a needle that took the short way through the bottom
            // would still end at the right angle. The 0.01 allows for float error.
            Assert.True(now >= swept - 0.01f, $"the needle rose the wrong way round, from {swept} to {now} degrees along the scale");
            swept = now;
        }

        Assert.Equal(240f * share, swept, 1);

        vehicle.CarSpeedKPH = 0f; // a crash
        for (var frame = 0; frame < 80; frame++)
        {
            _host.Frame();
            var now = Swept(needle);
            Assert.True(now <= swept + 0.01f, $"the needle fell the wrong way round, from {swept} to {now} degrees along the scale");
            swept = now;
        }

        Assert.Equal(0f, swept, 1);
    }

    /// <summary>How far the needle stands along the scale from its rest at 120 degrees; the bottom of the dial reads as outside 0..240.</summary>
    private static float Swept(SceneObject needle)
    {
        // The angle falls as the needle turns clockwise, so it is subtracted from the rest angle
        // and wrapped into 0..360. A needle at 300 gives -180, which becomes 180 along the scale.
        var along = 120f - needle.LocalEulerAngles.Z;
        along -= 360f * MathF.Floor(along / 360f);
        // A needle a hair short of its rest, at 120.2, wraps to 359.8 and is brought back to -0.2,
        // which the tolerance below accepts.
        var swept = along > 300f ? along - 360f : along; // 0..240 on the scale; the bottom reads as 240..300 or below 0
        Assert.InRange(swept, -0.5f, 240.5f);
        return swept;
    }
}
