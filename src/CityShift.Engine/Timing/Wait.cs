using System.Collections.Generic;

namespace CityShift.Engine.Timing;

/// <summary>What a timed routine waits for before it resumes. Yield these from an <c>IEnumerator&lt;Wait&gt;</c>.</summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, double amount, Func<bool>? condition, IEnumerator<Wait>? routine)
    {
        Kind = kind;
        Amount = amount;
        Condition = condition;
        Routine = routine;
    }

    /// <summary>The kind of wait.</summary>
    public WaitKind Kind { get; }

    /// <summary>Seconds or frames, by kind.</summary>
    public double Amount { get; }

    /// <summary>The condition of <see cref="WaitKind.Until"/>.</summary>
    public Func<bool>? Condition { get; }

    /// <summary>The nested routine of <see cref="WaitKind.Routine"/>.</summary>
    public IEnumerator<Wait>? Routine { get; }

    /// <summary>Resume in the next frame.</summary>
    public static Wait NextFrame => new(WaitKind.Frames, 1, null, null);

    /// <summary>Resume after <paramref name="seconds"/> of game time (stops while time is paused).</summary>
    public static Wait Seconds(double seconds) => new(WaitKind.Seconds, seconds, null, null);

    /// <summary>Resume after <paramref name="seconds"/> of real time (runs on while time is paused).</summary>
    public static Wait RealSeconds(double seconds) => new(WaitKind.RealSeconds, seconds, null, null);

    /// <summary>Resume after <paramref name="frames"/> frames.</summary>
    public static Wait Frames(int frames) => new(WaitKind.Frames, Math.Max(1, frames), null, null);

    /// <summary>Resume in the first frame in which <paramref name="condition"/> holds (checked once a frame).</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition ?? throw new ArgumentNullException(nameof(condition)), null);

    /// <summary>Run <paramref name="routine"/> to its end, then resume.</summary>
    public static Wait For(IEnumerator<Wait> routine) => new(WaitKind.Routine, 0, null, routine ?? throw new ArgumentNullException(nameof(routine)));
}

/// <summary>The wait vocabulary of timed routines.</summary>
public enum WaitKind
{
    /// <summary>A number of frames.</summary>
    Frames,

    /// <summary>Seconds of game time.</summary>
    Seconds,

    /// <summary>Seconds of real time.</summary>
    RealSeconds,

    /// <summary>A condition checked once a frame.</summary>
    Until,

    /// <summary>A nested routine.</summary>
    Routine,
}
