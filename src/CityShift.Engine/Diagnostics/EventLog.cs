using System.Text.Json;

namespace CityShift.Engine.Diagnostics;

/// <summary>
/// Game events as JSON lines, one object per event: <c>{"t": game seconds, "event": name, ...fields}</c>.
/// Tools and end-to-end tests read it to see what the player would have seen. Field values are
/// numbers, booleans, strings or null.
/// </summary>
public sealed class EventLog : IDisposable
{
    private readonly TextWriter _writer;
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

    /// <summary>Opens (and replaces) the file at <paramref name="path"/>.</summary>
    public static EventLog ToFile(string path, Func<double> time)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        return new EventLog(new StreamWriter(path, append: false) { AutoFlush = true }, time, ownsWriter: true);
    }

    /// <summary>Writes one event with its fields, in the order given.</summary>
    public void Record(string name, params (string Key, object? Value)[] fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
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

        _writer.WriteLine(System.Text.Encoding.UTF8.GetString(_buffer.GetBuffer(), 0, (int)_buffer.Length));
    }

    /// <inheritdoc />
    public void Dispose()
    {
        _buffer.Dispose();
        if (_ownsWriter)
        {
            _writer.Dispose();
        }
    }
}
