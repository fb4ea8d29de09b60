namespace CityShift.Engine.Timing;

/// <summary>
/// The one clock of a running game. The host advances it once a frame with the real time that
/// passed; everything else reads it. Game time is scaled by <see cref="TimeScale"/>; real time is not.
/// The fixed step runs on game time at <see cref="FixedDeltaTime"/>.
/// </summary>
public sealed class GameClock
{
    /// <summary>The fixed physics step, in seconds of game time.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>The longest frame the clock accepts; a longer stall is taken as this long so the fixed step cannot spiral.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    /// <summary>
    /// Times closer than this count as equal when a wait or a scheduled call is due: frame times are
    /// floats summed into a double, so 0.1 s taken three times is a few nanoseconds short of 0.3 s.
    /// </summary>
    public const double TimeTolerance = 1e-6;

    private readonly Func<DateTime> _utcNow;
    private double _fixedAccumulator;
    private float _timeScale = 1f;

    /// <summary>Creates a clock whose calendar reads <paramref name="utcNow"/> (the system clock when none is given).</summary>
    public GameClock(Func<DateTime>? utcNow = null)
    {
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    /// <summary>Multiplier from real time to game time; 0 pauses game time, routines and the fixed step.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }

    /// <summary>Seconds of game time since start-up.</summary>
    public double Time { get; private set; }

    /// <summary>Game seconds of the current frame (scaled); inside the fixed steps, the fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Game seconds of the current frame (scaled), also inside the fixed steps.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame (unscaled).</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Real seconds since start-up, unaffected by the time scale.</summary>
    public double RealtimeSinceStartup { get; private set; }

    /// <summary>The fixed step in game seconds.</summary>
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Game time at the start of the fixed step being run.</summary>
    public double FixedTime { get; private set; }

    /// <summary>Frames begun since start-up.</summary>
    public long FrameCount { get; private set; }

    /// <summary>True while the fixed steps of a frame run: <see cref="DeltaTime"/> then reads the fixed step.</summary>
    public bool InFixedStep { get; private set; }

    /// <summary>The calendar time now, in UTC (used for daily rewards).</summary>
    public DateTime UtcNow => _utcNow();

    /// <summary>Begins a frame that lasted <paramref name="realDelta"/> real seconds.</summary>
    public void BeginFrame(float realDelta)
    {
        if (!(realDelta >= 0f))
        {
            realDelta = 0f;
        }

        realDelta = Math.Min(realDelta, MaximumDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        RealtimeSinceStartup += realDelta;
        FrameDeltaTime = realDelta * _timeScale;
        Time += FrameDeltaTime;
        _fixedAccumulator += FrameDeltaTime;
    }

    /// <summary>Takes one fixed step from the time this frame added, if a whole step is due.</summary>
    public bool TryBeginFixedStep()
    {
        // A small tolerance keeps 0.02 s frames from drifting into a skipped step by rounding.
        if (_fixedAccumulator + 1e-7 < FixedDeltaTime)
        {
            InFixedStep = false;
            return false;
        }

        _fixedAccumulator -= FixedDeltaTime;
        FixedTime += FixedDeltaTime;
        InFixedStep = true;
        return true;
    }

    /// <summary>Ends the fixed steps of this frame.</summary>
    public void EndFixedSteps() => InFixedStep = false;

    /// <summary>The fraction of a fixed step that game time has run past the last step (0..1), for drawing blended poses.</summary>
    public float FixedStepFraction => FixedDeltaTime > 0f ? (float)Math.Clamp(_fixedAccumulator / FixedDeltaTime, 0.0, 1.0) : 0f;
}
