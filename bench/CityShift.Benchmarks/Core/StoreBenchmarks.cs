using System.Globalization;
using BenchmarkDotNet.Attributes;
using CityShift.Engine.Diagnostics;
using CityShift.Engine.Storage;

namespace CityShift.Benchmarks.Core;

/// <summary>
/// What a save costs the frame: <see cref="KeyValueStore.SaveInBackground"/> (copy the store, hand the
/// copy to the writer: all the frame waits for at a level end or a scene load) against a save written
/// on the frame (temporary file, flush to the disk, rename, folder flush). The store holds 300 keys,
/// more than a player who bought every shop item for every vehicle would have.
/// </summary>
[MemoryDiagnoser]
public class StoreBenchmarks
{
    private string _folder = string.Empty;
    private KeyValueStore _store = null!;
    private int _coins;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "cityshift-bench-store-" + Guid.NewGuid().ToString("N"));
        _store = KeyValueStore.Open(Path.Combine(_folder, "progress.json"), new Log());
        for (var i = 0; i < 250; i++)
        {
            _store.SetInt("_item_Paint" + i.ToString(CultureInfo.InvariantCulture) + "_v_3", 1);
        }

        for (var i = 0; i < 50; i++)
        {
            _store.SetString("cusBodyPaint_" + i.ToString(CultureInfo.InvariantCulture), "12-1840533571");
        }

        _store.Save();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void SaveOnTheFrame()
    {
        _store.SetInt("Coin", ++_coins);
        _store.Save();
    }

    [Benchmark]
    public void SaveInBackground()
    {
        _store.SetInt("Coin", ++_coins);
        _store.SaveInBackground();
    }
}
