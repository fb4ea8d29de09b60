using System.Collections.Generic;
using CityShift.Engine.Data;
using CityShift.Engine.Diagnostics;
using CityShift.Engine.Hosting;
using CityShift.Engine.Input;
using CityShift.Engine.Physics;
using CityShift.Engine.Randomness;
using CityShift.Engine.Storage;
using CityShift.Engine.Timing;

namespace CityShift.Engine.Scenes;

/// <summary>
/// A piece of behaviour attached to a <see cref="SceneObject"/>. Override the callbacks you need; the
/// runtime calls them on the main thread in the order written down in <see cref="Runtime.RunFrame"/>.
/// Public fields and settable properties are designer fields: templates set them by name before Awake.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private List<Subscription>? _subscriptions;

    /// <summary>Whether this component's type overrides <see cref="OnTriggerStay"/>: 0 not yet known, 1 yes, -1 no (read by the physics world).</summary>
    internal sbyte ListensToStay;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    /// <summary>Where the component is in its life.</summary>
    public ComponentStage Stage { get; internal set; }

    /// <summary>True once the component has been destroyed.</summary>
    public bool IsDestroyed => Stage == ComponentStage.Destroyed;

    /// <summary>
    /// Whether the component takes part in enable, updates and disable. Changing it on an active object
    /// runs <see cref="OnEnable"/> or <see cref="OnDisable"/> at once.
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (SceneObject is { ActiveInHierarchy: true } && Stage is ComponentStage.Awake or ComponentStage.Started)
            {
                if (value)
                {
                    Runtime.Lifecycle.Enable(this);
                }
                else
                {
                    Runtime.Lifecycle.Disable(this);
                }
            }
        }
    }

    /// <summary>True while enabled on an object that is active in the hierarchy and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject is { ActiveInHierarchy: true } && Stage != ComponentStage.Created;

    /// <summary>The name of the object, for logs.</summary>
    public string Name => SceneObject?.Name ?? GetType().Name;

    /// <summary>The runtime the component lives in.</summary>
    public Runtime Runtime => SceneObject.Runtime;

    /// <summary>The game clock.</summary>
    protected GameClock Time => Runtime.Clock;

    /// <summary>The player's input.</summary>
    protected IInput Input => Runtime.Input;

    /// <summary>The random numbers of this run.</summary>
    protected IRandom Random => Runtime.Random;

    /// <summary>The developer log.</summary>
    protected ILog Log => Runtime.Log;

    /// <summary>The saved progress.</summary>
    protected KeyValueStore Store => Runtime.Store;

    /// <summary>Data assets and templates by resource path.</summary>
    protected ResourceLoader Resources => Runtime.Resources;

    /// <summary>Scene loading.</summary>
    protected SceneManager Scenes => Runtime.Scenes;

    /// <summary>The first component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Starts a timed routine; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator<Wait> routine) => Runtime.Routines.Start(this, routine);

    /// <summary>Stops one routine of this component.</summary>
    public static void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    /// <summary>Calls this component's method named <paramref name="methodName"/> once after <paramref name="delay"/> seconds of game time.</summary>
    public ScheduledCall Invoke(string methodName, float delay) => Runtime.Scheduler.Schedule(this, methodName, delay, 0);

    /// <summary>Calls this component's method named <paramref name="methodName"/> after <paramref name="delay"/> seconds and then every <paramref name="interval"/> seconds.</summary>
    public ScheduledCall InvokeRepeating(string methodName, float delay, float interval)
    {
        if (!(interval > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(interval), interval, "A repeating call needs an interval above zero.");
        }

        return Runtime.Scheduler.Schedule(this, methodName, delay, interval);
    }

    /// <summary>Cancels the scheduled calls of this component by method name, or all of them when no name is given.</summary>
    public void CancelInvoke(string? methodName = null) => Runtime.Scheduler.Cancel(this, methodName);

    /// <summary>Whether a call of <paramref name="methodName"/> is scheduled for this component.</summary>
    public bool IsInvoking(string methodName) => Runtime.Scheduler.IsPending(this, methodName);

    /// <summary>
    /// Joins an event that outlives this component: runs <paramref name="subscribe"/> now and keeps
    /// <paramref name="unsubscribe"/>, which the engine runs when the component is disabled or
    /// destroyed. Call it from <see cref="OnEnable"/> (or while enabled) with the pair of
    /// <c>+=</c> and <c>-=</c> of one handler:
    /// <code>Subscribe(() => LevelsManager.OnLevelFailed += OnFailed, () => LevelsManager.OnLevelFailed -= OnFailed);</code>
    /// Dispose the returned handle to leave earlier.
    /// </summary>
    protected Subscription Subscribe(Action subscribe, Action unsubscribe)
    {
        ArgumentNullException.ThrowIfNull(subscribe);
        ArgumentNullException.ThrowIfNull(unsubscribe);
        subscribe();
        var subscription = new Subscription(unsubscribe);
        (_subscriptions ??= new List<Subscription>()).Add(subscription);
        return subscription;
    }

    /// <summary>The subscriptions this component holds now (for tests and diagnostics).</summary>
    public int SubscriptionCount
    {
        get
        {
            var count = 0;
            if (_subscriptions is not null)
            {
                foreach (var subscription in _subscriptions)
                {
                    count += subscription.IsSubscribed ? 1 : 0;
                }
            }

            return count;
        }
    }

    /// <summary>Leaves every event joined through <see cref="Subscribe"/>, newest first.</summary>
    internal void ReleaseSubscriptions()
    {
        if (_subscriptions is null)
        {
            return;
        }

        for (var i = _subscriptions.Count - 1; i >= 0; i--)
        {
            _subscriptions[i].Dispose();
        }

        _subscriptions.Clear();
    }

    /// <summary>Called once, when the object is first active in the hierarchy (or at creation if it is).</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Called each time the component becomes active and enabled.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Called once, before the component's first update.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>Called every frame while active and enabled.</summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>Called every fixed step (0.02 s of game time) while active and enabled, before the physics step.</summary>
    protected internal virtual void FixedUpdate()
    {
    }

    /// <summary>Called every frame after all updates, routines and scheduled calls.</summary>
    protected internal virtual void LateUpdate()
    {
    }

    /// <summary>Called each time the component stops being active and enabled.</summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Called once when the component or its object is destroyed (only if it was awake).</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>A collider entered a trigger on this object (after the physics step).</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>A collider stayed in a trigger on this object during the step.</summary>
    protected internal virtual void OnTriggerStay(Collider other)
    {
    }

    /// <summary>A collider left a trigger on this object.</summary>
    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>A solid collider on this object began touching another.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    /// <summary>Particles of the particle system on <paramref name="particleSystemObject"/> hit a collider on this object.</summary>
    protected internal virtual void OnParticleCollision(SceneObject particleSystemObject)
    {
    }

    /// <summary>The application is pausing (true) or resuming (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>The application is quitting.</summary>
    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <inheritdoc />
    public override string ToString() => $"{GetType().Name} on {SceneObject?.Path ?? "(detached)"}";
}
