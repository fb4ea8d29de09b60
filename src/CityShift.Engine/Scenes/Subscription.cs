namespace CityShift.Engine.Scenes;

/// <summary>
/// A component's subscription to an event that outlives it (a static event, a long-lived service).
/// Made by <see cref="Component.Subscribe"/>, which joins the event at once; the engine leaves it when
/// the component is disabled or destroyed, and the owner may leave it sooner with
/// <see cref="Dispose"/>. Joining and leaving happen at most once each, so a component can never
/// hold two copies of one handler or leave an event it never joined.
/// </summary>
public sealed class Subscription : IDisposable
{
    private readonly Action _unsubscribe;

    internal Subscription(Action unsubscribe) => _unsubscribe = unsubscribe;

    /// <summary>True until the subscription is left.</summary>
    public bool IsSubscribed { get; private set; } = true;

    /// <summary>Leaves the event; later calls do nothing.</summary>
    public void Dispose()
    {
        if (!IsSubscribed)
        {
            return;
        }

        IsSubscribed = false;
        _unsubscribe();
    }
}
