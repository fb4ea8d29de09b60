namespace CityShift.Engine.Platform;

/// <summary>
/// The store's in-app review: a request is prepared first, then the flow is launched with it. The
/// store decides whether anything is shown. Answers arrive later, during a frame, on the main thread.
/// </summary>
public interface IReviewService
{
    /// <summary>Prepares a review request; <paramref name="answered"/> gets it and no error, or no request and the error.</summary>
    void RequestReviewFlow(Action<ReviewInfo?, string?> answered);

    /// <summary>Launches the review flow with <paramref name="info"/> (may be null); <paramref name="finished"/> gets null, or the error, when the flow is over.</summary>
    void LaunchReviewFlow(ReviewInfo? info, Action<string?> finished);
}
