/*
 * Holds routines in the order they were started, plus an index by owner so that one component's
 * routines can be stopped together. Start registers a routine and steps it at once; Run later
 * resumes those whose waits are over. Both go through Step, which turns an exception into a logged
 * error unless the options ask for rethrowing. A stopped or finished routine keeps its place until
 * Run sweeps both collections after its pass.
 */
using System.Collections.Generic;
using CityShift.Engine.Hosting;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Timing;

/// <summary>Resumes the timed routines whose waits are over, once a frame, in the order they were started.</summary>
public sealed class RoutineRunner
{
    private readonly Runtime _runtime;
    private readonly List<Routine> _routines = new();
    private readonly Dictionary<Component, List<Routine>> _byOwner = new(ReferenceEqualityComparer.Instance);

    internal RoutineRunner(Runtime runtime) => _runtime = runtime;

    /// <summary>Routines running now.</summary>
    public int Count => _routines.Count;

    /// <summary>Starts <paramref name="body"/> for <paramref name="owner"/>, running it at once up to its first wait.</summary>
    public Routine Start(Component owner, IEnumerator<Wait> body)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"Cannot start a routine on {owner}: its object is inactive or destroyed.");
        }

        var routine = new Routine(owner, body);
        _routines.Add(routine);
        if (!_byOwner.TryGetValue(owner, out var owned))
        {
            owned = new List<Routine>();
            _byOwner[owner] = owned;
        }

        owned.Add(routine);
        // Registered before this first step, so a body that calls StopAll on its owner already
        // finds itself. A body without waits returns here already ended.
        Step(routine);
        return routine;
    }

    /// <summary>Stops every routine of <paramref name="owner"/>.</summary>
    public void StopAll(Component owner)
    {
        // Taking the entry out first keeps this loop valid if a disposed body's finally block
        // starts another routine for the owner: that one goes into a new list.
        if (_byOwner.Remove(owner, out var owned))
        {
            foreach (var routine in owned)
            {
                routine.Stop();
            }
        }
    }

    /// <summary>Resumes every routine whose wait is over.</summary>
    internal void Run()
    {
        var clock = _runtime.Clock;
        var ended = 0;
        // The count is fixed up front, so a routine started during the pass, already stepped by
        // Start, is first checked in the next one.
        for (int i = 0, count = _routines.Count; i < count; i++)
        {
            var routine = _routines[i];
            if (routine.IsRunning && routine.IsDue(clock))
            {
                Step(routine);
            }

            if (!routine.IsRunning)
            {
                ended++;
            }
        }

        if (ended > 0)
        {
            RemoveEnded();
        }
    }

    private void Step(Routine routine)
    {
        try
        {
            routine.Advance(_runtime.Clock);
        }
#pragma warning disable CA1031 // A failing routine ends; the frame goes on.
        catch (Exception exception) when (!_runtime.Options.RethrowComponentExceptions)
#pragma warning restore CA1031
        {
            routine.Stop();
            _runtime.Log.Error($"A routine of {routine.Owner} failed: {exception}");
        }
    }

    private void RemoveEnded()
    {
        _routines.RemoveAll(static r => !r.IsRunning);
        foreach (var (owner, owned) in _byOwner)
        {
            owned.RemoveAll(static r => !r.IsRunning);
            if (owned.Count == 0)
            {
                // Removing a key while enumerating a Dictionary is allowed in modern .NET; adding
                // one would invalidate the enumerator.
                _byOwner.Remove(owner);
            }
        }
    }
}
