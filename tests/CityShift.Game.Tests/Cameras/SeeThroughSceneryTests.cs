using System.Numerics;
using CityShift.Engine.Rendering;
using CityShift.Game.Cameras;
using CityShift.Game.City;
using CityShift.Game.Flow;
using CityShift.Game.Tests.EndToEnd;

namespace CityShift.Game.Tests.Cameras;

/// <summary>The see-through scenery in the game's own city, with the camera held where a building hides the parked vehicle.</summary>
public sealed class SeeThroughSceneryTests
{
    [Fact]
    public void ABuildingThatHidesTheVehicle_FadesWhereItHidesIt_AndComesBackWhenTheViewIsClear()
    {
        using var run = new LevelRun(MapSystem.Modes.Easy, 0, autopilot: false);
        run.Play(1);
        var rig = CameraSystem.Instance!;
        var scenery = rig.SceneObject.GetComponent<SeeThroughScenery>()!;
        var region = RenderWorld.Of(run.Runtime).SeeThrough;
        Assert.False(scenery.Hidden);
        Assert.Equal(0f, scenery.Amount);

        // Hold the camera low on the far side of the nearest tall building.
        rig.Enabled = false;
        var vehicle = run.Vehicle!.SceneObject.Position;
        var building = NearestTallBuilding(run, vehicle);
        var away = building.Centre - vehicle;
        away.Y = 0f;
        away = Vector3.Normalize(away);
        var behind = building.Centre + (away * ((MathF.Max(building.Size.X, building.Size.Z) / 2f) + 3f));
        rig.SceneObject.Position = behind with { Y = 6f };
        run.Play(0.1);
        Assert.True(scenery.Hidden);
        Assert.InRange(scenery.Amount, 0.01f, 0.9f); // on its way in, not there at once

        run.Play(0.4);
        Assert.Equal(1f, scenery.Amount);
        Assert.True(region.Active);
        Assert.True(Vector3.Distance(region.Target, run.Vehicle.SceneObject.Position) < 2f);

        // The building's face on the line of sight is faded; its far corner, out of the line, is not.
        var eye = rig.SceneObject.Position;
        var onTheLine = Vector3.Lerp(eye, region.Target, 0.3f);
        Assert.True(region.FadeAt(onTheLine) > 0.8f);
        var corner = building.Centre + new Vector3(building.Size.X / 2f * -away.Z, building.Size.Y / 2f, building.Size.Z / 2f * away.X);
        Assert.Equal(0f, region.FadeAt(corner));

        // Up above the vehicle, nothing hides it: the building eases back.
        rig.SceneObject.Position = run.Vehicle.SceneObject.Position + new Vector3(0f, 20f, -10f);
        run.Play(0.15);
        Assert.False(scenery.Hidden);
        Assert.InRange(scenery.Amount, 0.05f, 0.95f);
        run.Play(0.3);
        Assert.Equal(0f, scenery.Amount);
        Assert.False(region.Active);
    }

    private static CityPiece NearestTallBuilding(LevelRun run, Vector3 vehicle)
    {
        var city = run.Runtime.FindFirst<CityBuilder>()!;
        var best = default(CityPiece);
        var bestDistance = float.MaxValue;
        foreach (var piece in city.Geometry!.Pieces)
        {
            var distance = Vector2.Distance(new Vector2(piece.Centre.X, piece.Centre.Z), new Vector2(vehicle.X, vehicle.Z));
            if (piece.Kind == CityPieceKind.Building && piece.Top > 12f && distance < bestDistance)
            {
                best = piece;
                bestDistance = distance;
            }
        }

        Assert.True(bestDistance < 60f, "no tall building near the start");
        return best;
    }
}
