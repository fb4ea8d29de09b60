using CityShift.Engine.Scenes;

namespace CityShift.Engine.Timing;

/// <summary>
/// A call of a component's own parameterless method, scheduled by the method's name after some seconds
/// of game time, once or repeating. It runs even when the component's object has been deactivated, and
/// ends when the component is destroyed or the call is cancelled.
/// </summary>
public sealed class ScheduledCall
{
    internal ScheduledCall(Component owner, string methodName, Action action, double dueTime, double repeatInterval)
    {
        Owner = owner;
        MethodName = methodName;
        Action = action;
        DueTime = dueTime;
        RepeatInterval = repeatInterval;
    }

    /// <summary>The component whose method is called.</summary>
    public Component Owner { get; }

    /// <summary>The name the call was scheduled by.</summary>
    public string MethodName { get; }

    /// <summary>Seconds between repetitions; 0 for a single call.</summary>
    public double RepeatInterval { get; }

    /// <summary>True until the call has run (for a single call) or it is cancelled.</summary>
    public bool IsPending { get; private set; } = true;

    internal Action Action { get; }

    internal double DueTime { get; set; }

    /// <summary>Cancels the call; it does not run again.</summary>
    public void Cancel() => IsPending = false;

    internal void Finish() => IsPending = false;
}
