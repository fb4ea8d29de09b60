using System.Collections.Generic;
using System.Globalization;
using System.Text.Json;
using System.Threading;
using CityShift.Engine.Diagnostics;

namespace CityShift.Engine.Storage;

/// <summary>
/// The saved progress: a flat map from case-sensitive keys to 32-bit integers or strings, kept in one
/// file. A save writes the whole map to a temporary file of its own (created anew, never through a
/// link), flushes it to the disk, renames it over the old file and flushes the folder, so a crash or
/// a power cut leaves either the old or the new save, never half of one. <see cref="Save"/> writes at
/// once; <see cref="SaveInBackground"/> copies the map and writes it on a worker thread, so the frame
/// does not wait for the disk.
/// <para>
/// While a store is open it holds a lock file beside the save; a second copy of the game on the same
/// folder reads the save but never writes it. A file that cannot be read (broken, not a regular file,
/// larger than <see cref="MaximumFileSize"/>) is moved aside (".corrupt-" and a time stamp), reported,
/// and play goes on from the defaults; when it cannot be moved it is left as it is and saves go to
/// <see cref="BesideFileName"/> next to it. A save written by a newer version of the game is read
/// and never overwritten. Every such case is reported once, in one log line.
/// </para>
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    /// <summary>The largest save file that is read (4 MiB); a larger one is treated as unreadable.</summary>
    public const int MaximumFileSize = 4 * 1024 * 1024;

    /// <summary>
    /// The file name saves go to while the save itself cannot be read nor moved aside. At the next
    /// start it is preferred to the save unless the save can be read and was written later.
    /// </summary>
    public const string BesideFileName = "progress.next.json";

    private const int FormatVersion = 1;
    private readonly Dictionary<string, int> _integers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly ILog _log;
    private readonly Func<DateTime> _utcNow;
    private readonly object _gate = new();
    private readonly object _fileGate = new();
    private FileStream? _lockFile;
    private Thread? _worker;
    private byte[]? _queued;
    private long _queuedSerial;
    private long _queuedChanges;
    private bool _writing;
    private bool _stopping;
    private string? _backgroundProblem;
    private long _serial;
    private long _writtenSerial;
    private long _changes;
    private long _savedChanges;
    private int _temporaryCount;

    private KeyValueStore(string? path, ILog log, Func<DateTime>? utcNow)
    {
        FilePath = path;
        WritePath = path;
        _log = log;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    /// <summary>The save file, or null for a store that lives in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>Where saves are written: <see cref="FilePath"/>, the file beside it, or null when this store does not save.</summary>
    public string? WritePath { get; private set; }

    /// <summary>Why a store opened on a file does not save (another copy holds the folder, a newer save, a folder that cannot be written), or null.</summary>
    public string? NotSavingReason { get; private set; }

    /// <summary>Where an unreadable save was moved at open, or null.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>True when the disk does not hold what the store holds: a value changed since the last save that reached it, or there is no file yet.</summary>
    public bool HasUnsavedChanges => _changes != Interlocked.Read(ref _savedChanges);

    private string LockPath => FilePath + ".lock";

    /// <summary>A store that is never written to disk (tests and tool runs).</summary>
    public static KeyValueStore InMemory(ILog? log = null) => new(null, log ?? new Log(), null);

    /// <summary>Opens the store at <paramref name="path"/>, reading what it holds (see the class summary for files that cannot be read or written).</summary>
    public static KeyValueStore Open(string path, ILog log) => Open(path, log, null);

    /// <summary>Opens a store stamping set-aside files with the time from <paramref name="utcNow"/>.</summary>
    internal static KeyValueStore Open(string path, ILog log, Func<DateTime>? utcNow)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        var store = new KeyValueStore(Path.GetFullPath(path), log, utcNow);
        store.Start();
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
            _changes++;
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
            _changes++;
        }
    }

    /// <summary>Whether any value is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key) => _integers.ContainsKey(key) || _strings.ContainsKey(key);

    /// <summary>Removes the value under <paramref name="key"/>.</summary>
    public void DeleteKey(string key)
    {
        if (_integers.Remove(key) | _strings.Remove(key))
        {
            _changes++;
        }
    }

    /// <summary>
    /// Writes the store to its file now, after any save still being written in the background.
    /// Returns true when the file holds what the store holds; false, with one log line, when the disk
    /// refused (the old save is then left whole), and false without one when this store does not save.
    /// </summary>
    public bool Save()
    {
        ReportBackgroundProblem();
        if (FilePath is null)
        {
            _savedChanges = _changes;
            return true;
        }

        if (WritePath is null)
        {
            return false;
        }

        if (!HasUnsavedChanges)
        {
            return true;
        }

        var changes = _changes;
        var problem = Write(Serialize(), ++_serial, changes);
        if (problem is not null)
        {
            _log.Error(problem);
            return false;
        }

        return true;
    }

    /// <summary>
    /// Copies the store and writes the copy on a worker thread; returns at once. Nothing is written
    /// when nothing changed since the last save. A failure is logged on the next call into the store
    /// (<see cref="ReportBackgroundProblem"/>, which the runtime calls every frame).
    /// </summary>
    public void SaveInBackground()
    {
        ReportBackgroundProblem();
        if (WritePath is null || !HasUnsavedChanges)
        {
            return;
        }

        var bytes = Serialize();
        lock (_gate)
        {
            _queued = bytes;
            _queuedSerial = ++_serial;
            _queuedChanges = _changes;
            if (_worker is null)
            {
                _worker = new Thread(WriteQueued) { IsBackground = true, Name = "Progress save" };
                _worker.Start();
            }

            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until no save is queued or being written (at most <paramref name="timeout"/>); returns whether none is.</summary>
    public bool WaitForBackgroundSave(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        bool idle;
        lock (_gate)
        {
            while (_queued is not null || _writing)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left))
                {
                    break;
                }
            }

            idle = _queued is null && !_writing;
        }

        ReportBackgroundProblem();
        return idle;
    }

    /// <summary>Logs, on the caller's thread, the failure of the last background save if there was one. Allocates nothing otherwise.</summary>
    public void ReportBackgroundProblem()
    {
        if (Volatile.Read(ref _backgroundProblem) is null)
        {
            return;
        }

        var problem = Interlocked.Exchange(ref _backgroundProblem, null);
        if (problem is not null)
        {
            _log.Error(problem);
        }
    }

    /// <summary>Finishes the background save (waiting up to ten seconds), stops the worker and releases the save folder.</summary>
    public void Dispose()
    {
        WaitForBackgroundSave(TimeSpan.FromSeconds(10));
        Thread? worker;
        lock (_gate)
        {
            _stopping = true;
            worker = _worker;
            Monitor.PulseAll(_gate);
        }

        worker?.Join(TimeSpan.FromSeconds(1));
        _lockFile?.Dispose();
        _lockFile = null;
    }

    private void WriteQueued()
    {
        while (true)
        {
            byte[] bytes;
            long serial;
            long changes;
            lock (_gate)
            {
                while (_queued is null && !_stopping)
                {
                    Monitor.Wait(_gate);
                }

                if (_queued is null)
                {
                    return;
                }

                (bytes, serial, changes) = (_queued, _queuedSerial, _queuedChanges);
                _queued = null;
                _writing = true;
            }

            var problem = Write(bytes, serial, changes);
            lock (_gate)
            {
                _writing = false;
                if (problem is not null)
                {
                    _backgroundProblem = problem;
                }

                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Writes one copy of the store unless a later copy was written already; returns the problem, or null.</summary>
    private string? Write(byte[] bytes, long serial, long changes)
    {
        lock (_fileGate)
        {
            if (serial <= _writtenSerial)
            {
                return null;
            }

            var target = WritePath!;
            var folder = Path.GetDirectoryName(target)!;
            string? temporary = null;
            try
            {
                Directory.CreateDirectory(folder);
                using (var stream = CreateTemporary(target, out temporary))
                {
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                }

                File.Move(temporary, target, overwrite: true);
                temporary = null;
                NativeFiles.FlushFolder(folder);
                _writtenSerial = serial;
                if (changes > Interlocked.Read(ref _savedChanges))
                {
                    Interlocked.Exchange(ref _savedChanges, changes);
                }

                return null;
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                return $"Could not save progress to {target}: {exception.Message}; the previous save is left as it was.";
            }
            finally
            {
                if (temporary is not null)
                {
                    TryDelete(temporary);
                }
            }
        }
    }

    /// <summary>Creates a new temporary file beside <paramref name="target"/> under a name no other save uses; an existing entry (a link included) is never opened.</summary>
    private FileStream CreateTemporary(string target, out string temporary)
    {
        for (var attempt = 0; ; attempt++)
        {
            temporary = string.Create(CultureInfo.InvariantCulture,
                $"{target}.{Environment.ProcessId}-{++_temporaryCount}-{Random.Shared.Next():x8}.tmp");
            try
            {
                return new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            }
            catch (IOException) when (attempt < 8)
            {
                // The name is taken (by a file or a link): take another.
            }
        }
    }

    private byte[] Serialize()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256 + ((_integers.Count + _strings.Count) * 48));
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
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

        return buffer.WrittenSpan.ToArray();
    }

    private void Start()
    {
        var path = FilePath!;
        var folder = Path.GetDirectoryName(path)!;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            StopSaving($"The progress folder {folder} cannot be created ({exception.Message}); play goes on without saving.");
            return;
        }

        try
        {
            _lockFile = new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            // Another copy of the game holds the folder: read its save, never write or move anything.
            var shared = Read(path);
            if (shared.Kind is ReadKind.Loaded or ReadKind.Newer)
            {
                Take(shared);
            }

            StopSaving($"Another copy of the game is using the progress save {path}; this copy plays without saving.");
            return;
        }
        catch (UnauthorizedAccessException exception)
        {
            StopSaving($"The progress folder {folder} cannot be written ({exception.Message}); play goes on without saving.");
            return;
        }

        DeleteStaleTemporaries(folder);
        var besidePath = Path.Combine(folder, BesideFileName);
        var main = Read(path);
        var beside = path == besidePath ? new ReadResult(ReadKind.Missing) : Read(besidePath);
        if (main.Kind == ReadKind.Newer || beside.Kind == ReadKind.Newer)
        {
            var newer = main.Kind == ReadKind.Newer ? main : beside;
            Take(newer);
            StopSaving($"The progress save {newer.Path} was written by a newer version of the game (format {newer.Version}, this one knows {FormatVersion}); it is left untouched and this session's progress is not saved.");
            return;
        }

        if (beside.Kind == ReadKind.Unreadable)
        {
            if (SetAside(beside, ".corrupt-"))
            {
                _log.Error($"The progress file {besidePath} could not be read ({beside.Reason}); it was kept as {SetAsidePath}.");
            }
            else
            {
                _log.Error($"The progress file {besidePath} could not be read ({beside.Reason}) nor moved aside; it is left as it is.");
                besidePath = string.Empty;
            }

            beside = new ReadResult(ReadKind.Missing);
        }

        if (beside.Kind == ReadKind.Loaded
            && !(main.Kind == ReadKind.Loaded && File.GetLastWriteTimeUtc(path) > File.GetLastWriteTimeUtc(besidePath)))
        {
            // The file beside holds the progress of a run in which the save was stuck: play it, and
            // give it the save's name again once the save is out of the way.
            Take(beside);
            var cleared = main.Kind == ReadKind.Missing
                || SetAside(main, main.Kind == ReadKind.Loaded ? ".older-" : ".corrupt-");
            if (cleared && TryMove(besidePath, path))
            {
                return;
            }

            WritePath = besidePath;
            _log.Warning($"Progress is read from and saved to {besidePath}, since {path} is still in the way.");
            return;
        }

        if (beside.Kind == ReadKind.Loaded)
        {
            // The save was put back by hand after the file beside was written: the save wins.
            SetAside(beside, ".older-");
        }

        switch (main.Kind)
        {
            case ReadKind.Loaded:
                Take(main);
                break;
            case ReadKind.Missing:
                // Nothing is on the disk yet: the first save writes the file even with nothing in it.
                _changes++;
                break;
            case ReadKind.Unreadable when !SetAside(main, ".corrupt-"):
                if (besidePath.Length == 0)
                {
                    StopSaving($"The progress save {path} could not be read ({main.Reason}) nor moved aside, and neither could {BesideFileName}; both are left as they are and play goes on without saving.");
                    return;
                }

                WritePath = besidePath;
                _changes++;
                _log.Error($"The progress save {path} could not be read ({main.Reason}) nor moved aside; it is left as it is, play goes on from the defaults and progress is saved to {besidePath}.");
                break;
            case ReadKind.Unreadable:
                // Nothing is on the disk now: the first save writes a fresh file.
                _changes++;
                _log.Error($"The progress save {path} could not be read ({main.Reason}); it was kept as {SetAsidePath} and play goes on from the defaults.");
                break;
        }
    }

    private void StopSaving(string reason)
    {
        WritePath = null;
        NotSavingReason = reason;
        _log.Warning(reason);
    }

    private void Take(ReadResult result)
    {
        foreach (var (key, value) in result.Integers!)
        {
            _integers[key] = value;
        }

        foreach (var (key, value) in result.Strings!)
        {
            _strings[key] = value;
        }
    }

    /// <summary>Moves an unreadable or superseded save aside under a name with the time (and a number when that is taken); false when it cannot be moved.</summary>
    private bool SetAside(ReadResult result, string tag)
    {
        var stamp = result.Path + tag + _utcNow().ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        for (var number = 1; number <= 9; number++)
        {
            var aside = number == 1 ? stamp : string.Create(CultureInfo.InvariantCulture, $"{stamp}-{number}");
            if (EntryExists(aside))
            {
                continue;
            }

            if (TryMove(result.Path, aside))
            {
                if (tag == ".corrupt-")
                {
                    SetAsidePath = aside;
                }

                return true;
            }

            return false;
        }

        return false;
    }

    private static bool EntryExists(string path) => Path.Exists(path) || new FileInfo(path).LinkTarget is not null;

    private static bool TryMove(string from, string to)
    {
        try
        {
            if (Directory.Exists(from))
            {
                Directory.Move(from, to);
            }
            else
            {
                File.Move(from, to, overwrite: false);
            }

            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file is removed at the next start.
        }
    }

    /// <summary>Removes the temporary files of saves that never finished (the process died before the rename).</summary>
    private void DeleteStaleTemporaries(string folder)
    {
        try
        {
            foreach (var name in new[] { Path.GetFileName(FilePath!), BesideFileName })
            {
                foreach (var file in Directory.EnumerateFiles(folder, name + ".*tmp"))
                {
                    TryDelete(file);
                }
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Leftovers do no harm; they are tried again next time.
        }
    }

    private static ReadResult Read(string path)
    {
        byte[] bytes;
        try
        {
            var read = ReadCapped(path, out var problem);
            if (problem is not null)
            {
                return new ReadResult(ReadKind.Unreadable, path, problem);
            }

            if (read is null)
            {
                return new ReadResult(ReadKind.Missing, path);
            }

            bytes = read;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return new ReadResult(ReadKind.Unreadable, path, exception.Message);
        }

        try
        {
            var json = bytes.AsMemory();
            if (json.Span.StartsWith("\uFEFF"u8))
            {
                json = json[3..];
            }

            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            var version = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("version", out var field)
                && field.ValueKind == JsonValueKind.Number && field.TryGetInt32(out var number) ? number : FormatVersion;
            var result = new ReadResult(version > FormatVersion ? ReadKind.Newer : ReadKind.Loaded, path)
            {
                Version = version,
                Integers = new Dictionary<string, int>(StringComparer.Ordinal),
                Strings = new Dictionary<string, string>(StringComparer.Ordinal),
            };
            try
            {
                ReadSections(root, result);
            }
            catch (Exception exception) when (result.Kind == ReadKind.Newer && exception is FormatException or InvalidOperationException)
            {
                // A newer layout: keep what this version can use, which may be nothing.
                result.Integers.Clear();
                result.Strings.Clear();
            }

            return result;
        }
        catch (Exception exception) when (exception is JsonException or FormatException or InvalidOperationException)
        {
            return new ReadResult(ReadKind.Unreadable, path, exception.Message);
        }
    }

    private static void ReadSections(JsonElement root, ReadResult result)
    {
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("integers", out var integers) || integers.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("strings", out var strings) || strings.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the file is not a progress save");
        }

        foreach (var property in integers.EnumerateObject())
        {
            result.Integers![property.Name] = property.Value.GetInt32();
        }

        foreach (var property in strings.EnumerateObject())
        {
            result.Strings![property.Name] = property.Value.GetString() ?? throw new FormatException($"key '{property.Name}' holds no text");
        }
    }

    /// <summary>The bytes of a regular file of at most <see cref="MaximumFileSize"/>; null when there is no file; null with a problem for anything else.</summary>
    private static byte[]? ReadCapped(string path, out string? problem)
    {
        problem = null;
        if (OperatingSystem.IsLinux())
        {
            using var handle = NativeFiles.OpenRegularFile(path, out var size, out problem);
            if (handle is null)
            {
                return null;
            }

            return size > MaximumFileSize ? TooLarge(out problem) : ReadAtMost(handle, out problem);
        }

        var info = new FileInfo(path);
        if (!info.Exists)
        {
            if (Directory.Exists(path))
            {
                problem = "it is not a regular file";
            }

            return null;
        }

        if ((info.Attributes & FileAttributes.Device) != 0)
        {
            problem = "it is not a regular file";
            return null;
        }

        if (info.Length > MaximumFileSize)
        {
            return TooLarge(out problem);
        }

        using var file = File.OpenHandle(path);
        return ReadAtMost(file, out problem);
    }

    private static byte[]? ReadAtMost(Microsoft.Win32.SafeHandles.SafeFileHandle handle, out string? problem)
    {
        problem = null;
        var buffer = new byte[64 * 1024];
        var length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (buffer.Length > MaximumFileSize)
                {
                    return TooLarge(out problem);
                }

                Array.Resize(ref buffer, buffer.Length * 2);
            }

            var read = RandomAccess.Read(handle, buffer.AsSpan(length), length);
            if (read == 0)
            {
                return buffer.AsSpan(0, length).ToArray();
            }

            length += read;
        }
    }

    private static byte[]? TooLarge(out string? problem)
    {
        problem = string.Create(CultureInfo.InvariantCulture, $"it is larger than {MaximumFileSize / (1024 * 1024)} MiB");
        return null;
    }

    private enum ReadKind
    {
        Missing,
        Loaded,
        Unreadable,
        Newer,
    }

    private sealed record ReadResult(ReadKind Kind, string Path = "", string Reason = "")
    {
        public int Version { get; init; }

        public Dictionary<string, int>? Integers { get; init; }

        public Dictionary<string, string>? Strings { get; init; }
    }
}
