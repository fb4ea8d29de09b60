using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace CityShift.Engine.Physics;

/// <summary>
/// Where the physics step's time goes, summed over the steps since <see cref="Reset"/>: set one on
/// <see cref="PhysicsWorld.StageTimes"/> to have each stage timed (the program's --bench does).
/// </summary>
public sealed class PhysicsStageTimes
{
    /// <summary>The stages, in the order a step runs them, then the callbacks and the game's ray queries.</summary>
    public enum Stage
    {
        /// <summary>Building the bodies and colliders that changed.</summary>
        Flush,

        /// <summary>Reading the poses game code wrote (moving kinematic and static bodies).</summary>
        ReadPoses,

        /// <summary>The wheels' rays and tyre solve.</summary>
        Wheels,

        /// <summary>Jitter2's own step.</summary>
        Solver,

        /// <summary>Writing moved bodies' poses to their objects.</summary>
        WritePoses,

        /// <summary>The trigger overlap search and the enter/stay/exit diff.</summary>
        Triggers,

        /// <summary>Delivering trigger and collision callbacks to components.</summary>
        Dispatch,

        /// <summary>Rays cast by game code (look-ahead rays and the like), inside or outside the step.</summary>
        Rays,
    }

    private const int StageCount = (int)Stage.Rays + 1;
    private readonly long[] _ticks = new long[StageCount];
    private readonly long[] _slowest = new long[StageCount];
    private readonly long[] _current = new long[StageCount];
    private long _slowestStep;

    /// <summary>Steps timed since the last reset.</summary>
    public int Steps { get; internal set; }

    /// <summary>Rays cast by game code since the last reset.</summary>
    public long RayCount { get; internal set; }

    /// <summary>Wheel suspension rays cast since the last reset.</summary>
    public long WheelRaysCast { get; internal set; }

    /// <summary>Wheel suspension hits reused (a still wheel on unchanged ground) since the last reset.</summary>
    public long WheelRaysReused { get; internal set; }

    /// <summary>Static bodies moved (body-less colliders whose objects game code moved) since the last reset.</summary>
    public long StaticMoves { get; internal set; }

    /// <summary>Trigger pairs found (visits going on) summed over the steps since the last reset.</summary>
    public long TriggerPairs { get; internal set; }

    /// <summary>Callbacks queued for the components (trigger enter, stay and exit, collisions) since the last reset.</summary>
    public long Events { get; internal set; }

    /// <summary>Milliseconds spent in <paramref name="stage"/> since the last reset.</summary>
    public double Milliseconds(Stage stage) => _ticks[(int)stage] * 1000.0 / Stopwatch.Frequency;

    /// <summary>Starts counting again from zero.</summary>
    public void Reset()
    {
        Array.Clear(_ticks);
        Array.Clear(_slowest);
        _slowestStep = 0;
        Steps = 0;
        RayCount = 0;
        WheelRaysCast = 0;
        WheelRaysReused = 0;
        StaticMoves = 0;
        TriggerPairs = 0;
        Events = 0;
    }

    /// <summary>One line: the mean time of each stage per frame over <paramref name="frames"/> frames, in microseconds.</summary>
    public string Report(int frames)
    {
        var text = new StringBuilder("physics per frame:");
        var per = Math.Max(1, frames);
        for (var i = 0; i < StageCount; i++)
        {
            text.Append(CultureInfo.InvariantCulture, $" {(Stage)i} {Milliseconds((Stage)i) * 1000.0 / per:F1} µs,");
        }

        text.Append(CultureInfo.InvariantCulture, $" slowest step {Microseconds(_slowestStep):F0} µs (");
        for (var i = 0; i <= (int)Stage.Triggers; i++)
        {
            text.Append(CultureInfo.InvariantCulture, $"{(i == 0 ? string.Empty : ", ")}{(Stage)i} {Microseconds(_slowest[i]):F0}");
        }

        text.Append("),");
        text.Append(CultureInfo.InvariantCulture, $" {Steps / (double)per:F2} steps, {RayCount / (double)per:F0} game rays and {WheelRaysCast / (double)per:F1} wheel rays cast ({WheelRaysReused / (double)per:F1} reused), {StaticMoves / (double)per:F1} static bodies moved, {TriggerPairs / (double)per:F1} trigger pairs and {Events / (double)per:F1} callbacks queued a frame");
        return text.ToString();
    }

    internal void Add(Stage stage, long startTimestamp, long endTimestamp)
    {
        _ticks[(int)stage] += endTimestamp - startTimestamp;
        _current[(int)stage] = endTimestamp - startTimestamp;
    }

    /// <summary>Ends a timed step that ran from <paramref name="startTimestamp"/> to <paramref name="endTimestamp"/>: the slowest so far keeps its stages.</summary>
    internal void EndStep(long startTimestamp, long endTimestamp)
    {
        Steps++;
        if (endTimestamp - startTimestamp > _slowestStep)
        {
            _slowestStep = endTimestamp - startTimestamp;
            Array.Copy(_current, _slowest, StageCount);
        }
    }

    private static double Microseconds(long ticks) => ticks * 1e6 / Stopwatch.Frequency;
}
