namespace CityShift.Engine.Diagnostics;

/// <summary>
/// Appends log lines to a file (the user's data directory keeps "cityshift.log"), starting it afresh
/// each run and keeping the previous run's file as "cityshift.previous.log". A file that cannot be
/// opened leaves the sink silent rather than stopping the game.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter? _writer;

    /// <summary>Opens (and replaces) the log file at <paramref name="path"/>.</summary>
    public FileLogSink(string path)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            if (File.Exists(path))
            {
                File.Copy(path, System.IO.Path.ChangeExtension(path, ".previous.log"), overwrite: true);
            }

            _writer = new StreamWriter(path, append: false) { AutoFlush = true };
            Path = path;
        }
        catch (IOException exception)
        {
            OpenError = exception.Message;
        }
        catch (UnauthorizedAccessException exception)
        {
            OpenError = exception.Message;
        }
    }

    /// <summary>The file written, or null when it could not be opened.</summary>
    public string? Path { get; }

    /// <summary>Why the file could not be opened, or null.</summary>
    public string? OpenError { get; }

    /// <inheritdoc />
    public void Write(LogLevel level, string line)
    {
        try
        {
            _writer?.WriteLine(line);
        }
        catch (IOException)
        {
            // A full disk must not stop the game; the console still has the line.
        }
    }

    /// <inheritdoc />
    public void Dispose() => _writer?.Dispose();
}
