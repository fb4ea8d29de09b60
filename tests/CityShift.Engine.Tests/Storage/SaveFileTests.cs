/*
 * Tests KeyValueStore with save files that are odd, oversized, newer or stuck, and with folders
 * and disks that refuse writes. Each test prepares the folder, opens a store through Open or
 * directly, and checks the values, the files left behind and the number of log lines. Stores made
 * by Open are kept in a list, so that Reopen and Dispose can close them before the folder is read
 * again or deleted. Some tests need Linux tools or the right to mount, and those carry SystemFact,
 * which skips them elsewhere.
 */
using System.Diagnostics;
using System.Globalization;
using CityShift.Engine.Diagnostics;
using CityShift.Engine.Storage;

namespace CityShift.Engine.Tests.Storage;

/// <summary>Save files that are odd, hostile or in the way, and disks that refuse.</summary>
public sealed class SaveFileTests : IDisposable
{
    /// <summary>
    /// A fixed time makes the names of files set aside predictable, so that a test can occupy them
    /// beforehand.
    /// </summary>
    private static readonly DateTime Noon = new(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    private readonly string _folder = Directory.CreateTempSubdirectory("cityshift-savefile").FullName;
    private readonly MemoryLogSink _lines = new();
    private readonly Log _log;
    /// <summary>
    /// A store may be disposed more than once through this list, by a test, by Reopen and by
    /// Dispose, so closing it must bear repetition.
    /// </summary>
    private readonly List<KeyValueStore> _open = new();

    public SaveFileTests() => _log = new Log(null, _lines);

    private string SavePath => Path.Combine(_folder, "progress.json");

    private string BesidePath => Path.Combine(_folder, KeyValueStore.BesideFileName);

    public void Dispose()
    {
        foreach (var store in _open)
        {
            store.Dispose();
        }

        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void SaveBeginningWithAByteOrderMark_IsRead()
    {
        // WriteAllText adds no byte order mark by default, so the mark is written as the first
        // character of the text.
        File.WriteAllText(SavePath, "\uFEFF{ \"version\": 1, \"integers\": { \"Coin\": 730 }, \"strings\": {} }");

        var store = Open();

        Assert.Equal(730, store.GetInt("Coin"));
        Assert.Null(store.SetAsidePath);
        Assert.Empty(_lines.Lines);
    }

    [Theory]
    [InlineData("named pipe", "not a regular file")]
    [InlineData("link to /dev/zero", "not a regular file")]
    [InlineData("directory", "not a regular file")]
    [InlineData("1.5 GB file", "larger than 4 MiB")]
    public async Task SaveThatIsNotASmallRegularFile_IsSetAsideWithOneLine_WithoutHangingOrReadingIt(string kind, string reason)
    {
        // Reading each of these would go wrong in its own way: a pipe without a writer blocks,
        // /dev/zero has no end, a directory has no content to read, and the last is far too big.
        switch (kind)
        {
            case "named pipe":
                Assert.True(SystemFactAttribute.Run("mkfifo", SavePath));
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(SavePath, "/dev/zero");
                break;
            case "directory":
                Directory.CreateDirectory(SavePath);
                break;
            default:
                using (var huge = File.Create(SavePath))
                {
                    // Setting the length gives the file its size without writing 1.5 GB of data.
                    huge.SetLength(1_500_000_000);
                }

                break;
        }

        // Counted on the threads that open and save (other tests allocate in this process meanwhile):
        // nothing of a huge file is read into memory.
        long openingAllocated = 0;
        // Opening runs on another thread, so that a store that blocks fails the test after 10
        // seconds instead of hanging the whole run.
        var opening = Task.Run(() =>
        {
            // The counter belongs to the current thread, so both readings must be taken inside the
            // task.
            var start = GC.GetAllocatedBytesForCurrentThread();
            var opened = Open();
            openingAllocated = GC.GetAllocatedBytesForCurrentThread() - start;
            return opened;
        });
        Assert.True(await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(10))) == opening, "opening the store hung");
        var store = await opening;
        // Read after the last await, since the test may resume on another thread, whose counter
        // has a different value.
        var before = GC.GetAllocatedBytesForCurrentThread();

        Assert.NotNull(store.SetAsidePath);
        // File.Exists is false for a directory, so both checks are needed to show that the name is
        // free.
        Assert.False(File.Exists(SavePath) || Directory.Exists(SavePath));
        var line = Assert.Single(_lines.Lines);
        Assert.Contains(reason, line.Line, StringComparison.Ordinal);
        store.SetInt("Coin", 5);
        Assert.True(store.Save());
        Assert.Equal(5, Reopen().GetInt("Coin"));
        // Adds what opening allocated to what this thread allocated since. The limit of 64 MiB
        // leaves room for ordinary work but not for the 1.5 GB file.
        Assert.True(openingAllocated + GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024 * 1024);
    }

    [Fact]
    public void SaveNeverWritesThroughALinkOrALeftoverAtATemporaryName_AndLeftoversAreCleared()
    {
        var victim = Path.Combine(_folder, "victim.txt");
        File.WriteAllText(victim, "keep me");
        // Writing to this name would follow the link and overwrite the victim, whose text is
        // checked below.
        File.CreateSymbolicLink(SavePath + ".tmp", victim);
        var leftover = SavePath + ".4242-1-0badcafe.tmp";
        File.WriteAllText(leftover, "{ \"version\": 1, \"integers\": { \"Coin\"");

        var store = Open();
        store.SetInt("Coin", 40);
        Assert.True(store.Save());
        // The second save has to replace an existing file, where the first one created it.
        store.SetInt("Coin", 41);
        Assert.True(store.Save());

        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.False(File.Exists(leftover));
        Assert.Equal(41, Reopen().GetInt("Coin"));
        Assert.Empty(Directory.GetFiles(_folder, "progress.json.*.tmp"));
    }

    [Fact]
    public void SaveOfANewerVersion_IsReadButLeftUntouched_WithOneLine()
    {
        // The extra garage section would be at risk in any rewrite, so the test compares the whole
        // text and not just the coins.
        const string newer = "{ \"version\": 2, \"integers\": { \"Coin\": 900 }, \"strings\": {}, \"garage\": { \"slots\": [1, 2] } }";
        File.WriteAllText(SavePath, newer);

        var store = Open();
        Assert.Equal(900, store.GetInt("Coin"));
        store.SetInt("Coin", 1000);
        Assert.False(store.Save());
        store.SaveInBackground();
        // Closed before the file is compared, so that closing is shown to write nothing either.
        store.Dispose();

        Assert.Equal(newer, File.ReadAllText(SavePath));
        var line = Assert.Single(_lines.Lines);
        Assert.Contains("newer version", line.Line, StringComparison.Ordinal);
        // The logged line ends with NotSavingReason, so a caller can show the same reason that the
        // log gives.
        Assert.EndsWith(store.NotSavingReason!, line.Line, StringComparison.Ordinal);
    }

    [Fact]
    public void UnreadableSaveThatCannotBeSetAside_IsKept_AndSavesGoBesideIt_UntilItCanBeMoved()
    {
        const string broken = "{ \"integers\": { \"Coin\": 12";
        File.WriteAllText(SavePath, broken);
        var stamp = SavePath + ".corrupt-" + Noon.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var taken = new List<string> { stamp };
        // Range(2, 8) yields 2 to 9, so together with the plain stamp nine names are taken. With
        // the clock held at Noon the store finds no free name and has to leave the broken save in
        // place.
        taken.AddRange(Enumerable.Range(2, 8).Select(n => $"{stamp}-{n}"));
        taken.ForEach(name => File.WriteAllText(name, "taken"));

        // First run: the save stays as it is, progress goes beside it.
        var first = Open(Noon);
        Assert.Equal(BesidePath, first.WritePath);
        Assert.True(_lines.Contains(LogLevel.Error, "nor moved aside"));
        first.SetInt("Coin", 75);
        Assert.True(first.Save());
        // Each run is closed before the next one opens, as a second store on a folder in use would
        // not save.
        first.Dispose();
        Assert.Equal(broken, File.ReadAllText(SavePath));

        // Second run, still stuck: the progress beside is played and saved to.
        var second = Open(Noon);
        Assert.Equal((75, BesidePath), (second.GetInt("Coin"), second.WritePath));
        second.SetInt("Coin", 80);
        Assert.True(second.Save());
        second.Dispose();

        // Third run, a minute later: the broken save is moved aside and the progress takes its name.
        var third = Open(Noon.AddMinutes(1));
        Assert.Equal((80, SavePath), (third.GetInt("Coin"), third.WritePath));
        Assert.False(File.Exists(BesidePath));
        Assert.Equal(broken, File.ReadAllText(third.SetAsidePath!));
        // The files that held the names must not have been overwritten in any of the three runs.
        taken.ForEach(name => Assert.Equal("taken", File.ReadAllText(name)));
    }

    /// <summary>
    /// The save holds 11 coins and the file beside it 22, so the number read tells which of them
    /// was played.
    /// </summary>
    [Theory]
    [InlineData(true, 11)]
    [InlineData(false, 22)]
    public void ReadableSaveAndAFileBeside_TheOneWrittenLaterIsPlayed_AndTheOtherKept(bool saveIsLater, int expected)
    {
        File.WriteAllText(SavePath, "{ \"version\": 1, \"integers\": { \"Coin\": 11 }, \"strings\": {} }");
        File.WriteAllText(BesidePath, "{ \"version\": 1, \"integers\": { \"Coin\": 22 }, \"strings\": {} }");
        // The write times are set by hand, one day apart, because two files written in a row could
        // be too close to tell which is later.
        File.SetLastWriteTimeUtc(saveIsLater ? BesidePath : SavePath, Noon.AddDays(-1));
        File.SetLastWriteTimeUtc(saveIsLater ? SavePath : BesidePath, Noon);

        var store = Open(Noon);

        // Whichever file wins, it is played under the save's own name and the name beside it is
        // freed.
        Assert.Equal((expected, SavePath), (store.GetInt("Coin"), store.WritePath));
        Assert.False(File.Exists(BesidePath));
        var older = Assert.Single(Directory.GetFiles(_folder, "*.older-*"));
        Assert.Contains(saveIsLater ? "22" : "11", File.ReadAllText(older), StringComparison.Ordinal);
    }

    [Fact]
    public void FolderThatCannotBeCreated_PlaysWithoutSaving_WithOneLine()
    {
        // Folders cannot be created under /proc on Linux, even by root, so this path fails whoever
        // runs the test.
        var store = KeyValueStore.Open("/proc/cityshift-test/progress.json", _log);
        _open.Add(store);

        store.SetInt("Coin", 3);
        Assert.False(store.Save());
        store.SaveInBackground();
        // True means that no background save is still running, not that anything was written.
        Assert.True(store.WaitForBackgroundSave(TimeSpan.FromSeconds(5)));

        Assert.Equal(3, store.GetInt("Coin"));
        var line = Assert.Single(_lines.Lines);
        Assert.Contains("cannot be created", line.Line, StringComparison.Ordinal);
    }

    [SystemFact("tmpfs")]
    public void FullDisk_FailsTheSaveWithOneLine_LeavesTheOldSaveWhole_AndTheNextSaveWorks()
    {
        var disk = Path.Combine(_folder, "disk");
        Directory.CreateDirectory(disk);
        // A file system of 64 KiB in memory can be filled in a moment without touching the real
        // disk.
        Assert.True(SystemFactAttribute.Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", disk));
        try
        {
            var path = Path.Combine(disk, "progress.json");
            var store = KeyValueStore.Open(path, _log);
            store.SetInt("Coin", 1);
            Assert.True(store.Save());
            var filler = Path.Combine(disk, "filler");
            using (var fill = File.Create(filler))
            {
                // Blocks of 4096 bytes are written until the disk refuses one. Flushing each block
                // makes the error surface inside the loop rather than when the stream is closed.
                Assert.Throws<IOException>(new Action(() =>
                {
                    while (true)
                    {
                        fill.Write(new byte[4096]);
                        fill.Flush(flushToDisk: true);
                    }
                }));
            }

            store.SetInt("Coin", 2);
            // 20,000 characters take about five blocks of 4096 bytes, which is more than the
            // filler left free.
            store.SetString("Padding", new string('x', 20_000));
            Assert.False(store.Save());
            store.SetInt("Coin", 3);
            store.SaveInBackground();
            Assert.True(store.WaitForBackgroundSave(TimeSpan.FromSeconds(10)));

            // Two lines for two failed attempts, one from Save and one from the background save.
            Assert.Equal(2, _lines.Lines.Count(l => l.Line.Contains("Could not save progress", StringComparison.Ordinal)));
            Assert.Equal(1, Peek(path));
            Assert.Empty(Directory.GetFiles(disk, "*.tmp"));
            Assert.True(store.HasUnsavedChanges);

            // Removing the filler frees the space. The store still holds the value 3 in memory, so
            // the same store can now write it.
            File.Delete(filler);
            Assert.True(store.Save());
            store.Dispose();
            Assert.Equal(3, Peek(path));
        }
        finally
        {
            // The lazy unmount works even if a failed assertion left files open; while the disk
            // stays mounted, Dispose could not delete the folder.
            SystemFactAttribute.Run("umount", "-l", disk);
        }
    }

    [SystemFact("strace")]
    public void RenameIsFollowedByAFlushOfTheFolder()
    {
        var trace = Path.Combine(_folder, "trace.txt");
        var start = new ProcessStartInfo("strace") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The -f option follows child processes and threads too, as the save may run on any of
        // them, and -e limits the trace to the calls searched for below.
        foreach (var argument in new[] { "-f", "-qq", "-e", "trace=openat,fsync,rename,renameat,renameat2", "-o", trace, "dotnet",
                     Path.Combine(AppContext.BaseDirectory, "CityShift.StoreProbe.dll"), SavePath, "once", "64" })
        {
            start.ArgumentList.Add(argument);
        }

        using (var probe = Process.Start(start)!)
        {
            probe.StandardError.ReadToEnd();
            Assert.True(probe.WaitForExit(60_000));
        }

        var lines = File.ReadAllLines(trace);
        // The closing quote right after the path keeps a longer temporary name from counting as
        // the save itself.
        var rename = Array.FindIndex(lines, l => l.Contains("rename", StringComparison.Ordinal) && l.Contains($"\"{SavePath}\"", StringComparison.Ordinal));
        Assert.True(rename >= 0, "no rename onto the save was traced");
        // The search starts at the rename, since opening the folder earlier would prove nothing
        // about the order.
        var folderOpen = Array.FindIndex(lines, rename, l => l.Contains("openat(", StringComparison.Ordinal) && l.Contains($"\"{_folder}\"", StringComparison.Ordinal));
        Assert.True(folderOpen > rename, "the folder was not opened after the rename");
        // A traced call ends with its result, so a line ending in "= 23" gives "23", and the next
        // check looks for fsync(23) with the result 0.
        var descriptor = lines[folderOpen][(lines[folderOpen].LastIndexOf('=') + 1)..].Trim();
        Assert.Contains(lines.Skip(folderOpen), l => l.Contains($"fsync({descriptor})", StringComparison.Ordinal) && l.TrimEnd().EndsWith("= 0", StringComparison.Ordinal));
        Assert.Equal(64, Reopen().GetInt("Coin"));
    }

    private KeyValueStore Open(DateTime? now = null)
    {
        var store = now is { } time ? KeyValueStore.Open(SavePath, _log, () => time) : KeyValueStore.Open(SavePath, _log);
        _open.Add(store);
        return store;
    }

    /// <summary>The coins in the save at <paramref name="path"/>, read by a store that is closed at once.</summary>
    private static int Peek(string path)
    {
        // It gets a log of its own, so that whatever this extra store reports does not count among
        // the lines a test checks.
        using var store = KeyValueStore.Open(path, new Log());
        return store.GetInt("Coin");
    }

    /// <summary>
    /// Closes the stores opened so far, which frees the folder and makes sure that the values come
    /// from disk.
    /// </summary>
    private KeyValueStore Reopen()
    {
        foreach (var store in _open)
        {
            store.Dispose();
        }

        return Open();
    }
}
