using System.Text;
using BenchmarkDotNet.Attributes;
using CityShift.Engine.Data;

namespace CityShift.Benchmarks.Core;

/// <summary>
/// Validating a data folder with many broken references: one template whose component lists
/// <see cref="Errors"/> object paths that do not exist. The time should grow in step with the errors.
/// </summary>
[MemoryDiagnoser]
public class ValidationBenchmarks
{
    private string _folder = string.Empty;

    /// <summary>How many broken references the folder holds.</summary>
    [Params(10_000, 30_000, 100_000)]
    public int Errors { get; set; }

    /// <summary>A component with a list of object references.</summary>
    public sealed class Holder : CityShift.Engine.Scenes.Component
    {
        /// <summary>Objects referred to by path.</summary>
        public CityShift.Engine.Scenes.SceneObject?[] Targets = Array.Empty<CityShift.Engine.Scenes.SceneObject?>();
    }

    [GlobalSetup]
    public void Setup()
    {
        TypeRegistry.Register(typeof(ValidationBenchmarks).Assembly);
        _folder = Path.Combine(Path.GetTempPath(), "cityshift-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        var json = new StringBuilder("""{ "name": "Broken", "components": [ { "type": "Holder", "Targets": [""");
        for (var i = 0; i < Errors; i++)
        {
            json.Append(i == 0 ? "\"" : ", \"").Append("Missing").Append(i).Append('"');
        }

        File.WriteAllText(Path.Combine(_folder, "Broken.json"), json.Append("] } ] }").ToString());
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    /// <summary>Validates the folder, as --validate does.</summary>
    [Benchmark]
    public int ValidateAll() => new ResourceLoader(_folder).ValidateAll().Count;
}
