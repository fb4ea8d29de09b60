using System.Collections.Generic;
using CityShift.Engine.Platform;
using CityShift.Engine.Scenes;
using CityShift.Engine.Timing;

namespace CityShift.Game.Services;

/// <summary>
/// The store's in-app review: the request is prepared when the component starts and used up by the
/// first launch, which the level manager asks for after a completed level while "alllevels" is 1.
/// A later launch goes without a prepared request, and the store decides whether anything is shown.
/// </summary>
public sealed class AppReviewManager : Component
{
    private IReviewService? _reviewManager;
    private ReviewInfo? _playReviewInfo;

    /// <summary>Raised when the review flow is launched (for the event log).</summary>
    public static event System.Action? OnReviewPrompted;

    /// <summary>The prepared request, or null (none yet, a failed preparation, or used up).</summary>
    public ReviewInfo? PreparedRequest => _playReviewInfo;

    /// <summary>Whether the preparation at start has finished.</summary>
    public bool IsPrepared { get; private set; }

    /// <summary>Starts the review request routine.</summary>
    public void RequestReview() => StartRoutine(_RequestReview());

    /// <inheritdoc />
    protected override void Start() => StartRoutine(Prepare());

    private IEnumerator<Wait> Prepare()
    {
        _reviewManager = PlatformServices.For(Runtime).Review;
        var done = false;
        _reviewManager.RequestReviewFlow((info, error) =>
        {
            _playReviewInfo = error is null ? info : null;
            if (error is not null)
            {
                Log.Info("AppReviewManager: the review request could not be prepared: " + error);
            }

            done = true;
        });
        yield return Wait.Until(() => done);
        IsPrepared = true;
    }

    private IEnumerator<Wait> _RequestReview()
    {
        _reviewManager ??= PlatformServices.For(Runtime).Review;
        var done = false;
        OnReviewPrompted?.Invoke();
        _reviewManager.LaunchReviewFlow(_playReviewInfo, _ => done = true);
        yield return Wait.Until(() => done);
        _playReviewInfo = null;
    }
}
