namespace CityShift.Engine.Platform;

/// <summary>
/// The advertising service the game calls: initialisation, loading full-screen adverts by unit
/// identifier, and banners. Every answer (initialisation, load results, opening, closing, failures
/// and rewards) arrives later, on the main thread, during a frame of the runtime; never inside the
/// call that asked for it.
/// </summary>
public interface IAdService
{
    /// <summary>True once initialisation has completed successfully.</summary>
    bool IsInitialized { get; }

    /// <summary>
    /// Starts the service. <paramref name="completed"/> gets the status when it is ready, or null when
    /// it could not start. Calling it again answers again with the same outcome.
    /// </summary>
    void Initialize(Action<AdInitStatus?> completed);

    /// <summary>
    /// Loads one interstitial advert of <paramref name="unitId"/>. <paramref name="loaded"/> gets the
    /// advert and no error, or no advert and the error. Loads asked for before initialisation has
    /// completed wait for it.
    /// </summary>
    void LoadInterstitial(string unitId, Action<IInterstitialAd?, AdError?> loaded);

    /// <summary>Loads one rewarded advert of <paramref name="unitId"/>; answered like <see cref="LoadInterstitial"/>.</summary>
    void LoadRewarded(string unitId, Action<IRewardedAd?, AdError?> loaded);

    /// <summary>
    /// Creates a banner of <paramref name="unitId"/> as wide as the screen, at <paramref name="position"/>
    /// (the service's position code: 0 the top edge, 1 the bottom edge). It shows once loaded.
    /// </summary>
    IBannerView CreateBanner(string unitId, int position);
}
