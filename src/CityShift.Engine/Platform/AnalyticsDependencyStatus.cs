namespace CityShift.Engine.Platform;

/// <summary>The answer of the analytics service's readiness check.</summary>
public enum AnalyticsDependencyStatus
{
    /// <summary>The service is ready to log events.</summary>
    Available,

    /// <summary>The service cannot run here.</summary>
    UnavailableOther,
}
