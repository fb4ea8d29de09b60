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

    private static Process Probe(params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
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
        probe.StandardError.ReadToEnd();
        Assert.True(probe.WaitForExit(30_000));
        Assert.NotEqual(0, probe.ExitCode);

        Assert.Equal(1250, KeyValueStore.Open(SavePath, new Log()).GetInt("Coin", 0));
    }

    [Fact]
    public void ProcessKilledWhileSaving_LeavesAWholeSave_WithTheLastBalanceItReported()
    {
        for (var round = 0; round < 3; round++)
        {
            using var probe = Probe(SavePath);
            var reported = 0;
            for (var lines = 0; lines < 40 + (round * 37); lines++)
            {
                reported = int.Parse(probe.StandardOutput.ReadLine()!, CultureInfo.InvariantCulture);
            }

            probe.Kill();
            probe.WaitForExit(30_000);

            // The probe may have saved a few more before the kill landed, never less than it reported.
            var store = KeyValueStore.Open(SavePath, new Log());
            Assert.Null(store.SetAsidePath);
            Assert.True(store.GetInt("Coin", 0) >= reported, $"saved {store.GetInt("Coin", 0)}, reported {reported}");
        }
    }
}
