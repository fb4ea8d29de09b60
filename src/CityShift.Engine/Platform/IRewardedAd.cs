namespace CityShift.Engine.Platform;

/// <summary>A full-screen advert that earns the player a reward when watched to its end.</summary>
public interface IRewardedAd : IFullScreenAd
{
    /// <summary>
    /// Shows the advert; <paramref name="earned"/> is called once, when the advert has run to its end,
    /// and never when the player closes it earlier. When it cannot open,
    /// <see cref="IFullScreenAd.FailedToOpen"/> is raised instead.
    /// </summary>
    void Show(Action<AdReward> earned);
}
