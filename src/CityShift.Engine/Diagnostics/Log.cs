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

    /// <summary>
    /// Writes a line of detail (a stack trace, a long list) that only the sinks keeping everything
    /// receive: the log file, not the console.
    /// </summary>
    public void Trace(string message) => Write(LogLevel.Trace, message);

    private void Write(LogLevel level, string message)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"[{_realtime(),8:F3}] {LevelName(level)} {message}");
        List<(ILogSink Sink, string Reason)>? failed = null;
        for (var i = 0; i < _sinks.Count;)
        {
            try
            {
                _sinks[i].Write(level, line);
                i++;
            }
            catch (IOException exception)
            {
                // A sink that cannot be written (a full disk) is dropped, and the others say so once.
                (failed ??= new()).Add((_sinks[i], exception.Message));
                _sinks.RemoveAt(i);
            }
        }

        if (failed is not null)
        {
            foreach (var (sink, reason) in failed)
            {
                Error($"{DescribeSink(sink)} cannot be written ({reason}); its lines are dropped from now on.");
            }
        }
    }

    private static string DescribeSink(ILogSink sink) => sink is FileLogSink { Path: { } path } ? $"The log file {path}" : $"The log sink {sink.GetType().Name}";

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Trace => "trace",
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

/// <summary>
/// Writes log lines to the console: errors to standard error, the rest to standard output. A stream
/// that cannot be written (output sent to a full disk) is given up with one line on the other.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter? _output;
    private readonly TextWriter? _errors;
    private bool _outputFailed;
    private bool _errorsFailed;

    /// <summary>Writes to the process's console.</summary>
    public ConsoleLogSink()
    {
    }

    /// <summary>Writes to <paramref name="output"/> and <paramref name="errors"/> in place of the console.</summary>
    public ConsoleLogSink(TextWriter output, TextWriter errors)
    {
        _output = output ?? throw new ArgumentNullException(nameof(output));
        _errors = errors ?? throw new ArgumentNullException(nameof(errors));
    }

    /// <summary>The lowest level written.</summary>
    public LogLevel MinimumLevel { get; init; } = LogLevel.Info;

    /// <inheritdoc />
    public void Write(LogLevel level, string line)
    {
        if (level < MinimumLevel)
        {
            return;
        }

        if (level == LogLevel.Error)
        {
            WriteErrors(line);
            return;
        }

        if (_outputFailed)
        {
            return;
        }

        try
        {
            (_output ?? Console.Out).WriteLine(line);
        }
        catch (IOException exception)
        {
            _outputFailed = true;
            WriteErrors($"cityshift: the standard output cannot be written ({exception.Message}); log lines other than errors are dropped.");
        }
    }

    private void WriteErrors(string line)
    {
        if (_errorsFailed)
        {
            return;
        }

        try
        {
            (_errors ?? Console.Error).WriteLine(line);
        }
        catch (IOException)
        {
            // Nowhere is left to say it; the log file (if any) still has the line.
            _errorsFailed = true;
        }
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
