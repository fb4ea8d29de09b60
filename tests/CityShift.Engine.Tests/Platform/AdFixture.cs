/*
 * Boots a headless runtime over a small set of JSON resources and hands tests a LocalAdService to
 * drive. The constructor writes the resources, builds the host on their folder, loads scene "One",
 * runs one frame and only then takes the service from PlatformServices. A test asks for an advert
 * through Load or Loaded, moves time forward on Host, and closes what is on screen with
 * PressClose. Time passes only when the host is run, so an answer has to be waited for by running
 * frames.
 */
using System.Collections.Generic;
using System.Numerics;
using CityShift.Engine.Diagnostics;
using CityShift.Engine.Hosting;
using CityShift.Engine.Interface;
using CityShift.Engine.Platform;

namespace CityShift.Engine.Tests.Platform;

/// <summary>
/// A headless runtime with a local advertising service over a small data folder: initialisation in
/// 0.2 s, loads in 1 s, interstitials closable after 3 s, rewarded adverts paying 7 "Coins" after 5 s.
/// </summary>
internal sealed class AdFixture : IDisposable
{
    /// <summary>
    /// The child names are part of the contract: PressClose finds "CloseButton" by name, and
    /// loading the settings fails when the frame has no child of that name.
    /// </summary>
    public const string Frame = """
        { "name": "Frame", "components": [ { "type": "UiRect", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] }, { "type": "Image", "Color": "#101010" } ],
          "children": [
            { "name": "Content", "components": [ { "type": "UiRect", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [-200, -200] } ] },
            { "name": "Countdown", "components": [ { "type": "UiRect", "AnchorMin": [0, 0], "AnchorMax": [0, 0], "Pivot": [0, 0], "SizeDelta": [400, 60] }, { "type": "TextLabel" } ] },
            { "name": "CloseButton", "components": [ { "type": "UiRect", "AnchorMin": [1, 0], "AnchorMax": [1, 0], "Pivot": [1, 0], "AnchoredPosition": [-20, 20], "SizeDelta": [80, 80] }, { "type": "Image" }, { "type": "Button" } ] }
          ] }
        """;

    /// <summary>
    /// Backs the host's DataRoot, so it has to outlive the host; Dispose releases it last.
    /// </summary>
    private readonly DataFolder _data;

    /// <summary>
    /// The settingsFields text is spliced in as raw JSON after the last field, so it must bring its
    /// own leading comma, as in , "NoFill": true. An empty string leaves the object valid.
    /// </summary>
    public AdFixture(string settingsFields = "", string frame = Frame)
    {
        _data = new DataFolder(new Dictionary<string, string>
        {
            ["Scenes/SceneList"] = """{ "asset": "SceneList", "Scenes": [ "Scenes/One", "Scenes/Two" ] }""",
            ["Scenes/One"] = """{ "scene": "One", "objects": [ { "name": "InOne" } ] }""",
            ["Scenes/Two"] = """{ "scene": "Two", "objects": [ { "name": "InTwo" } ] }""",
            ["Ads/Frame"] = frame,
            ["Ads/Card"] = """{ "name": "Card", "components": [ { "type": "UiRect", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] }, { "type": "Image", "Color": "#E04040" } ] }""",
            ["Ads/Strip"] = """{ "name": "Strip", "components": [ { "type": "UiRect", "SizeDelta": [0, 100] }, { "type": "Image" } ] }""",
            ["Platform/LocalAds"] = $$"""
                { "asset": "LocalAdSettings", "InitializeSeconds": 0.2, "LoadSeconds": 1, "InterstitialSeconds": 3, "RewardedSeconds": 5,
                  "RewardType": "Coins", "RewardAmount": 7, "Frame": "Ads/Frame", "InterstitialCreatives": [ "Ads/Card" ],
                  "RewardedCreatives": [ "Ads/Card" ], "Banner": "Ads/Strip" {{settingsFields}} }
                """,
        });
        // Property initialisers run before the constructor body, so LogLines already exists when
        // the log is built on it.
        Host = new HeadlessHost(new RuntimeOptions { DataRoot = _data.Root, Log = new Log(null, LogLines), RethrowComponentExceptions = true });
        Runtime.Scenes.LoadScene("One");
        Host.Frame();
        // The cast makes the setup fail at once if the runtime supplies a different advert
        // implementation.
        Service = (LocalAdService)PlatformServices.For(Runtime).Ads;
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public LocalAdService Service { get; }

    public MemoryLogSink LogLines { get; } = new();

    public void Write(string resourcePath, string json) => _data.Write(resourcePath, json);

    /// <summary>Asks for an advert of <paramref name="format"/>; the answer fills in the returned record.</summary>
    public Answer Load(AdFormat format, string unitId = "unit/1")
    {
        // The record is returned still empty when the service answers later; run the host until
        // Answered is true before reading it.
        var answer = new Answer();
        if (format == AdFormat.Rewarded)
        {
            Service.LoadRewarded(unitId, (ad, error) => answer.Set(ad, error));
        }
        else
        {
            Service.LoadInterstitial(unitId, (ad, error) => answer.Set(ad, error));
        }

        return answer;
    }

    /// <summary>Initialises the service, loads an advert and waits for it.</summary>
    public IFullScreenAd Loaded(AdFormat format)
    {
        var answer = Load(format);
        // The 5 s limit leaves ample room for 0.2 s of initialisation plus 1 s of loading.
        Assert.True(Host.RunUntil(() => answer.Answered, 5), "the advert loads");
        // Answered is also true after a failed load, so a null Ad becomes an exception that
        // carries the service's error.
        return answer.Ad ?? throw new InvalidOperationException($"the load failed: {answer.Error}");
    }

    /// <summary>Presses the close button of the advert on screen with the mouse, as a player does: down one frame, up the next.</summary>
    public void PressClose()
    {
        // Needs an advert on screen: with Overlay null this line throws.
        var rect = Service.Overlay!.SceneObject.FindChild("CloseButton")!.GetComponent<UiRect>()!;
        Span<Vector2> corners = stackalloc Vector2[4];
        rect.GetScreenCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so half their sum is the centre of the button.
        Host.Script.PointerDown(0, (corners[0] + corners[2]) * 0.5f);
        Host.Frame();
        Host.Script.PointerUp(0);
        Host.Frame();
    }

    public void Dispose()
    {
        // Order matters: the runtime shuts down first, then its host goes, and the folder they
        // read from goes last.
        Runtime.Shutdown();
        Host.Dispose();
        _data.Dispose();
    }

    /// <summary>The answer to one load.</summary>
    internal sealed class Answer
    {
        public bool Answered { get; private set; }

        public IFullScreenAd? Ad { get; private set; }

        public AdError? Error { get; private set; }

        /// <summary>
        /// Set overwrites the earlier answer, so this count is what reveals a callback that was
        /// raised twice.
        /// </summary>
        public int Count { get; private set; }

        public void Set(IFullScreenAd? ad, AdError? error)
        {
            Answered = true;
            Ad = ad;
            Error = error;
            Count++;
        }
    }
}
