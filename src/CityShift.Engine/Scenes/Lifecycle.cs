/*
 * Moves components through the stages Created, Awake, Started and Destroyed and calls their
 * callbacks on the way. Awaken enters a component in the phase lists its type needs, Enable queues
 * its start, and RunStarts makes it Started, the stage RunPhase requires. Destroy requests wait in
 * two lists until FlushDestroys. That method must not be called while a phase runs, because
 * compacting shortens the lists RunPhase walks by index.
 */
using System.Collections.Generic;
using CityShift.Engine.Hosting;

namespace CityShift.Engine.Scenes;

/// <summary>
/// Runs the component callbacks: awake, enable and disable as objects change, starts before first
/// updates, the three per-frame phases, and destruction at the end of the frame. Owned by the
/// <see cref="Runtime"/>, which calls the phases in its frame order.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Runtime _runtime;
    private readonly PhaseList _updates = new();
    private readonly PhaseList _fixedUpdates = new();
    private readonly PhaseList _lateUpdates = new();
    /// <summary>
    /// Keeps the order in which starts are due, while the set beside it rejects duplicates. Both
    /// must change together.
    /// </summary>
    private readonly List<Component> _pendingStarts = new();
    private readonly HashSet<Component> _pendingStartSet = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneObject> _pendingObjectDestroys = new();
    private readonly List<Component> _pendingComponentDestroys = new();
    /// <summary>
    /// The starts being run in the current round. Components enabled by those starts go to the
    /// pending list, so this one is not changed while it is enumerated.
    /// </summary>
    private readonly List<Component> _startBatch = new();

    public Lifecycle(Runtime runtime) => _runtime = runtime;

    /// <summary>Components registered for the update phase (for diagnostics and benchmarks).</summary>
    public int UpdateCount => _updates.Count;

    /// <summary>
    /// On an inactive object the component stays Created until Activated awakens it.
    /// </summary>
    public void AfterAttach(Component component)
    {
        if (component.SceneObject.ActiveInHierarchy)
        {
            Awaken(component);
            // Checked again because the Awake callback may have disabled or destroyed the
            // component or deactivated its object.
            if (component.Enabled && component.SceneObject.ActiveInHierarchy && !component.IsDestroyed)
            {
                Enable(component);
            }
        }
    }

    public void Activated(SceneObject sceneObject)
    {
        var components = sceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            // A callback of an earlier component may have deactivated the object, in which case
            // the remaining components are left alone.
            if (!sceneObject.ActiveInHierarchy)
            {
                return;
            }

            // True only for the first activation; later ones go straight to enabling.
            if (component.Stage == ComponentStage.Created)
            {
                Awaken(component);
            }

            if (component.Enabled && !component.IsDestroyed && sceneObject.ActiveInHierarchy)
            {
                Enable(component);
            }
        }
    }

    public void Deactivated(SceneObject sceneObject)
    {
        var components = sceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            // A component still at Created never received Awake, so it gets no disable callback
            // either.
            if (component.Stage is ComponentStage.Awake or ComponentStage.Started)
            {
                // Routines stop even for a disabled component, which receives no OnDisable here.
                _runtime.Routines.StopAll(component);
                if (component.Enabled)
                {
                    Disable(component);
                }
            }
        }
    }

    /// <summary>
    /// Queues a start only at stage Awake, so a component that has started is not started again.
    /// Enabling, disabling and enabling within one frame still leaves a single queue entry.
    /// </summary>
    public void Enable(Component component)
    {
        if (component.Stage == ComponentStage.Awake && _pendingStartSet.Add(component))
        {
            _pendingStarts.Add(component);
        }

        Call(component, Callback.OnEnable);
    }

    /// <summary>Runs the disable callback, then leaves the events the component joined.</summary>
    public void Disable(Component component)
    {
        Call(component, Callback.OnDisable);
        component.ReleaseSubscriptions();
    }

    /// <summary>Runs start for every component that became active since the last frame (and for those that those starts create).</summary>
    public void RunStarts()
    {
        var rounds = 0;
        // Each round runs the starts queued by the round before. The limit ends a chain in which
        // every start creates another component: with 17 in such a chain, 16 start now and the
        // last stays queued for the next call.
        while (_pendingStarts.Count > 0 && rounds++ < 16)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_pendingStarts);
            _pendingStarts.Clear();
            _pendingStartSet.Clear();
            foreach (var component in _startBatch)
            {
                // Skips a component destroyed by an earlier start in this batch, and one queued a
                // second time that has started since.
                if (component.Stage != ComponentStage.Awake)
                {
                    continue;
                }

                if (!component.IsActiveAndEnabled)
                {
                    continue; // started later, when it is next enabled
                }

                // Set before the callback, so a Start that throws is not repeated and one that
                // disables and re-enables its component does not queue it again.
                component.Stage = ComponentStage.Started;
                Call(component, Callback.Start);
            }
        }

        // Nothing started is held on to: a destroyed scene's components must be free to go.
        _startBatch.Clear();
    }

    public void RunFixedUpdates() => RunPhase(_fixedUpdates, Callback.FixedUpdate);

    public void RunUpdates() => RunPhase(_updates, Callback.Update);

    public void RunLateUpdates() => RunPhase(_lateUpdates, Callback.LateUpdate);

    /// <summary>
    /// Only marks and queues the object, which keeps working until FlushDestroys. The IsDestroying
    /// flag keeps a second request out of the list.
    /// </summary>
    public void RequestDestroy(SceneObject sceneObject)
    {
        if (sceneObject.IsDestroyed || sceneObject.IsDestroying)
        {
            return;
        }

        sceneObject.IsDestroying = true;
        _pendingObjectDestroys.Add(sceneObject);
    }

    public void RequestDestroy(Component component)
    {
        if (!component.IsDestroyed && !_pendingComponentDestroys.Contains(component))
        {
            _pendingComponentDestroys.Add(component);
        }
    }

    /// <summary>Carries out the destructions requested during the frame, then compacts the phase lists.</summary>
    public void FlushDestroys()
    {
        // Count is read on every pass, so components whose destruction is requested by these
        // callbacks are handled in the same loop. Component requests made during the object loop
        // below wait for the next flush.
        for (var i = 0; i < _pendingComponentDestroys.Count; i++)
        {
            DestroyNow(_pendingComponentDestroys[i]);
        }

        _pendingComponentDestroys.Clear();
        for (var i = 0; i < _pendingObjectDestroys.Count; i++)
        {
            DestroyNow(_pendingObjectDestroys[i]);
        }

        _pendingObjectDestroys.Clear();
        _updates.Compact();
        _fixedUpdates.Compact();
        _lateUpdates.Compact();
    }

    public void DestroyNow(SceneObject sceneObject)
    {
        if (sceneObject.IsDestroyed)
        {
            return;
        }

        // Set first, so a RequestDestroy made by the callbacks below is ignored.
        sceneObject.IsDestroying = true;
        if (sceneObject.ActiveSelf)
        {
            // Disable callbacks run for the subtree while the object still has its place.
            sceneObject.SetActive(false);
        }

        // Must follow the deactivation, because Deactivated skips components whose stage is
        // already Destroyed.
        DestroySubtree(sceneObject);
        sceneObject.DetachFromParent();
        sceneObject.SetSceneRecursive(null);
    }

    public void DestroyNow(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        // A component that never awoke gets neither OnDisable nor OnDestroy, but is still
        // unregistered and removed.
        var wasAwake = component.Stage is ComponentStage.Awake or ComponentStage.Started;
        if (wasAwake && component.IsActiveAndEnabled)
        {
            Disable(component);
        }

        if (wasAwake)
        {
            Call(component, Callback.OnDestroy);
        }

        // Comes after OnDestroy, so subscriptions, routines or scheduled calls which that callback
        // adds are dropped as well.
        Unregister(component);
        component.Stage = ComponentStage.Destroyed;
        component.SceneObject.RemoveComponent(component);
    }

    /// <summary>Calls <paramref name="callback"/> of <paramref name="component"/>, logging (or rethrowing) what it throws.</summary>
    public void Call(Component component, Callback callback)
    {
        // With RethrowComponentExceptions set, the filter does not match and the exception ends
        // the calling loop too, so later components in that phase are not called.
        try
        {
            switch (callback)
            {
                case Callback.Awake: component.Awake(); break;
                case Callback.OnEnable: component.OnEnable(); break;
                case Callback.Start: component.Start(); break;
                case Callback.Update: component.Update(); break;
                case Callback.FixedUpdate: component.FixedUpdate(); break;
                case Callback.LateUpdate: component.LateUpdate(); break;
                case Callback.OnDisable: component.OnDisable(); break;
                case Callback.OnDestroy: component.OnDestroy(); break;
            }
        }
#pragma warning disable CA1031 // A failing component must not stop the frame for every other component.
        catch (Exception exception) when (!_runtime.Options.RethrowComponentExceptions)
#pragma warning restore CA1031
        {
            _runtime.Log.Error($"{callback} of {component} failed: {exception}");
        }
    }

    /// <summary>
    /// Works from the leaves up: when a parent's OnDestroy runs, its children are already
    /// destroyed. Children and components stay in their collections, unlike in DestroyNow for a
    /// single component, which removes it.
    /// </summary>
    private void DestroySubtree(SceneObject sceneObject)
    {
        foreach (var child in sceneObject.Children)
        {
            DestroySubtree(child);
        }

        var components = sceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.Stage is ComponentStage.Awake or ComponentStage.Started)
            {
                Call(component, Callback.OnDestroy);
            }

            Unregister(component);
            component.Stage = ComponentStage.Destroyed;
        }

        sceneObject.IsDestroyed = true;
        sceneObject.ClearActiveInHierarchyForDestroy();
    }

    private void Awaken(Component component)
    {
        // Set before the callback, so if Awake causes the object to be activated again, Activated
        // does not awaken the component twice.
        component.Stage = ComponentStage.Awake;
        var info = ComponentFactory.InfoOf(component.GetType());
        // A type that overrides only LateUpdate enters one list and costs the other phases
        // nothing. Registration precedes Awake, so components created inside that callback come
        // later in the phase order.
        if (info.HasUpdate)
        {
            _updates.Add(component);
        }

        if (info.HasFixedUpdate)
        {
            _fixedUpdates.Add(component);
        }

        if (info.HasLateUpdate)
        {
            _lateUpdates.Add(component);
        }

        Call(component, Callback.Awake);
    }

    /// <summary>
    /// Works at any stage, since removing a component from a phase list it is not in does nothing.
    /// </summary>
    private void Unregister(Component component)
    {
        component.ReleaseSubscriptions();
        _updates.Remove(component);
        _fixedUpdates.Remove(component);
        _lateUpdates.Remove(component);
        _runtime.Routines.StopAll(component);
        _runtime.Scheduler.Cancel(component, null);
        // The set answers quickly whether a start is queued, so the list is searched only when
        // there is an entry to remove.
        if (_pendingStartSet.Remove(component))
        {
            _pendingStarts.Remove(component);
        }
    }

    private void RunPhase(PhaseList list, Callback callback)
    {
        // The count is taken once: with 5 entries at the beginning, one added during the phase
        // lands at index 5 and waits for the next run. Indexes stay valid because removal leaves a
        // null instead of shifting entries.
        for (int i = 0, count = list.Count; i < count; i++)
        {
            var component = list[i];
            if (component is null || component.Stage != ComponentStage.Started || !component.IsActiveAndEnabled)
            {
                continue;
            }

            Call(component, callback);
        }
    }
}

/// <summary>The lifecycle callbacks, for logging and dispatch.</summary>
internal enum Callback
{
    Awake,
    OnEnable,
    Start,
    Update,
    FixedUpdate,
    LateUpdate,
    OnDisable,
    OnDestroy,
}
