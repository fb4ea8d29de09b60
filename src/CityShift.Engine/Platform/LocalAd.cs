/*
 * Carries one loaded advert's state and events; LocalAdService does the showing and later calls
 * the Raise methods from its queued answers.
 */
namespace CityShift.Engine.Platform;

/// <summary>A full-screen advert of the local service (either kind).</summary>
internal sealed class LocalAd : IInterstitialAd, IRewardedAd
{
    private readonly LocalAdService _service;

    public LocalAd(LocalAdService service, AdFormat format, string unitId)
    {
        _service = service;
        Format = format;
        UnitId = unitId;
    }

    public event Action? Opened;

    public event Action? Closed;

    public event Action<AdError>? FailedToOpen;

    public AdFormat Format { get; }

    public string UnitId { get; }

    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// Set by the service only after its refusal checks pass, so an advert refused because another
    /// is on screen can be tried again.
    /// </summary>
    public bool WasShown { get; set; }

    /// <summary>
    /// Covers this advert's own state only; Show can still end in FailedToOpen.
    /// </summary>
    public bool CanShowAd => !IsDestroyed && !WasShown;

    public void Show() => _service.Show(this, null);

    public void Show(Action<AdReward> earned) => _service.Show(this, earned ?? throw new ArgumentNullException(nameof(earned)));

    /// <summary>
    /// Only blocks later shows; an overlay already open stays until closed.
    /// </summary>
    public void Destroy() => IsDestroyed = true;

    public void RaiseOpened() => Opened?.Invoke();

    public void RaiseClosed() => Closed?.Invoke();

    public void RaiseFailedToOpen(AdError error) => FailedToOpen?.Invoke(error);
}
