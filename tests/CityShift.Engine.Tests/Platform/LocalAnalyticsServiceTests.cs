/*
 * Checks that LocalAnalyticsService writes events as JSON lines, rotates its file, survives a file
 * it cannot write and answers readiness checks later. Each test gets a new instance of this class,
 * hence its own temporary folder, log and host with a fixed clock. The three file tests log events
 * and then call Flush, which must succeed before the results are examined, because writing happens
 * apart from the caller.
 */
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using CityShift.Engine.Diagnostics;
using CityShift.Engine.Hosting;
using CityShift.Engine.Platform;

namespace CityShift.Engine.Tests.Platform;

public sealed class LocalAnalyticsServiceTests : IDisposable
{
    private static readonly KeyValuePair<string, string>[] NoParameters = System.Array.Empty<KeyValuePair<string, string>>();
    /// <summary>
    /// The random part keeps concurrent or repeated runs from sharing a folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cityshift-analytics-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();
    private readonly HeadlessHost _host;

    public LocalAnalyticsServiceTests()
    {
        Directory.CreateDirectory(_folder);
        // A fixed clock makes the time written with an event predictable enough to compare.
        _host = new HeadlessHost(new RuntimeOptions { Log = new Log(null, _log), UtcNow = () => new DateTime(2026, 12, 24, 6, 0, 0, DateTimeKind.Utc) });
    }

    public void Dispose()
    {
        // A service declared with using is disposed as its test ends, before this runs; the host
        // follows, and the folder is deleted last.
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Each_event_is_one_json_line_with_its_name_parameters_and_time_written_off_the_caller()
    {
        using var service = new LocalAnalyticsService(_host.Runtime, _folder);
        // The quotes in the value must come back intact, which they do only if they are escaped
        // when written.
        service.LogEvent("Game_started_on", new[] { new KeyValuePair<string, string>("Date", "24/12/2026 07:00 \"x\"") });
        service.LogEvent("Level_startedBeta_004_Easy", NoParameters);
        Assert.True(service.Flush(TimeSpan.FromSeconds(5)));

        var lines = File.ReadAllLines(Path.Combine(_folder, LocalAnalyticsService.FileName));
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("Game_started_on", first.RootElement.GetProperty("name").GetString());
        Assert.Equal("24/12/2026 07:00 \"x\"", first.RootElement.GetProperty("parameters").GetProperty("Date").GetString());
        Assert.StartsWith("2026-12-24T06:00:00", first.RootElement.GetProperty("time").GetString(), StringComparison.Ordinal);
        using var second = JsonDocument.Parse(lines[1]);
        // An event without parameters still carries an empty object, so a reader can rely on the
        // property being there.
        Assert.Empty(second.RootElement.GetProperty("parameters").EnumerateObject());
    }

    [Fact]
    public void The_file_is_rotated_at_its_size_limit_so_the_two_files_never_hold_more_than_twice_the_limit()
    {
        using var service = new LocalAnalyticsService(_host.Runtime, _folder) { MaxFileBytes = 1000 };
        for (var i = 0; i < 200; i++)
        {
            // Padding the number to three digits keeps the names equally long, so each line takes
            // the same space and the sizes below are predictable.
            service.LogEvent("Level_completedBeta_" + i.ToString("000", System.Globalization.CultureInfo.InvariantCulture) + "_Easy", NoParameters);
        }

        Assert.True(service.Flush(TimeSpan.FromSeconds(5)));
        var current = new FileInfo(Path.Combine(_folder, LocalAnalyticsService.FileName));
        var old = new FileInfo(Path.Combine(_folder, LocalAnalyticsService.OldFileName));
        Assert.True(old.Exists, "no rotation happened");
        Assert.InRange(current.Length, 1, 1000);
        // A file is put aside only when the next line would not fit, so the old one ends less than
        // a line short of 1000 bytes.
        Assert.InRange(old.Length, 900, 1000);
        Assert.EndsWith("Level_completedBeta_199_Easy\",\"parameters\":{}}", File.ReadAllLines(current.FullName)[^1], StringComparison.Ordinal);
        // Only one old file is kept: 200 events overflow the limit many times, and each rotation
        // replaces the previous old file.
        Assert.Equal(2, Directory.GetFiles(_folder).Length);
    }

    [Fact]
    public void A_file_that_cannot_be_written_drops_analytics_with_one_log_line_and_the_frames_go_on()
    {
        // A folder where the events file should be: every open fails, as on a full or read-only disk.
        Directory.CreateDirectory(Path.Combine(_folder, LocalAnalyticsService.FileName));
        using var service = new LocalAnalyticsService(_host.Runtime, _folder);
        for (var i = 0; i < 20; i++)
        {
            service.LogEvent("Game_started_on", NoParameters);
            _host.Frame();
        }

        Assert.True(service.Flush(TimeSpan.FromSeconds(5)));
        // Frames run before and after one more event, so a second report of the same failure would
        // show up in the error count.
        _host.Frames(3);
        service.LogEvent("Game_quit_on", NoParameters);
        _host.Frames(3);

        Assert.True(service.WritingStopped);
        Assert.Equal(1, _log.ErrorCount);
        Assert.True(_log.Contains(LogLevel.Error, "analytics are dropped"));
        // The 20 events of the loop plus the last one: events are still remembered after writing
        // has stopped.
        Assert.Equal(21, service.RecentEvents.Count);
    }

    [Fact]
    public void The_readiness_check_answers_during_a_later_frame_never_inside_the_call()
    {
        // Without a folder the service still answers readiness checks; 0.1 s is the delay that the
        // 0.2 s runs below outlast.
        var service = new LocalAnalyticsService(_host.Runtime, null) { ReadySeconds = 0.1f };
        var answers = new List<AnalyticsDependencyStatus>();
        service.CheckAndFixDependencies(answers.Add);
        Assert.Empty(answers);
        _host.RunFor(0.2);
        Assert.Equal(new[] { AnalyticsDependencyStatus.Available }, answers);

        service.FailReadiness = true;
        service.CheckAndFixDependencies(answers.Add);
        _host.RunFor(0.2);
        // The list already holds the first answer, so the newest one is read from its end.
        Assert.Equal(AnalyticsDependencyStatus.UnavailableOther, answers[^1]);
    }
}
