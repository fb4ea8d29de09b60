using System.Diagnostics;
using System.Globalization;

namespace CityShift;

/// <summary>Collects the real duration of frames for --bench and prints their median, 95th percentile and rate.</summary>
internal sealed class FrameStatistics
{
    private readonly List<double> _milliseconds = new(100_000);
    private readonly Stopwatch _watch = new();
    private long _allocatedAtStart;

    /// <summary>Frames measured so far.</summary>
    public int Count => _milliseconds.Count;

    /// <summary>Starts the next frame's measurement (the first call also starts counting allocations).</summary>
    public void Begin()
    {
        if (_milliseconds.Count == 0 && !_watch.IsRunning)
        {
            _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        }

        _watch.Restart();
    }

    /// <summary>Ends the frame begun last.</summary>
    public void End() => _milliseconds.Add(_watch.Elapsed.TotalMilliseconds);

    /// <summary>Records a frame that lasted <paramref name="milliseconds"/>.</summary>
    public void Add(double milliseconds) => _milliseconds.Add(milliseconds);

    /// <summary>One line: frames, median and 95th percentile in milliseconds, frames a second, bytes allocated a frame.</summary>
    public string Report(string what, bool withAllocations)
    {
        if (_milliseconds.Count == 0)
        {
            return $"{what}: no frames measured";
        }

        var sorted = _milliseconds.ToArray();
        Array.Sort(sorted);
        var median = sorted[sorted.Length / 2];
        var p95 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.95))];
        var mean = _milliseconds.Average();
        var allocated = withAllocations ? (GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart) / (double)_milliseconds.Count : double.NaN;
        return string.Create(CultureInfo.InvariantCulture,
            $"{what}: {sorted.Length} frames, median {median:F3} ms, 95th percentile {p95:F3} ms, {1000.0 / mean:F1} frames a second{(withAllocations ? $", {allocated:F0} bytes allocated a frame" : string.Empty)}");
    }
}
