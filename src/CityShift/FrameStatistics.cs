using System.Diagnostics;
using System.Globalization;

namespace CityShift;

/// <summary>Collects the real duration of frames for --bench and prints their median, 95th percentile and rate.</summary>
internal sealed class FrameStatistics
{
    private readonly List<double> _milliseconds = new(100_000);
    private readonly List<long> _drawCalls = new(100_000);
    private readonly List<long> _triangles = new(100_000);
    private readonly List<long> _hidden = new(100_000);
    private readonly List<(double Logic, double Submit, double Shadow, double Services, double Swap)> _stages = new(100_000);
    private readonly List<(double Runs, double Samples)> _fragments = new(100_000);
    private readonly List<(int Draws, double Milliseconds, long Runs)> _oneFrame = new(100_000);
    private readonly List<(long Scene, long Interface, bool Steady)> _drawingBytes = new(100_000);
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

    /// <summary>Records a frame that lasted <paramref name="milliseconds"/> (the first call also starts counting allocations).</summary>
    public void Add(double milliseconds)
    {
        if (_milliseconds.Count == 0)
        {
            _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        }

        _milliseconds.Add(milliseconds);
    }

    /// <summary>Records what the renderer submitted in a frame: draw calls and triangles, and how many renderers it left out as hidden behind buildings.</summary>
    public void AddSubmitted(int drawCalls, long triangles, int hidden)
    {
        _drawCalls.Add(drawCalls);
        _triangles.Add(triangles);
        _hidden.Add(hidden);
    }

    /// <summary>
    /// Records where a window frame's main-thread time went, in milliseconds: game logic, handing the 3D
    /// draws to the driver (of which <paramref name="shadow"/> for the shadow maps), the services' 2D
    /// drawing, and the swap (waiting for the driver to finish the frame's pixels).
    /// </summary>
    public void AddStages(double logic, double submit, double shadow, double services, double swap) => _stages.Add((logic, submit, shadow, services, swap));

    /// <summary>
    /// Records a frame's fragment-shader runs (negative when the driver does not count them) and samples
    /// passed in the views, over the window's <paramref name="pixels"/>.
    /// </summary>
    public void AddFragments(long shaderRuns, long samplesPassed, int pixels)
    {
        if (samplesPassed >= 0 && pixels > 0)
        {
            _fragments.Add((shaderRuns < 0 ? double.NaN : shaderRuns / (double)pixels, samplesPassed / (double)pixels));
        }
    }

    /// <summary>Records a frame's one-frame draws (decals): how many, the milliseconds they took to submit, their fragment-shader runs (negative when not counted).</summary>
    public void AddOneFrameDraws(int draws, double milliseconds, long shaderRuns) => _oneFrame.Add((draws, milliseconds, shaderRuns));

    /// <summary>The one-frame draws over the frames that had any, as one line, or empty when none had.</summary>
    public string OneFrameReport()
    {
        var with = _oneFrame.Where(f => f.Draws > 0).ToList();
        if (with.Count == 0)
        {
            return string.Empty;
        }

        static double Median(IEnumerable<double> values)
        {
            var sorted = values.Order().ToArray();
            return sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2];
        }

        var runs = Median(with.Where(f => f.Runs >= 0).Select(f => (double)f.Runs));
        return string.Create(CultureInfo.InvariantCulture,
            $"one-frame draws (decals) in {with.Count} frames, median {Median(with.Select(f => (double)f.Draws)):F0} draws, {Median(with.Select(f => f.Milliseconds)):F3} ms to submit and {(double.IsNaN(runs) ? "uncounted" : runs.ToString("F0", CultureInfo.InvariantCulture))} fragment-shader runs a frame");
    }

    /// <summary>The medians of the fragment counts recorded with <see cref="AddFragments"/>, as one line, or empty when none were.</summary>
    public string FragmentsReport()
    {
        if (_fragments.Count == 0)
        {
            return string.Empty;
        }

        var runs = _fragments.Select(f => f.Runs).Where(r => !double.IsNaN(r)).Order().ToArray();
        var samples = _fragments.Select(f => f.Samples).Order().ToArray();
        var shaded = runs.Length == 0 ? "fragment-shader runs not counted by this driver" : string.Create(CultureInfo.InvariantCulture,
            $"{runs[runs.Length / 2]:F2} fragment-shader runs a pixel (most {runs[^1]:F2})");
        return string.Create(CultureInfo.InvariantCulture,
            $"fragments, median a frame in the views: {shaded}, {samples[samples.Length / 2]:F2} samples passed a pixel");
    }

    /// <summary>
    /// Records the bytes a window frame's drawing allocated: the 3D scene's and the 2D interface's;
    /// <paramref name="steady"/> when the frame drew nothing it had not drawn before and laid out no new text.
    /// </summary>
    public void AddDrawingAllocations(long scene, long userInterface, bool steady) => _drawingBytes.Add((scene, userInterface, steady));

    /// <summary>What the window's drawing allocated in steady frames and in the others, as one line, or empty when nothing was recorded.</summary>
    public string DrawingAllocationsReport()
    {
        if (_drawingBytes.Count == 0)
        {
            return string.Empty;
        }

        var steady = _drawingBytes.Where(d => d.Steady).ToList();
        var other = _drawingBytes.Where(d => !d.Steady).ToList();
        return string.Create(CultureInfo.InvariantCulture,
            $"drawing allocated {steady.Sum(d => d.Scene)} bytes in the 3D scene and {steady.Sum(d => d.Interface)} in the 2D interface over {steady.Count} steady frames, {other.Sum(d => d.Scene + d.Interface)} bytes over the {other.Count} frames that drew something new or laid out new text");
    }

    /// <summary>The medians of the stages recorded with <see cref="AddStages"/>, as one line, or empty when none were.</summary>
    public string StagesReport()
    {
        if (_stages.Count == 0)
        {
            return string.Empty;
        }

        static double Median(IEnumerable<double> values)
        {
            var sorted = values.ToArray();
            Array.Sort(sorted);
            return sorted[sorted.Length / 2];
        }

        return string.Create(CultureInfo.InvariantCulture,
            $"main thread, median ms a frame: game {Median(_stages.Select(s => s.Logic)):F2}, 3D submission {Median(_stages.Select(s => s.Submit)):F2} (shadow maps {Median(_stages.Select(s => s.Shadow)):F2}), 2D interface {Median(_stages.Select(s => s.Services)):F2}, swap {Median(_stages.Select(s => s.Swap)):F2}");
    }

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
        var p99 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
        var submitted = _drawCalls.Count == 0 ? string.Empty : string.Create(CultureInfo.InvariantCulture,
            $", median {Median(_drawCalls)} draw calls and {Median(_triangles)} triangles a frame (most {_drawCalls.Max()} and {_triangles.Max()}), {Median(_hidden)} renderers hidden behind buildings (most {_hidden.Max()})");
        return string.Create(CultureInfo.InvariantCulture,
            $"{what}: {sorted.Length} frames, median {median:F3} ms, 95th percentile {p95:F3} ms, 99th percentile {p99:F3} ms, {1000.0 / mean:F1} frames a second{(withAllocations ? $", {allocated:F0} bytes allocated a frame" : string.Empty)}{submitted}");
    }

    private static long Median(List<long> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
