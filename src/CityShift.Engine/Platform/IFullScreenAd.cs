namespace CityShift.Engine.Platform;

/// <summary>
/// A loaded full-screen advert. It can be shown once; its events are raised on the main thread during
/// a frame. Whoever loaded it destroys it when done with it.
/// </summary>
public interface IFullScreenAd
{
    /// <summary>The unit identifier it was loaded for.</summary>
    string UnitId { get; }

    /// <summary>True while it is loaded, not yet shown and not destroyed.</summary>
    bool CanShowAd { get; }

    /// <summary>The advert covers the screen.</summary>
    event Action? Opened;

    /// <summary>The player closed the advert.</summary>
    event Action? Closed;

    /// <summary>A show was asked for but the advert could not open; the error says why.</summary>
    event Action<AdError>? FailedToOpen;

    /// <summary>Releases the advert; it can no longer be shown.</summary>
    void Destroy();
}
