/*
 * Plays the first seconds of a hard level and checks that the direction line is in reverse and
 * lies just above the road.
 */
using CityShift.Engine.Physics;
using CityShift.Engine.Rendering;
using CityShift.Game.Flow;

namespace CityShift.Game.Tests.EndToEnd;

public sealed class DirectionLineEndToEndTests
{
    [Fact]
    public void HardLevel0_StartsInReverse_WithTheLineBehindTheVehicleJustAboveTheRoad()
    {
        // The vehicle drops onto the road from its spawn point and shifts to reverse while it settles.
        using var run = new LevelRun(MapSystem.Modes.Hard, 0, autopilot: false);
        run.Play(3);

        var vehicle = run.Vehicle!;
        var line = vehicle.dirLineController!;
        Assert.True(line.IsReverse);
        // Heights are measured from the point a back wheel touches, so the wheel must be on the
        // ground first.
        Assert.True(vehicle.BackWheelsCol[0].GetGroundHit(out var ground));
        foreach (var piece in line.SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            var height = piece.SceneObject.Position.Y - ground.Point.Y;
            // Both limits matter: too low and the piece would sink into the road, too high and it
            // would float.
            Assert.True(height is > 0.015f and < 0.07f, $"{piece.SceneObject.Name} of the line is {height:F3} m above the road");
        }
    }
}
