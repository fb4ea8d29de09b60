namespace CityShift.Engine.Platform;

/// <summary>A prepared store review request, used once to launch the review flow.</summary>
public sealed class ReviewInfo
{
    /// <summary>Whether a launch has used this request.</summary>
    public bool Used { get; internal set; }
}
