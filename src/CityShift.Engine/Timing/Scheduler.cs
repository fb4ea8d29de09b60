using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Reflection;
using CityShift.Engine.Hosting;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Timing;

/// <summary>
/// Calls of components' own methods scheduled by name on game time. A method name is resolved once,
/// when the call is scheduled; a name that is not a parameterless method of the component fails at once.
/// </summary>
public sealed class Scheduler
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();
    private readonly Runtime _runtime;
    private readonly List<ScheduledCall> _calls = new();

    internal Scheduler(Runtime runtime) => _runtime = runtime;

    /// <summary>Calls pending now.</summary>
    public int Count => _calls.Count;

    /// <summary>Schedules <paramref name="methodName"/> of <paramref name="owner"/> after <paramref name="delay"/> seconds, repeating every <paramref name="interval"/> seconds when it is above 0.</summary>
    public ScheduledCall Schedule(Component owner, string methodName, float delay, float interval)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        if (owner.IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot schedule '{methodName}' on destroyed {owner}.");
        }

        var method = Methods.GetOrAdd((owner.GetType(), methodName), static key =>
            key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes))
            ?? throw new MissingMethodException($"{owner.GetType().Name} has no parameterless method '{methodName}' to schedule.");
        var action = (Action)Delegate.CreateDelegate(typeof(Action), owner, method);
        var call = new ScheduledCall(owner, methodName, action, _runtime.Clock.Time + Math.Max(0f, delay), interval > 0f ? interval : 0);
        _calls.Add(call);
        return call;
    }

    /// <summary>Cancels the pending calls of <paramref name="owner"/> named <paramref name="methodName"/>, or all of its calls when the name is null.</summary>
    public void Cancel(Component owner, string? methodName)
    {
        foreach (var call in _calls)
        {
            if (ReferenceEquals(call.Owner, owner) && (methodName is null || call.MethodName == methodName))
            {
                call.Cancel();
            }
        }
    }

    /// <summary>Whether a call of <paramref name="methodName"/> is pending for <paramref name="owner"/>.</summary>
    public bool IsPending(Component owner, string methodName)
    {
        foreach (var call in _calls)
        {
            if (call.IsPending && ReferenceEquals(call.Owner, owner) && call.MethodName == methodName)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Runs the calls that are due, in the order they were scheduled.</summary>
    internal void Run()
    {
        var now = _runtime.Clock.Time;
        var finished = 0;
        for (int i = 0, count = _calls.Count; i < count; i++)
        {
            var call = _calls[i];
            if (call.IsPending && !call.Owner.IsDestroyed && now >= call.DueTime - GameClock.TimeTolerance)
            {
                if (call.RepeatInterval > 0)
                {
                    call.DueTime += call.RepeatInterval;
                }
                else
                {
                    call.Finish();
                }

                Invoke(call);
            }

            if (!call.IsPending || call.Owner.IsDestroyed)
            {
                finished++;
            }
        }

        if (finished > 0)
        {
            _calls.RemoveAll(static c => !c.IsPending || c.Owner.IsDestroyed);
        }
    }

    private void Invoke(ScheduledCall call)
    {
        try
        {
            call.Action();
        }
#pragma warning disable CA1031 // A failing call is reported; the frame goes on.
        catch (Exception exception) when (!_runtime.Options.RethrowComponentExceptions)
#pragma warning restore CA1031
        {
            _runtime.Log.Error($"Scheduled call '{call.MethodName}' of {call.Owner} failed: {exception}");
        }
    }
}
