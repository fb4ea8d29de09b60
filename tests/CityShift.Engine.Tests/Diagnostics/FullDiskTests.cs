/*
 * Hands the log sinks and the event log fake streams and writers that throw IOException, then
 * checks that logging carries on, that the failure is announced once and that closing does not
 * throw. The fakes fail at different moments: when space runs out, when data is flushed, or on
 * each line written.
 */
using CityShift.Engine.Diagnostics;

namespace CityShift.Engine.Tests.Diagnostics;

/// <summary>The log and the event log on targets that stop taking data, as a full disk does.</summary>
public sealed class FullDiskTests
{
    /// <summary>A stream that takes <paramref name="bytes"/> bytes, then fails every write as a full disk does.</summary>
    private sealed class FullDisk(int bytes) : MemoryStream
    {
        private int _left = bytes;

        public override void Write(byte[] buffer, int offset, int count)
        {
            // All or nothing: a write that does not fit stores no part of itself and leaves the
            // allowance unchanged, so a smaller one can still succeed later.
            if (count > _left)
            {
                throw new IOException("No space left on device");
            }

            _left -= count;
            base.Write(buffer, offset, count);
        }

        /// <summary>
        /// Sent through the overload above so that both kinds of write draw on the same allowance.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);
    }

    /// <summary>A buffered file on a full disk: writes are taken, and flushing them fails.</summary>
    private sealed class FlushFails : MemoryStream
    {
        public override void Flush()
        {
            // An empty stream still flushes; the failure begins once data has been written.
            if (Length > 0)
            {
                throw new IOException("No space left on device");
            }
        }
    }

    /// <summary>A writer whose every write fails.</summary>
    private sealed class FullWriter : StringWriter
    {
        public override void WriteLine(string? value) => throw new IOException("No space left on device");
    }

    [Fact]
    public void LogFile_OnAFullDisk_IsDroppedWithOneErrorLine_AndTheLogGoesOn()
    {
        var memory = new MemoryLogSink();
        // The first message's 15 characters leave at most 25 of the 40 bytes, too few for the 36
        // characters of the second.
        using var file = new FileLogSink(new FullDisk(40), "/home/player/cityshift.log");
        var log = new Log(null, memory, file);

        log.Info("first line fits");
        log.Info("second line does not fit on the disk");
        log.Info("third");
        log.Trace("a stack trace");
        file.Dispose();

        // Drops each line's prefix, up to seven characters past the first ']', and anything after
        // a semicolon. The memory sink comes before the file sink, so it holds the second message
        // ahead of the error line that message causes.
        Assert.Equal(new[] { "first line fits", "second line does not fit on the disk", "The log file /home/player/cityshift.log cannot be written (No space left on device)", "third", "a stack trace" },
            memory.Lines.Select(l => l.Line[(l.Line.IndexOf(']', StringComparison.Ordinal) + 8)..].Split(';')[0]));
        Assert.Equal(LogLevel.Error, memory.Lines[2].Level);
        Assert.Equal("No space left on device", file.WriteError);
    }

    [Fact]
    public void LogFile_WhoseLastFlushFails_ClosesWithoutThrowing()
    {
        var file = new FileLogSink(new FlushFails(), "cityshift.log");

        // Used without a Log, the sink lets the exception out of Write. Dispose must swallow the
        // same failure and bear a second call.
        Assert.Throws<IOException>(() => file.Write(LogLevel.Info, "line"));
        file.Dispose();
        file.Dispose();
    }

    [Fact]
    public void Console_WhoseOutputIsFull_SaysSoOnceOnTheErrorStream_AndKeepsWritingErrors()
    {
        var errors = new StringWriter();
        var log = new Log(null, new ConsoleLogSink(new FullWriter(), errors));

        // "one" fails and brings the notice, "two" is dropped without another, and "three" goes to
        // the error stream: two lines in all.
        log.Info("one");
        log.Warning("two");
        log.Error("three");

        var lines = errors.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.Contains("the standard output cannot be written (No space left on device)", lines[0], StringComparison.Ordinal);
        Assert.EndsWith("three", lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void Events_WhoseTargetFills_AreDroppedAfterOneLine_AndTheLogClosesCleanly()
    {
        var said = new List<string>();
        // AutoFlush sends each event to the stream at once; otherwise the failure could wait in
        // the writer's buffer until Dispose.
        var events = new EventLog(new StreamWriter(new FullDisk(60)) { AutoFlush = true }, () => 1.5, ownsWriter: true) { Target = "events.jsonl" };
        events.Failed += said.Add;

        events.Record("SceneLoaded", ("index", 2));
        events.Record("LevelSpawned", ("level", 0), ("mode", "Easy"));
        events.Record("LevelCompleted", ("level", 0));
        events.Dispose();

        Assert.True(events.Dropping);
        Assert.Equal(new[] { "The events cannot be written to events.jsonl (No space left on device); later events are dropped." }, said);
    }

    [Fact]
    public void Events_IntoAFolder_AreRefusedWhenOpened()
    {
        var folder = Directory.CreateTempSubdirectory("cityshift-events").FullName;
        try
        {
            var error = Assert.Throws<IOException>(() => EventLog.ToFile(folder, () => 0));
            Assert.Equal("it is a folder", error.Message);
        }
        finally
        {
            // Not recursive, so this would throw if ToFile had left anything in the folder.
            Directory.Delete(folder);
        }
    }
}
