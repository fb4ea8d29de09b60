namespace CityShift.Engine.Diagnostics;

/// <summary>
/// Appends log lines to a file (the user's data directory keeps "cityshift.log"), starting it afresh
/// each run and keeping the previous run's file as "cityshift.previous.log". A file that cannot be
/// opened leaves the sink silent rather than stopping the game; a write that fails (a full disk)
/// closes the file and is passed on to the log, which drops the sink with one line.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private StreamWriter? _writer;

    /// <summary>Opens (and replaces) the log file at <paramref name="path"/>.</summary>
    public FileLogSink(string path)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            if (File.Exists(path))
            {
                // Renamed, not copied: the old name may be a link to something endless.
                File.Move(path, System.IO.Path.ChangeExtension(path, ".previous.log"), overwrite: true);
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

    /// <summary>Writes to <paramref name="stream"/>, named <paramref name="path"/> in messages.</summary>
    internal FileLogSink(Stream stream, string path)
    {
        _writer = new StreamWriter(stream) { AutoFlush = true };
        Path = path;
    }

    /// <summary>The file written, or null when it could not be opened.</summary>
    public string? Path { get; }

    /// <summary>Why the file could not be opened, or null.</summary>
    public string? OpenError { get; }

    /// <summary>Why writing to the file failed, or null while it works.</summary>
    public string? WriteError { get; private set; }

    /// <inheritdoc />
    public void Write(LogLevel level, string line)
    {
        if (_writer is null)
        {
            return;
        }

        try
        {
            _writer.WriteLine(line);
        }
        catch (IOException exception)
        {
            WriteError = exception.Message;
            Close();
            throw;
        }
    }

    /// <inheritdoc />
    public void Dispose() => Close();

    private void Close()
    {
        var writer = _writer;
        _writer = null;
        try
        {
            writer?.Dispose();
        }
        catch (IOException exception)
        {
            // What could not be flushed is lost; the game goes on (or ends) all the same.
            WriteError ??= exception.Message;
        }
    }
}
