using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Text.Json;
using System.Threading;
using CityShift.Engine.Hosting;

namespace CityShift.Engine.Platform;

/// <summary>
/// An analytics service that keeps the events on this machine: each event is one JSON line
/// (<c>{"time": UTC time, "name": ..., "parameters": {...}}</c>) appended to <see cref="FileName"/>
/// in the folder of the saved progress (kept in memory only when the progress is). The caller only
/// queues the line; one worker thread writes it. When the file would pass <see cref="MaxFileBytes"/>
/// it is renamed to <see cref="OldFileName"/> (replacing the one before) and a new file begun, so the
/// two never hold more than twice the limit. A write that fails (a full disk, a file that cannot be
/// written) stops the writing for the run: later events are dropped and one line is logged, by the
/// main thread. The readiness check answers after <see cref="ReadySeconds"/> real seconds.
/// </summary>
public sealed class LocalAnalyticsService : IAnalyticsService, IDisposable
{
    /// <summary>The events file's name.</summary>
    public const string FileName = "analytics.jsonl";

    /// <summary>The name the full file is moved to.</summary>
    public const string OldFileName = "analytics.1.jsonl";

    /// <summary>The most recent events kept in <see cref="RecentEvents"/>.</summary>
    public const int RecentLimit = 256;

    private readonly Runtime _runtime;
    private readonly LocalAnswers _answers;
    private readonly ConcurrentQueue<string> _queue = new();
    private readonly List<string> _recent = new();
    private readonly object _workerLock = new();
    private readonly AutoResetEvent _wake = new(false);
    private Thread? _worker;
    private volatile string? _failure;
    private volatile bool _stopping;
    private bool _failureLogged;
    private long _written;
    private long _pendingLines;

    /// <summary>Keeps events in <paramref name="folder"/> (null: in memory only) for <paramref name="runtime"/>.</summary>
    public LocalAnalyticsService(Runtime runtime, string? folder)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        Folder = folder;
        _answers = new LocalAnswers(runtime, "LocalAnalyticsService") { EachFrame = ReportFailure };
    }

    /// <summary>The folder of the events file, or null when events are kept in memory only.</summary>
    public string? Folder { get; }

    /// <summary>The size at which the file is rotated (1 MiB unless set).</summary>
    public long MaxFileBytes { get; set; } = 1024 * 1024;

    /// <summary>How long the readiness check takes, in real seconds.</summary>
    public float ReadySeconds { get; set; } = 0.1f;

    /// <summary>When true the readiness check answers <see cref="AnalyticsDependencyStatus.UnavailableOther"/> (for trying the failure path).</summary>
    public bool FailReadiness { get; set; }

    /// <summary>The last <see cref="RecentLimit"/> event lines logged, oldest first (kept whether or not a file is written).</summary>
    public IReadOnlyList<string> RecentEvents => _recent;

    /// <summary>Set once a write has failed; no more events are written this run.</summary>
    public bool WritingStopped => _failure is not null;

    /// <inheritdoc />
    public void CheckAndFixDependencies(Action<AnalyticsDependencyStatus> answered)
    {
        ArgumentNullException.ThrowIfNull(answered);
        var status = FailReadiness ? AnalyticsDependencyStatus.UnavailableOther : AnalyticsDependencyStatus.Available;
        _answers.Deliver(ReadySeconds, () => answered(status));
    }

    /// <inheritdoc />
    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(parameters);
        var line = Line(_runtime.Clock.UtcNow, name, parameters);
        if (_recent.Count == RecentLimit)
        {
            _recent.RemoveAt(0);
        }

        _recent.Add(line);
        if (Folder is null || _failure is not null)
        {
            return;
        }

        _answers.EnsureHost();
        Interlocked.Increment(ref _pendingLines);
        _queue.Enqueue(line);
        StartWorker();
        _wake.Set();
    }

    /// <summary>Waits until every queued line has been written or dropped (at most <paramref name="timeout"/>); true when none is left.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (Interlocked.Read(ref _pendingLines) > 0)
        {
            if (DateTime.UtcNow > end)
            {
                return false;
            }

            _wake.Set();
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>Writes what is queued (for up to a second) and ends the worker.</summary>
    public void Dispose()
    {
        Flush(TimeSpan.FromSeconds(1));
        _stopping = true;
        _wake.Set();
        _worker?.Join(TimeSpan.FromSeconds(1));
        _wake.Dispose();
    }

    /// <summary>One event as its JSON line (without the line end).</summary>
    public static string Line(DateTime utc, string name, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", utc.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteString("name", name);
            json.WriteStartObject("parameters");
            foreach (var (key, value) in parameters)
            {
                json.WriteString(key, value);
            }

            json.WriteEndObject();
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private void StartWorker()
    {
        lock (_workerLock)
        {
            if (_worker is not null)
            {
                return;
            }

            _worker = new Thread(WriteLoop) { IsBackground = true, Name = "Analytics writer" };
            _worker.Start();
        }
    }

    private void WriteLoop()
    {
        var path = Path.Combine(Folder!, FileName);
        try
        {
            _written = File.Exists(path) ? new FileInfo(path).Length : 0;
        }
        catch (IOException)
        {
            _written = 0;
        }
        catch (UnauthorizedAccessException)
        {
            _written = 0;
        }

        while (!_stopping)
        {
            _wake.WaitOne(200);
            while (_queue.TryDequeue(out var line))
            {
                if (_failure is null)
                {
                    Write(path, line);
                }

                Interlocked.Decrement(ref _pendingLines);
            }
        }
    }

    private void Write(string path, string line)
    {
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        try
        {
            if (_written > 0 && _written + bytes.Length > MaxFileBytes)
            {
                File.Move(path, Path.Combine(Folder!, OldFileName), overwrite: true);
                _written = 0;
            }

            using (var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read))
            {
                file.Write(bytes);
            }

            _written += bytes.Length;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            _failure = $"Analytics: the events file {path} cannot be written ({exception.Message}); analytics are dropped for this run.";
        }
    }

    private void ReportFailure()
    {
        if (_failure is { } failure && !_failureLogged)
        {
            _failureLogged = true;
            _runtime.Log.Error(failure);
        }
    }
}
