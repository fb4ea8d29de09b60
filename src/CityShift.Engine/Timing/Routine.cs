using System.Collections.Generic;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Timing;

/// <summary>
/// A running timed routine: a C# iterator that yields <see cref="Wait"/>s. It belongs to a component,
/// stops when that component's object is deactivated or destroyed, and can be stopped by hand.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator<Wait>> _stack = new();
    private Wait _wait;
    private double _waitStartTime;
    private double _waitStartRealTime;
    private long _waitStartFrame;

    internal Routine(Component owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    /// <summary>The component that started the routine.</summary>
    public Component Owner { get; }

    /// <summary>True until the routine ends or is stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>Stops the routine; it never resumes.</summary>
    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        IsRunning = false;
        while (_stack.Count > 0)
        {
            _stack.Pop().Dispose();
        }
    }

    /// <summary>Runs the routine until it yields something that is not already satisfied, or ends.</summary>
    internal void Advance(GameClock clock)
    {
        while (IsRunning)
        {
            var top = _stack.Peek();
            var more = top.MoveNext();
            if (!IsRunning)
            {
                // The step stopped its own routine (it deactivated its object, say): nothing is left.
                return;
            }

            if (!more)
            {
                top.Dispose();
                _stack.Pop();
                if (_stack.Count == 0)
                {
                    IsRunning = false;
                }

                continue;
            }

            var wait = top.Current;
            if (wait.Kind == WaitKind.Routine)
            {
                _stack.Push(wait.Routine!);
                continue;
            }

            _wait = wait;
            _waitStartTime = clock.Time;
            _waitStartRealTime = clock.RealtimeSinceStartup;
            _waitStartFrame = clock.FrameCount;
            return;
        }
    }

    /// <summary>Whether the current wait is over at this frame.</summary>
    internal bool IsDue(GameClock clock) => _wait.Kind switch
    {
        WaitKind.Frames => clock.FrameCount - _waitStartFrame >= (long)_wait.Amount,
        WaitKind.Seconds => clock.Time - _waitStartTime >= _wait.Amount - GameClock.TimeTolerance,
        WaitKind.RealSeconds => clock.RealtimeSinceStartup - _waitStartRealTime >= _wait.Amount - GameClock.TimeTolerance,
        WaitKind.Until => clock.FrameCount > _waitStartFrame && _wait.Condition!(),
        _ => true,
    };
}
