using System.Numerics;
using CityShift.Engine.Data;
using CityShift.Game.Flow;
using CityShift.Game.Missions;

namespace CityShift.Game.Tests.Missions;

/// <summary>The game's own Easy levels, as the data has them: every one shows what to do.</summary>
public sealed class TutorialHintsDataTests
{
    private static ResourceLoader Loader()
    {
        TypeRegistry.Register(typeof(GameAssembly).Assembly);
        return new ResourceLoader(Path.Combine(AppContext.BaseDirectory, "data"));
    }

    [Fact]
    public void Every_easy_level_has_arrows_ahead_of_its_spawn_a_ring_at_its_goal_and_a_control_picture_all_off_until_shown()
    {
        var loader = Loader();
        var catalogue = loader.Load<MapSerializer>("Levels/LevelCatalogue");
        var easy = catalogue.MapAreas[(int)MapSystem.Modes.Easy].Levels;
        Assert.Equal(Tutorials.ListOfLevelsTexts.Length, easy.Length);
        var problems = new List<string>();
        foreach (var level in easy)
        {
            var root = level.LevelPrefab!.Root!;
            var name = level.LevelPrefab.ResourcePath;
            if (root.FindChild(Tutorials.HintsNodeName) is not { } hints)
            {
                problems.Add($"{name}: no {Tutorials.HintsNodeName}");
                continue;
            }

            // The stretch the vehicle drives first: ahead of the spawn, or behind it where the level is
            // backing into a bay straight behind (level 2).
            var spawn = root.FindChild("SpawnPoint")!;
            var forward = Vector3.Transform(Vector3.UnitZ, spawn.Rotation);
            var bay = root.FindChild("TruckBay");
            forward = bay is not null && Vector3.Dot(bay.Position - spawn.Position, forward) < 0f ? -forward : forward;
            var arrows = hints.FindChild("Arrows");
            if (arrows is not { Active: false } || arrows.Children.Count < 2)
            {
                problems.Add($"{name}: needs at least two arrows, off at the start");
            }
            else if (arrows.Children.Any(a => Vector3.Dot(a.Position - spawn.Position, forward) is < 3f or > 40f || Vector3.Distance(a.Position with { Y = 0 }, spawn.Position with { Y = 0 }) > 40f))
            {
                problems.Add($"{name}: an arrow is not on the stretch the vehicle drives from the spawn");
            }

            // The goal: the finish, the parking bay, the truck bay or a passenger level's drop point; a
            // level won by clearing a load away (the forklift) has none of them and its ring stands at the
            // route's end.
            var goal = (root.FindChild("FinishPoint") ?? root.FindChild("ParkingBay") ?? bay ?? root.FindChild("DropPoint"))?.Position;
            if (hints.FindChild("GoalRing") is not { Active: false } ring || (goal is { } at && Vector3.Distance(ring.Position with { Y = 0 }, at with { Y = 0 }) > 3f))
            {
                problems.Add($"{name}: no ring at the goal, off at the start");
            }

            if (hints.FindChild("ControlHint") is not { Active: false, Base: { } picture } || !picture.ResourcePath.StartsWith("Prefabs/UI/Hints/", StringComparison.Ordinal))
            {
                problems.Add($"{name}: no picture of the control to use, off at the start");
            }
        }

        Assert.Empty(problems);
    }
}
