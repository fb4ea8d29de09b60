using System.Collections.Generic;

namespace CityShift.Engine.Platform;

/// <summary>
/// The analytics service the game reports to: a readiness check answered later on the main thread,
/// then named events with string parameters. Logging never blocks the caller for long and never
/// throws: an event that cannot be kept is dropped.
/// </summary>
public interface IAnalyticsService
{
    /// <summary>Checks (and where it can, fixes) what the service needs; <paramref name="answered"/> gets the outcome during a later frame.</summary>
    void CheckAndFixDependencies(Action<AnalyticsDependencyStatus> answered);

    /// <summary>Logs one event named <paramref name="name"/> with <paramref name="parameters"/> (name, value pairs; may be empty).</summary>
    void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters);
}
