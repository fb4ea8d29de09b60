using System.Text;
using BenchmarkDotNet.Attributes;
using CityShift.Engine.Data;
using CityShift.Engine.Hosting;
using CityShift.Engine.Scenes;

namespace CityShift.Benchmarks.Core;

/// <summary>The engine core's costs: instantiating a large template, and one frame of many idle components.</summary>
[MemoryDiagnoser]
public class CoreBenchmarks
{
    private string _folder = string.Empty;
    private Runtime _runtime = null!;
    private ObjectTemplate _template = null!;
    private Runtime _frameRuntime = null!;

    /// <summary>A component that does nothing each frame.</summary>
    public sealed class Idle : Component
    {
        /// <summary>A designer field, set from the template.</summary>
        public float Speed;

        /// <inheritdoc />
        protected internal override void Update()
        {
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        TypeRegistry.Register(typeof(CoreBenchmarks).Assembly);
        _folder = Path.Combine(Path.GetTempPath(), "cityshift-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, "Thousand.json"), ThousandObjects());
        _runtime = new Runtime(new RuntimeOptions { DataRoot = _folder });
        _template = _runtime.Resources.LoadTemplate("Thousand");

        _frameRuntime = new Runtime(new RuntimeOptions { DataRoot = _folder });
        for (var i = 0; i < 5000; i++)
        {
            _frameRuntime.CreateObject("Idle").AddComponent<Idle>();
        }

        _frameRuntime.RunFrame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    /// <summary>Instantiates a template of 1,000 objects (each with one component and a field) and destroys it again.</summary>
    [Benchmark]
    public void InstantiateThousandObjects()
    {
        var instance = _runtime.Instantiate(_template);
        _runtime.DestroyImmediate(instance);
    }

    /// <summary>One frame of a scene with 5,000 active components whose update does nothing.</summary>
    [Benchmark]
    public void FrameOfFiveThousandIdleComponents() => _frameRuntime.RunFrame(1f / 60f);

    private static string ThousandObjects()
    {
        var json = new StringBuilder("""{ "name": "Root", "components": [ { "type": "Idle", "Speed": 1 } ], "children": [""");
        for (var group = 0; group < 9; group++)
        {
            json.Append(group == 0 ? string.Empty : ",").Append("""{ "name": "Group", "components": [ { "type": "Idle", "Speed": 2 } ], "children": [""");
            for (var item = 0; item < 110; item++)
            {
                json.Append(item == 0 ? string.Empty : ",").Append("""{ "name": "Item", "position": [1, 0, 2], "components": [ { "type": "Idle", "Speed": 3 } ] }""");
            }

            json.Append("]}");
        }

        return json.Append("]}").ToString();
    }
}
