using System.Collections.Generic;
using CityShift.Engine.Scenes;
using CityShift.Engine.Timing;

namespace CityShift.Game.Services;

/// <summary>
/// Asks the store for a review after the player's first completed level. The review dialog itself
/// comes with the platform services; for now a request is logged.
/// </summary>
public sealed class AppReviewManager : Component
{
    /// <summary>Starts the review request routine.</summary>
    public void RequestReview() => StartRoutine(_RequestReview());

    private IEnumerator<Wait> _RequestReview()
    {
        Log.Info("AppReviewManager: review requested.");
        yield break;
    }
}
