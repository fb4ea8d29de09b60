namespace CityShift.Engine.Platform;

/// <summary>Why an advert could not be loaded or shown.</summary>
/// <param name="Message">The service's text for developers.</param>
public sealed record AdError(string Message)
{
    /// <inheritdoc />
    public override string ToString() => Message;
}
