namespace CityShift.Engine.Platform;

/// <summary>The kinds of advert.</summary>
public enum AdFormat
{
    /// <summary>Full screen, closed after a countdown.</summary>
    Interstitial,

    /// <summary>Full screen, earns a reward when watched to its end.</summary>
    Rewarded,

    /// <summary>A strip along one edge of the screen.</summary>
    Banner,
}
