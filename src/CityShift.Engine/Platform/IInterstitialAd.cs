namespace CityShift.Engine.Platform;

/// <summary>A full-screen advert the player can close once its countdown has run out.</summary>
public interface IInterstitialAd : IFullScreenAd
{
    /// <summary>Shows the advert; when it cannot open, <see cref="IFullScreenAd.FailedToOpen"/> is raised instead.</summary>
    void Show();
}
