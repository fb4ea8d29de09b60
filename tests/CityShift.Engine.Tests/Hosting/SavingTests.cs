/*
 * Runs a headless host on a real store file and reads that file back to see when progress reached
 * the disk. The constructor opens the store and passes it to the host along with a data folder
 * holding one listed scene. Saves made while frames run happen in the background, so a test must
 * run frames and then wait for the store before reading; Quit saves before it returns. SavedCoins
 * parses the file itself, so it shows what was written and not what the store has in memory.
 */
using System.Collections.Generic;
using System.Text.Json;
using CityShift.Engine.Diagnostics;
using CityShift.Engine.Hosting;
using CityShift.Engine.Scenes;
using CityShift.Engine.Storage;

namespace CityShift.Engine.Tests.Hosting;

/// <summary>When the runtime saves the progress by itself, and how a quit request ends the loops.</summary>
public sealed class SavingTests : IDisposable
{
    private readonly DataFolder _data = new(new Dictionary<string, string>
    {
        ["Scenes/SceneList"] = """{ "asset": "SceneList", "Scenes": [ "Scenes/First" ] }""",
        ["Scenes/First"] = """{ "scene": "First", "objects": [ { "name": "A" } ] }""",
    });

    private readonly string _folder = Directory.CreateTempSubdirectory("cityshift-saving").FullName;
    private readonly KeyValueStore _store;
    private readonly HeadlessHost _host;

    public SavingTests()
    {
        _store = KeyValueStore.Open(Path.Combine(_folder, "progress.json"), new Log());
        _host = new HeadlessHost(new RuntimeOptions { DataRoot = _data.Root, Store = _store, RethrowComponentExceptions = true });
    }

    internal sealed class PauseWatcher : Component
    {
        public List<bool> Pauses { get; } = new();

        protected internal override void OnApplicationPause(bool paused) => Pauses.Add(paused);
    }

    /// <summary>
    /// The host goes first because it uses the store, and the store is closed before its folder is
    /// deleted.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _store.Dispose();
        _data.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData("scene load", true)]
    [InlineData("request during a frame", true)]
    [InlineData("window loses the focus", true)]
    [InlineData("window is minimised", true)]
    [InlineData("window gains the focus", false)]
    [InlineData("window state unchanged", false)]
    [InlineData("plain frames", false)]
    public void ProgressIsSavedOffTheFrame_AtTheMomentsThatCount(string moment, bool saves)
    {
        var runtime = _host.Runtime;
        // Sets the starting state, and the frame lets it settle before there is anything to save.
        // Only the "gains the focus" case starts unfocused, so its later report is a real change,
        // while the same report in the "unchanged" case is not.
        runtime.ReportWindowState(focused: moment != "window gains the focus", minimised: false);
        _host.Frame();
        // Written after that frame, so a save found later must come from the moment under test.
        runtime.Store.SetInt("Coin", 77);

        switch (moment)
        {
            case "scene load":
                runtime.Scenes.LoadScene("First");
                break;
            case "request during a frame":
                runtime.CreateObject("Asker").AddComponent<Scenes.LifecycleTests.Recorder>().OnUpdate = r =>
                {
                    // The request only marks the save as wanted. Were the data captured here, the
                    // file would hold 77 and not the 78 written next.
                    r.Runtime.RequestSave();
                    r.Runtime.Store.SetInt("Coin", 78); // written later in the same frame: in the save too
                    // Cleared so that the later frames neither ask again nor write again.
                    r.OnUpdate = null;
                };
                break;
            case "window loses the focus":
                runtime.ReportWindowState(focused: false, minimised: false);
                break;
            case "window is minimised":
                runtime.ReportWindowState(focused: true, minimised: true);
                break;
            case "window gains the focus":
            case "window state unchanged":
                runtime.ReportWindowState(focused: true, minimised: false);
                break;
        }

        _host.Frames(3);
        // Must succeed in the cases without a save too, where there is nothing to wait for.
        Assert.True(_store.WaitForBackgroundSave(TimeSpan.FromSeconds(10)));

        // Without a save there is no file, so null is expected and the change must still count as
        // unsaved.
        Assert.Equal(saves ? (moment == "request during a frame" ? 78 : 77) : (int?)null, SavedCoins());
        Assert.Equal(!saves, _store.HasUnsavedChanges);
    }

    [Fact]
    public void Minimising_PausesTheApplication_AndRestoringResumesIt()
    {
        var watcher = _host.Runtime.CreateObject("Watcher").AddComponent<PauseWatcher>();

        _host.Runtime.ReportWindowState(focused: true, minimised: true);
        // Only the focus changes here. The window stays minimised, so this must not add a second
        // pause.
        _host.Runtime.ReportWindowState(focused: false, minimised: true);
        _host.Runtime.ReportWindowState(focused: true, minimised: false);

        Assert.Equal(new[] { true, false }, watcher.Pauses);
    }

    [Fact]
    public void QuitRequestedFromAnotherThread_EndsTheRun_AndQuitSavesAtOnce()
    {
        var runtime = _host.Runtime;
        runtime.Store.SetInt("Coin", 5);
        var asker = new Thread(() => runtime.RequestQuit("SIGTERM"));
        runtime.CreateObject("Asker").AddComponent<Scenes.LifecycleTests.Recorder>().OnUpdate = r =>
        {
            // Joining makes sure the request has been made before frame 10 ends. The count is 10
            // in one frame only, which matters because a thread cannot be started twice.
            if (r.Runtime.Clock.FrameCount == 10)
            {
                asker.Start();
                asker.Join();
            }
        };

        // Allows 600 s of game time, far more than ten frames, so only the quit request can end
        // the run this early.
        _host.RunGameTime(600);
        runtime.Quit();

        Assert.InRange(runtime.Clock.FrameCount, 10, 11);
        // Read without waiting for a background save: the value must be on disk when Quit returns.
        Assert.Equal(("SIGTERM", (int?)5), (runtime.QuitReason, SavedCoins()));
    }

    /// <summary>
    /// Gives null both when nothing has been saved and when the file has no "Coin"; a file without
    /// "integers" throws.
    /// </summary>
    private int? SavedCoins()
    {
        var path = Path.Combine(_folder, "progress.json");
        if (!File.Exists(path))
        {
            return null;
        }

        using var document = JsonDocument.Parse(File.ReadAllBytes(path));
        return document.RootElement.GetProperty("integers").TryGetProperty("Coin", out var coins) ? coins.GetInt32() : null;
    }
}
