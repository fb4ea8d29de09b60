/*
 * Plays a level on autopilot, reloads it four times and checks after each reload that the garbage
 * collector can free the earlier scene and that the city uses the same meshes and materials. Track
 * takes weak references to the scene's objects just before the reload, and Survivors counts those
 * still alive once the new load has run. CityLook takes the city's meshes and materials, which are
 * compared with those of the first load.
 */
using System.Runtime.CompilerServices;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;
using CityShift.Game.City;
using CityShift.Game.Flow;
using CityShift.Game.Screens;

namespace CityShift.Game.Tests.EndToEnd;

/// <summary>
/// Replaying a level the way the result screen does (the gameplay scene loaded again) many times in
/// one session: nothing of an earlier load may stay reachable, and the city is not built anew.
/// </summary>
public sealed class ReloadEndToEndTests
{
    private const int Replays = 4;

    [Theory]
    [InlineData(MapSystem.Modes.Easy, 0)]
    [InlineData(MapSystem.Modes.Easy, 5)]
    public void ReplayedLevel_LeavesNothingOfEarlierLoadsAlive_AndReusesTheCity(MapSystem.Modes mode, int level)
    {
        using var run = new LevelRun(mode, level, autopilot: true);
        run.Host.RunGameTime(3);
        var city = CityLook(run);
        Assert.NotEmpty(city.Meshes);

        for (var replay = 1; replay <= Replays; replay++)
        {
            // Must come before the reload, while the old scene is still the active one. The list
            // holds names and weak references, so it keeps no object alive itself.
            var earlier = Track(run.Runtime.Scenes.ActiveScene);
            Replay();
            run.Host.RunGameTime(2);

            var alive = Survivors(earlier);
            Assert.True(alive.Count == 0, $"replay {replay}: {alive.Count} objects and components of the earlier load are still reachable, among them {string.Join(", ", alive.Take(8))}");
            var now = CityLook(run);
            // The comparison is with the first load and not the previous replay, and SetEquals
            // fails on a missing item as well as on an extra one.
            Assert.True(city.Meshes.SetEquals(now.Meshes) && city.Materials.SetEquals(now.Materials), $"replay {replay}: the city was built with new meshes or materials");
        }
    }

    private static (HashSet<Mesh> Meshes, HashSet<Material> Materials) CityLook(LevelRun run)
    {
        var builder = run.Runtime.FindFirst<CityBuilder>()!;
        // Compares by identity, so a rebuilt mesh with the same content counts as new.
        var meshes = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        var materials = new HashSet<Material>(ReferenceEqualityComparer.Instance);
        foreach (var renderer in builder.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            // A renderer without a mesh adds only its material.
            if (renderer.GetComponent<MeshFilter>()?.Mesh is { } mesh)
            {
                meshes.Add(mesh);
            }

            materials.Add(renderer.SharedMaterial!);
        }

        return (meshes, materials);
    }

    // The result screen's replay. Not inlined (nor the tracking below), so that no reference to the
    // scene's objects stays in the test's own frame.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Replay() => UIManager.Instance!.ResetScene();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<(string What, WeakReference Reference)> Track(Scene scene)
    {
        var tracked = new List<(string, WeakReference)>();
        void Visit(SceneObject node)
        {
            // The path is stored as text, so that a survivor can still be named without a strong
            // reference to it.
            tracked.Add((node.Path, new WeakReference(node)));
            foreach (var component in node.Components)
            {
                tracked.Add(($"{node.Path} ({component.GetType().Name})", new WeakReference(component)));
            }

            // Children are visited recursively, so the list covers the whole tree below each root.
            foreach (var child in node.Children)
            {
                Visit(child);
            }
        }

        foreach (var root in scene.Roots)
        {
            Visit(root);
        }

        return tracked;
    }

    private static List<string> Survivors(List<(string What, WeakReference Reference)> tracked)
    {
        // Finalizers run between the two collections, so the second can free what they released.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return tracked.Where(t => t.Reference.IsAlive).Select(t => t.What).ToList();
    }
}
