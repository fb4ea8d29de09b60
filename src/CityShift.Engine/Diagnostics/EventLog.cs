using System.Text.Json;

namespace CityShift.Engine.Diagnostics;

/// <summary>
/// Game events as JSON lines, one object per event: <c>{"t": game seconds, "event": name, ...fields}</c>.
/// Tools and end-to-end tests read it to see what the player would have seen. Field values are
/// numbers, booleans, strings or null. A target that stops taking lines (a full disk) is given up:
/// <see cref="Failed"/> is raised once, with a line that says why, and later events are dropped.
/// </summary>
public sealed class EventLog : IDisposable
{
    private TextWriter? _writer;
    private readonly Func<double> _time;
    private readonly bool _ownsWriter;
    private readonly MemoryStream _buffer = new();

    /// <summary>Writes to <paramref name="writer"/>, stamping events with <paramref name="time"/> (game seconds).</summary>
    public EventLog(TextWriter writer, Func<double> time, bool ownsWriter = false)
    {
        _writer = writer ?? throw new ArgumentNullException(nameof(writer));
        _time = time ?? throw new ArgumentNullException(nameof(time));
        _ownsWriter = ownsWriter;
    }

    /// <summary>Raised once, with a line that says why, when the target cannot be written any more.</summary>
    public event Action<string>? Failed;

    /// <summary>What the events are written to, for messages ("events.jsonl", or the writer's type).</summary>
    public string Target { get; init; } = "the events writer";

    /// <summary>Whether events are being dropped because the target failed.</summary>
    public bool Dropping => _writer is null;

    /// <summary>
    /// Opens (and replaces) the file at <paramref name="path"/>. Throws <see cref="IOException"/> with
    /// a message for the user when it cannot be opened for writing (a folder, a read-only place).
    /// </summary>
    public static EventLog ToFile(string path, Func<double> time)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Directory.Exists(path))
        {
            throw new IOException("it is a folder");
        }

        try
        {
            var directory = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(directory))
            {
                Directory.CreateDirectory(directory);
            }

            return new EventLog(new StreamWriter(path, append: false) { AutoFlush = true }, time, ownsWriter: true) { Target = path };
        }
        catch (UnauthorizedAccessException exception)
        {
            throw new IOException(exception.Message, exception);
        }
    }

    /// <summary>Writes one event with its fields, in the order given.</summary>
    public void Record(string name, params (string Key, object? Value)[] fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        if (_writer is null)
        {
            return;
        }

        _buffer.SetLength(0);
        using (var json = new Utf8JsonWriter(_buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("t", Math.Round(_time(), 4));
            json.WriteString("event", name);
            foreach (var (key, value) in fields)
            {
                switch (value)
                {
                    case null: json.WriteNull(key); break;
                    case bool b: json.WriteBoolean(key, b); break;
                    case int i: json.WriteNumber(key, i); break;
                    case long l: json.WriteNumber(key, l); break;
                    case float f: json.WriteNumber(key, f); break;
                    case double d: json.WriteNumber(key, d); break;
                    default: json.WriteString(key, value.ToString()); break;
                }
            }

            json.WriteEndObject();
        }

        try
        {
            _writer.WriteLine(System.Text.Encoding.UTF8.GetString(_buffer.GetBuffer(), 0, (int)_buffer.Length));
        }
        catch (IOException exception)
        {
            Close();
            Failed?.Invoke($"The events cannot be written to {Target} ({exception.Message}); later events are dropped.");
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        _buffer.Dispose();
        Close();
    }

    private void Close()
    {
        var writer = _writer;
        _writer = null;
        if (!_ownsWriter || writer is null)
        {
            return;
        }

        try
        {
            writer.Dispose();
        }
        catch (IOException)
        {
            // Lines that could not be flushed are lost with the target.
        }
    }
}
