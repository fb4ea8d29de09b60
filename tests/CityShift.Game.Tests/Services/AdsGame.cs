using System.Collections.Generic;
using System.Numerics;
using CityShift.Engine.Diagnostics;
using CityShift.Engine.Interface;
using CityShift.Engine.Platform;
using CityShift.Game.Services;

namespace CityShift.Game.Tests.Services;

/// <summary>
/// The small gameplay scene with the local advertising service (initialisation 0.2 s, loads 1 s,
/// interstitials closable after 3 s, rewarded adverts ending after 5 s), an AdsManager template with
/// its unit identifiers, and the game's event recorder writing to memory.
/// </summary>
internal sealed class AdsGame : IDisposable
{
    private readonly StringWriter _events = new();
    private readonly EventLog _eventLog;
    private readonly GameEventRecorder _recorder;

    public AdsGame(string settingsFields = "", string managerFields = "")
    {
        // The gameplay interface asks for adverts of its own; these tests make every request themselves.
        Game = new GameFixture(withInterface: false, extraFiles: new Dictionary<string, string>
        {
            ["Ads/Frame"] = """
                { "name": "Frame", "components": [ { "type": "UiRect", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] }, { "type": "Image" } ],
                  "children": [
                    { "name": "Content", "components": [ { "type": "UiRect", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] } ] },
                    { "name": "Countdown", "components": [ { "type": "UiRect" }, { "type": "TextLabel" } ] },
                    { "name": "CloseButton", "components": [ { "type": "UiRect", "AnchorMin": [1, 0], "AnchorMax": [1, 0], "Pivot": [1, 0], "AnchoredPosition": [-20, 20], "SizeDelta": [80, 80] }, { "type": "Image" }, { "type": "Button" } ] }
                  ] }
                """,
            ["Ads/Card"] = """{ "name": "Card", "components": [ { "type": "UiRect" }, { "type": "Image" } ] }""",
            ["Platform/LocalAds"] = $$"""
                { "asset": "LocalAdSettings", "InitializeSeconds": 0.2, "LoadSeconds": 1, "InterstitialSeconds": 3, "RewardedSeconds": 5,
                  "Frame": "Ads/Frame", "InterstitialCreatives": [ "Ads/Card" ], "RewardedCreatives": [ "Ads/Card" ], "Banner": "Ads/Card" {{settingsFields}} }
                """,
            ["Scenes/Map"] = """{ "scene": "Map", "objects": [ { "name": "AdsManager", "template": "Prefabs/AdsManager" } ] }""",
            ["Prefabs/AdsManager"] = $$"""
                { "name": "AdsManager", "components": [ { "type": "AdsManager", "InterstitialID": "test:interstitial", "RewardedID": "test:rewarded",
                  "BannerID": "test:banner" {{managerFields}} } ] }
                """,
        });
        _eventLog = new EventLog(_events, () => Game.Runtime.Clock.Time);
        _recorder = new GameEventRecorder(Game.Runtime, _eventLog);
        Game.Host.Frame();
    }

    public GameFixture Game { get; }

    public LocalAdService Service => (LocalAdService)PlatformServices.For(Game.Runtime).Ads;

    /// <summary>The advert lines of the event log, without their times.</summary>
    public List<string> AdEvents
    {
        get
        {
            var lines = new List<string>();
            foreach (var line in _events.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                if (line.Contains("\"Ad", StringComparison.Ordinal))
                {
                    lines.Add(line[(line.IndexOf(",\"event\"", StringComparison.Ordinal) + 1)..]);
                }
            }

            return lines;
        }
    }

    /// <summary>Places the designer's AdsManager in the scene, as a scene file does.</summary>
    public AdsManager Place() => Game.Runtime.Instantiate(Game.Runtime.Resources.LoadTemplate("Prefabs/AdsManager")).GetComponent<AdsManager>()!;

    /// <summary>Runs until the service is idle (nothing loading, nothing waiting to be answered).</summary>
    public void Settle() => Game.Host.RunFor(1.5);

    public void PressClose()
    {
        var rect = Service.Overlay!.CloseButton!.GetComponent<UiRect>()!;
        Span<Vector2> corners = stackalloc Vector2[4];
        rect.GetScreenCorners(corners);
        Game.Host.Script.PointerDown(0, (corners[0] + corners[2]) * 0.5f);
        Game.Host.Frame();
        Game.Host.Script.PointerUp(0);
        Game.Host.Frame();
    }

    public void Dispose()
    {
        _recorder.Dispose();
        _eventLog.Dispose();
        Game.Dispose();
    }
}
