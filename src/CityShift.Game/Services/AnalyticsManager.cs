using System.Collections.Generic;
using System.Globalization;
using CityShift.Engine.Hosting;
using CityShift.Engine.Platform;
using CityShift.Game.Flow;

namespace CityShift.Game.Services;

/// <summary>
/// Turns an analytics event kind into the event name and parameters that are sent. Nothing is sent
/// before the privacy policy is accepted (the "GDPR" key holds 1) or while the settings' analytics
/// switch is off.
/// </summary>
public static class AnalyticsManager
{
    private static readonly KeyValuePair<string, string>[] NoParameters = System.Array.Empty<KeyValuePair<string, string>>();

    /// <summary>Raised with the event name and the level label ("" when the event has none) for every event sent (for the event log).</summary>
    public static event System.Action<string, string>? OnEventSent;

    /// <summary>Whether events may be sent now: the policy accepted and the switch on.</summary>
    public static bool MaySend
    {
        get
        {
            var runtime = Runtime.Current;
            return runtime is not null
                && ProgressKeys.ReadInt(runtime.Store, ProgressKeys.Gdpr) == 1
                && ProgressKeys.ReadInt(runtime.Store, ProgressKeys.Analytics) == 1;
        }
    }

    /// <summary>Sends one event of kind <paramref name="logEvent"/>; kinds without a name send nothing.</summary>
    public static void LogEvent(AnalyticsLogEvents logEvent)
    {
        if (Runtime.Current is not { } runtime || !MaySend)
        {
            return;
        }

        var label = logEvent is AnalyticsLogEvents.LevelStart or AnalyticsLogEvents.LevelCompleted or AnalyticsLogEvents.LevelFailed or AnalyticsLogEvents.LevelCancelled
            ? LevelsManager.Instance?.AnalyticsEventLevel ?? string.Empty
            : string.Empty;
        var date = runtime.Clock.UtcNow.ToLocalTime().ToString("g", CultureInfo.CurrentCulture);
        var (name, parameters) = logEvent switch
        {
            AnalyticsLogEvents.GameStart => ("Game_started_on", Date(date)),
            AnalyticsLogEvents.GameQuit => ("Game_quit_on", Date(date)),
            AnalyticsLogEvents.FirstTimeStart => ("First_time_started_on", Date(date)),
            AnalyticsLogEvents.LevelStart => ("Level_started" + label, NoParameters),
            AnalyticsLogEvents.LevelCompleted => ("Level_completed" + label, NoParameters),
            AnalyticsLogEvents.LevelFailed => ("Level_failed" + label, NoParameters),
            AnalyticsLogEvents.LevelCancelled => ("Level_cancelled", new[] { new KeyValuePair<string, string>("level_number", label) }),
            _ => (string.Empty, NoParameters),
        };

        if (name.Length == 0)
        {
            return;
        }

        PlatformServices.For(runtime).Analytics.LogEvent(name, parameters);
        OnEventSent?.Invoke(name, label);
    }

    private static KeyValuePair<string, string>[] Date(string date) => new[] { new KeyValuePair<string, string>("Date", date) };
}
