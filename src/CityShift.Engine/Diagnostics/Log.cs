using System.Collections.Generic;
using System.Globalization;

namespace CityShift.Engine.Diagnostics;

/// <summary>A log that writes each line to every sink it was given, stamped with real time since start-up.</summary>
public sealed class Log : ILog
{
    private readonly List<ILogSink> _sinks = new();
    private readonly Func<double> _realtime;

    /// <summary>Creates a log whose lines are stamped with <paramref name="realtime"/> seconds.</summary>
    public Log(Func<double>? realtime = null, params ILogSink[] sinks)
    {
        _realtime = realtime ?? (() => 0);
        _sinks.AddRange(sinks);
    }

    /// <summary>Adds a sink that receives every later line.</summary>
    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    /// <inheritdoc />
    public void Info(string message) => Write(LogLevel.Info, message);

    /// <inheritdoc />
    public void Warning(string message) => Write(LogLevel.Warning, message);

    /// <inheritdoc />
    public void Error(string message) => Write(LogLevel.Error, message);

    private void Write(LogLevel level, string message)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"[{_realtime(),8:F3}] {LevelName(level)} {message}");
        foreach (var sink in _sinks)
        {
            sink.Write(level, line);
        }
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "info ",
        LogLevel.Warning => "warn ",
        _ => "error",
    };
}

/// <summary>Where log lines go.</summary>
public interface ILogSink
{
    /// <summary>Writes one formatted line.</summary>
    void Write(LogLevel level, string line);
}

/// <summary>Writes log lines to the console: errors to standard error, the rest to standard output.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    /// <summary>The lowest level written.</summary>
    public LogLevel MinimumLevel { get; init; } = LogLevel.Info;

    /// <inheritdoc />
    public void Write(LogLevel level, string line)
    {
        if (level < MinimumLevel)
        {
            return;
        }

        (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(line);
    }
}

/// <summary>Keeps log lines in memory, for tests and the validator.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Line)> _lines = new();

    /// <summary>The lines written so far.</summary>
    public IReadOnlyList<(LogLevel Level, string Line)> Lines => _lines;

    /// <summary>Whether any line of <paramref name="level"/> contains <paramref name="text"/>.</summary>
    public bool Contains(LogLevel level, string text) => _lines.Exists(l => l.Level == level && l.Line.Contains(text, StringComparison.Ordinal));

    /// <summary>The number of error lines.</summary>
    public int ErrorCount => _lines.FindAll(l => l.Level == LogLevel.Error).Count;

    /// <inheritdoc />
    public void Write(LogLevel level, string line)
    {
        lock (_lines)
        {
            _lines.Add((level, line));
        }
    }
}
