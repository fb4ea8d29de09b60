using System.Numerics;
using BenchmarkDotNet.Attributes;
using CityShift.Engine.Animation;
using CityShift.Engine.Data;
using CityShift.Engine.Hosting;
using CityShift.Engine.Physics;
using CityShift.Game;
using CityShift.Game.City;
using CityShift.Game.Vehicle;

namespace CityShift.Benchmarks.Core;

/// <summary>
/// What the people cost: sixty of the game's own character templates, posed by their animators
/// (walk, talk, sit and work sets), and the same sixty as walkers on pavement loops with their look-ahead
/// rays (180 a frame) in a physics world. Divide by 60 for one person.
/// </summary>
[MemoryDiagnoser]
public class PeopleBenchmarks
{
    private const int People = 60;
    private static readonly string[] Sets = ["Walk", "Talk", "SitIdle", "Work", "Phone", "Idle"];
    private readonly List<Animator> _animators = new();
    private HeadlessHost _posed = null!;
    private HeadlessHost _walking = null!;

    [GlobalSetup]
    public void Setup()
    {
        TypeRegistry.Register(typeof(GameAssembly).Assembly);
        _posed = Host(out var posedTemplates);
        for (var i = 0; i < People; i++)
        {
            var person = _posed.Runtime.Instantiate(posedTemplates[i % posedTemplates.Length], new Vector3(i * 2f, 0f, 0f), Quaternion.Identity);
            var animator = person.GetComponent<Animator>()!;
            animator.SetName = Sets[i % Sets.Length];
            animator.Enabled = false; // advanced by the benchmark itself
            _animators.Add(animator);
        }

        _walking = Host(out var walkingTemplates);
        _walking.Runtime.Physics = new PhysicsWorld(_walking.Runtime);
        var population = _walking.Runtime.CreateObject("PopulationSystem").AddComponent<PopulationSystem>();
        population.Activities.WalkController = AnimationSets.Get("Walk");
        for (var i = 0; i < People; i++)
        {
            var chain = _walking.Runtime.CreateObject($"Loop{i}").AddComponent<TrafficWaypoints>();
            var corner = new Vector3((i % 10) * 60f, 0f, (i / 10) * 60f);
            foreach (var p in new[] { Vector3.Zero, new Vector3(50, 0, 0), new Vector3(50, 0, 50), new Vector3(0, 0, 50) })
            {
                _walking.Runtime.CreateObject("P", chain.SceneObject).Position = corner + p;
            }

            population.CreateCharacter(walkingTemplates[i % walkingTemplates.Length], population.Activities.WalkController, corner, Quaternion.Identity, chain);
        }

        _walking.Runtime.CreateObject("Input").AddComponent<InputManager>().SteeringFirstTap();
        _posed.Frames(2);
        _walking.Frames(60);
    }

    private static HeadlessHost Host(out ObjectTemplate[] templates)
    {
        var data = DesignerData.Folder;
        var host = new HeadlessHost(new RuntimeOptions { DataRoot = data }, frameTime: 1f / 60f);
        templates = new[] { "Citizen1", "Citizen4", "Worker1", "Student2", "Guard1" }.Select(n => host.Runtime.Resources.LoadTemplate("Prefabs/People/" + n)).ToArray();
        return host;
    }

    /// <summary>Posing sixty people for one frame (sampling, blending, writing eleven bones each).</summary>
    [Benchmark]
    public void AnimateSixtyPeople()
    {
        foreach (var animator in _animators)
        {
            animator.Advance(1f / 60f);
        }
    }

    /// <summary>One headless frame of sixty walkers: look-ahead rays, walking, animation, their volumes moved in the physics world.</summary>
    [Benchmark]
    public void SixtyWalkersFrame() => _walking.Frame();
}
