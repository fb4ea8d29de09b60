/*
 * Checks the line that shows the driver where the vehicle is heading, in three forms: the
 * segmented indicator, the polyline and the quad mesh. The constructor builds a headless host with
 * a steering wheel and a vehicle, and xUnit makes a new instance for each test case, so no
 * steering carries over. A test turns the wheel through SteerTo, calls SetDirection where it uses
 * the indicator, and steps frames before reading the segments or points. The vehicle's SteerAngle
 * of 30 is the figure the sweep at full lock is measured against.
 */
using System.Numerics;
using CityShift.Engine.Hosting;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;
using CityShift.Game.City;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Tests.City;

public sealed class DirectionLineTests : IDisposable
{
    /// <summary>
    /// Every frame advances 0.02 s, so 40 frames are 0.8 s and 60 frames are 1.2 s in the waits
    /// below.
    /// </summary>
    private readonly HeadlessHost _host = new(new RuntimeOptions { RethrowComponentExceptions = true }, frameTime: 0.02f);
    private readonly SteeringWheel _wheel;
    private readonly SceneObject _vehicle;

    public DirectionLineTests()
    {
        var wheelObject = _host.Runtime.CreateObject("Wheel");
        wheelObject.AddComponent<InputManager>();
        _wheel = wheelObject.AddComponent<SteeringWheel>();
        _wheel.ResetSpeed = 0f; // the wheel stays where the test turns it
        _vehicle = _host.Runtime.CreateObject("Vehicle");
        _vehicle.AddComponent<VehicleController>().vehiclePreset = new VehicleSettings { SteerAngle = 30f, MaximumSpeedKMPH = 100f };
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The object stays inactive while the renderer and the segments are assigned, so the indicator
    /// already has them when it is activated. The closing frame lets it run once before a test
    /// touches it.
    /// </summary>
    private DirectionIndicator Indicator(int segments = 3)
    {
        var line = _host.Runtime.CreateObject("Line", _vehicle);
        line.SetActive(false);
        var renderer = line.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.StandardName) { Color = new Color(1f, 1f, 1f, 1f) };
        var indicator = line.AddComponent<DirectionIndicator>();
        indicator.meshRenderer = renderer;
        indicator.objectsToRotate = Enumerable.Range(0, segments).Select(i => _host.Runtime.CreateObject("Segment" + i, line)).ToArray();
        line.SetActive(true);
        _host.Frame();
        return indicator;
    }

    /// <summary>
    /// Steer takes a change of angle, not a target, so the current angle is subtracted. From rest,
    /// a share of 0.5 turns the wheel by half of MaxAngle.
    /// </summary>
    private void SteerTo(float share) => _wheel.Steer(false, (share * _wheel.MaxAngle) - _wheel.CurrentAngle);

    [Fact]
    public void WithNoSteering_TheSegmentsStandStraight_ForwardsAndBackwards()
    {
        var indicator = Indicator();
        foreach (var direction in new[] { Vector3.UnitZ, -Vector3.UnitZ })
        {
            indicator.SetDirection(new Vector3(0.8f, 0.4f, 1.3f), direction);
            _host.Frame();
            Assert.All(indicator.objectsToRotate, s => Assert.Equal((0f, 0f), (s.LocalEulerAngles.Z, s.LocalPosition.X)));
        }
    }

    [Fact]
    public void InReverse_TheBendIsMirrored()
    {
        var indicator = Indicator();
        SteerTo(0.5f);
        indicator.SetDirection(Vector3.Zero, Vector3.UnitZ);
        _host.Frame();
        // Segment 1 is the middle one of three. The value is stored because the same object is
        // read again after the switch to reverse.
        var forward = indicator.objectsToRotate[1].LocalPosition.X;
        indicator.SetDirection(Vector3.Zero, -Vector3.UnitZ);
        _host.Frame();
        var backward = indicator.objectsToRotate[1].LocalPosition.X;

        Assert.True(forward < 0f);
        Assert.Equal(-forward, backward, 5);
    }

    [Fact]
    public void ShiftingToForward_MovesTheLineToTheFrontWheel_FlashesItOut_AndFadesItBackIn()
    {
        var indicator = Indicator();
        indicator.SetDirection(new Vector3(0.8f, 0.3f, -1.4f), -Vector3.UnitZ);
        _host.Frames(60);

        indicator.SetDirection(new Vector3(0.8f, 0.3f, 1.5f), Vector3.UnitZ);

        // No frame runs between SetDirection and these checks, so the move, the turn and the drop
        // to zero alpha must happen inside the call. X goes from 0.8 to 0 while Y and Z are kept.
        Assert.Equal(new Vector3(0f, 0.3f, 1.5f), indicator.SceneObject.LocalPosition);
        var turned = indicator.SceneObject.LocalRotation;
        // A quaternion and its negative describe the same rotation, hence the absolute value of
        // the dot product.
        Assert.True(MathF.Abs(Quaternion.Dot(turned, Euler.ToQuaternion(-90f, 180f, 0f))) > 0.9999f);
        Assert.False(indicator.IsReverse);
        Assert.Equal(0f, indicator.meshRenderer!.Material.Color.A);
        _host.Frames(40);
        Assert.Equal(1f, indicator.meshRenderer.Material.Color.A, 3);
    }

    [Fact]
    public void PolylineAndQuadLines_SweepToTheSteerAngleAtTheirTip()
    {
        var holder = _host.Runtime.CreateObject("Lines", _vehicle);
        holder.AddComponent<LineRenderer>();
        var polyline = holder.AddComponent<DirectionSystem>();
        polyline.numberOfPoints = 1; // too few: the line keeps at least two points
        var quads = _host.Runtime.CreateObject("Quads", _vehicle).AddComponent<DirectionSystemMesh>();
        SteerTo(1f);
        _host.Frames(2);

        var points = polyline.Points.ToArray();
        Assert.Equal(2, points.Length);
        var tip = Vector3.Normalize(points[^1] - points[0]);
        // Atan2 of X over Z gives the angle away from straight ahead (+Z), which at full lock has
        // to equal the SteerAngle of 30 degrees.
        Assert.Equal(30f, MathF.Atan2(tip.X, tip.Z) * 180f / MathF.PI, 2);
        Assert.Equal(16, quads.BuiltMesh!.VertexCount);
        Assert.Equal(18, quads.BuiltMesh.IndexCount);
    }
}
