using System.Collections.Generic;
using System.Globalization;
using System.Text.Json;
using CityShift.Engine.Diagnostics;

namespace CityShift.Engine.Storage;

/// <summary>
/// The saved progress: a flat map from case-sensitive keys to 32-bit integers or strings, kept in one
/// file. <see cref="Save"/> writes the whole map to a temporary file, flushes it to the disk and renames
/// it over the old file, so a crash leaves either the old or the new save, never half of one. A file
/// that cannot be read is moved aside (".corrupt-" and a time stamp), reported in the log, and play
/// goes on from the defaults.
/// </summary>
public sealed class KeyValueStore
{
    private const int FormatVersion = 1;
    private readonly Dictionary<string, int> _integers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly ILog _log;
    private bool _dirty;

    private KeyValueStore(string? path, ILog log)
    {
        FilePath = path;
        _log = log;
    }

    /// <summary>The save file, or null for a store that lives in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>Where an unreadable save was moved at open, or null.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>True when a value changed since the last save.</summary>
    public bool HasUnsavedChanges => _dirty;

    /// <summary>A store that is never written to disk (tests and tool runs).</summary>
    public static KeyValueStore InMemory(ILog? log = null) => new(null, log ?? new Log());

    /// <summary>Opens the store at <paramref name="path"/>, reading what it holds.</summary>
    public static KeyValueStore Open(string path, ILog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var store = new KeyValueStore(Path.GetFullPath(path), log);
        store.Load();
        return store;
    }

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    public int GetInt(string key, int defaultValue = 0) => _integers.TryGetValue(key, out var value) ? value : defaultValue;

    /// <summary>Stores an integer under <paramref name="key"/> (replacing a string there).</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _strings.Remove(key);
        if (!_integers.TryGetValue(key, out var old) || old != value)
        {
            _integers[key] = value;
            _dirty = true;
        }
    }

    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var value) ? value : defaultValue;

    /// <summary>Stores a string under <paramref name="key"/> (replacing an integer there).</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        _integers.Remove(key);
        if (!_strings.TryGetValue(key, out var old) || old != value)
        {
            _strings[key] = value;
            _dirty = true;
        }
    }

    /// <summary>Whether any value is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key) => _integers.ContainsKey(key) || _strings.ContainsKey(key);

    /// <summary>Removes the value under <paramref name="key"/>.</summary>
    public void DeleteKey(string key)
    {
        _dirty |= _integers.Remove(key) | _strings.Remove(key);
    }

    /// <summary>Writes the store to its file now (atomically). Returns false, with a log line, when the disk refused.</summary>
    public bool Save()
    {
        if (FilePath is null)
        {
            _dirty = false;
            return true;
        }

        var temporary = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    WriteJson(writer);
                }

                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, FilePath, overwrite: true);
            _dirty = false;
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Could not save progress to {FilePath}: {exception.Message}");
            return false;
        }
    }

    private void WriteJson(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        writer.WriteNumber("version", FormatVersion);
        writer.WriteStartObject("integers");
        foreach (var (key, value) in _integers)
        {
            writer.WriteNumber(key, value);
        }

        writer.WriteEndObject();
        writer.WriteStartObject("strings");
        foreach (var (key, value) in _strings)
        {
            writer.WriteString(key, value);
        }

        writer.WriteEndObject();
        writer.WriteEndObject();
    }

    private void Load()
    {
        var path = FilePath!;
        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("integers", out var integers) || integers.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("strings", out var strings) || strings.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("the file is not a progress save");
            }

            foreach (var property in integers.EnumerateObject())
            {
                _integers[property.Name] = property.Value.GetInt32();
            }

            foreach (var property in strings.EnumerateObject())
            {
                _strings[property.Name] = property.Value.GetString() ?? throw new FormatException($"key '{property.Name}' holds no text");
            }
        }
        catch (Exception exception) when (exception is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            _integers.Clear();
            _strings.Clear();
            SetAside(path, exception.Message);
        }
    }

    private void SetAside(string path, string reason)
    {
        var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside, overwrite: false);
            SetAsidePath = aside;
            _log.Error($"The progress save {path} could not be read ({reason}); it was kept as {aside} and play goes on from the defaults.");
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Leave the file where it is; saving will fail loudly rather than overwrite it.
            _log.Error($"The progress save {path} could not be read ({reason}) nor moved aside ({exception.Message}); play goes on from the defaults.");
        }
    }
}
