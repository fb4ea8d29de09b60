namespace CityShift.Engine.Diagnostics;

/// <summary>The developer log: information and error lines. Never shown to the player.</summary>
public interface ILog
{
    /// <summary>Writes an information line.</summary>
    void Info(string message);

    /// <summary>Writes a warning line.</summary>
    void Warning(string message);

    /// <summary>Writes an error line.</summary>
    void Error(string message);
}

/// <summary>The severity of a log line.</summary>
public enum LogLevel
{
    /// <summary>Detail for the log file only (stack traces).</summary>
    Trace,

    /// <summary>Information for developers.</summary>
    Info,

    /// <summary>Something unexpected that the game recovered from.</summary>
    Warning,

    /// <summary>Something failed.</summary>
    Error,
}
