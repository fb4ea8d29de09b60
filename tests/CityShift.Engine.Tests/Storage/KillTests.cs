/*
 * Tests saving against real process death and against a second process on the same folder. Probe
 * starts the store probe program, whose arguments give the save path and, in some tests, a mode
 * and a balance. The tests let it die by itself, kill it while it saves, or have it hold the
 * folder, and then open the same save in this process to see what was kept.
 */
using System.Diagnostics;
using System.Globalization;
using CityShift.Engine.Diagnostics;
using CityShift.Engine.Storage;

namespace CityShift.Engine.Tests.Storage;

/// <summary>The save survives the process dying: a real process, killed right after or in the middle of saving.</summary>
public sealed class KillTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("cityshift-kill").FullName;

    private string SavePath => Path.Combine(_folder, "progress.json");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The streams are redirected so that a test can read what the probe reports and, by closing
    /// its input, tell it to quit.
    /// </summary>
    private static Process Probe(params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "CityShift.StoreProbe.dll"));
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        return Process.Start(start)!;
    }

    [Fact]
    public void BalanceSavedJustBeforeTheProcessDies_IsThereAtTheNextStart()
    {
        using var probe = Probe(SavePath, "once", "1250");
        // Reading to the end waits until the probe closes the stream, and keeps a full pipe from
        // blocking it before it exits.
        probe.StandardError.ReadToEnd();
        Assert.True(probe.WaitForExit(30_000));
        // A code other than 0 shows that the probe did not end normally, which this test depends
        // on.
        Assert.NotEqual(0, probe.ExitCode);

        using var store = KeyValueStore.Open(SavePath, new Log());
        Assert.Equal(1250, store.GetInt("Coin", 0));
    }

    [Fact]
    public void ProcessKilledWhileSaving_LeavesAWholeSave_WithTheLastBalanceItReported()
    {
        for (var round = 0; round < 3; round++)
        {
            using var probe = Probe(SavePath);
            var reported = 0;
            // The rounds read 40, 77 and 114 lines, so that the kill lands at different points of
            // the saving.
            for (var lines = 0; lines < 40 + (round * 37); lines++)
            {
                reported = int.Parse(probe.StandardOutput.ReadLine()!, CultureInfo.InvariantCulture);
            }

            probe.Kill();
            probe.WaitForExit(30_000);

            // The probe may have saved a few more before the kill landed, never less than it reported.
            using var store = KeyValueStore.Open(SavePath, new Log());
            Assert.Null(store.SetAsidePath);
            Assert.True(store.GetInt("Coin", 0) >= reported, $"saved {store.GetInt("Coin", 0)}, reported {reported}");
        }
    }

    [Fact]
    public void SecondCopyOnTheSameFolder_SaysSoOnce_ReadsTheSave_AndNeverWritesIt()
    {
        using var first = Probe(SavePath, "hold", "1250");
        Assert.Equal("ready", first.StandardOutput.ReadLine());
        // The bytes are taken before the second store opens and compared after it is closed, so
        // opening, both save calls and closing are all covered.
        var before = File.ReadAllBytes(SavePath);
        var lines = new MemoryLogSink();

        using (var second = KeyValueStore.Open(SavePath, new Log(null, lines)))
        {
            Assert.Equal(1250, second.GetInt("Coin", 0));
            second.SetInt("Coin", 1);
            Assert.False(second.Save());
            second.SaveInBackground();
            Assert.True(second.WaitForBackgroundSave(TimeSpan.FromSeconds(5)));
            // Single also checks the count: two refused saves still give one line.
            Assert.Contains("Another copy of the game", Assert.Single(lines.Lines).Line, StringComparison.Ordinal);
        }

        Assert.Equal(before, File.ReadAllBytes(SavePath));
        // The end of its input is what makes the holding probe quit and release the folder.
        first.StandardInput.Close();
        Assert.True(first.WaitForExit(30_000));

        // Once the first copy has quit, the folder is free again.
        using var later = KeyValueStore.Open(SavePath, new Log());
        later.SetInt("Coin", 1300);
        Assert.True(later.Save());
        Assert.Null(later.NotSavingReason);
    }
}
