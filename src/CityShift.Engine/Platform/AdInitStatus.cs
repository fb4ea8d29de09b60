namespace CityShift.Engine.Platform;

/// <summary>The outcome of a successful initialisation.</summary>
/// <param name="Description">The service's description of itself, for the log.</param>
public sealed record AdInitStatus(string Description);
