/*
 * Takes the adverts through their whole life in one window: an interstitial, a rewarded advert and
 * a banner, one after another on a single runtime. RunFrame moves the game on in fixed steps of
 * 1/60 s without drawing, Draw puts the current interface on the screen, and Screenshot does both
 * and reads the pixels back. Presses go in through a ScriptedInput, aimed at rectangles the layout
 * has already placed. The order matters: each advert is closed before the next is shown, and the
 * list of rewards carries over between the steps.
 */
using System.Numerics;
using CityShift.Engine.Data;
using CityShift.Engine.Hosting;
using CityShift.Engine.Input;
using CityShift.Engine.Interface;
using CityShift.Engine.Platform;
using CityShift.Engine.Raylib.Interface;
using CityShift.Game.Services;
using Raylib_cs;

namespace CityShift.Window.Tests.Interface;

/// <summary>The local service's adverts, drawn from the game's own data in a 1280×720 window and closed by pointer.</summary>
[Collection(InterfaceWindowCollection.Name)]
public sealed class AdvertOverlayWindowTests
{
    private static readonly Color Sky = new(90, 140, 190, 255);

    /// <summary>
    /// Climbs from the test binary's folder until a folder holds data/Scenes/SceneList.json, so the
    /// depth of the build output does not matter. Above the drive's root Parent is null, which ends
    /// the loop and throws.
    /// </summary>
    private static string DataRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "data", "Scenes", "SceneList.json")))
            {
                return Path.Combine(dir.FullName, "data");
            }
        }

        throw new DirectoryNotFoundException("the repository's data folder");
    }

    private static void Draw(InterfaceDrawer drawer, Runtime runtime)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Sky);
        drawer.Frame(runtime);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Turns seconds into whole frames, 2.2 s being 132. Rounding keeps a product that lands just
    /// under a whole number from losing a frame. Nothing is drawn, so the window keeps its last
    /// picture.
    /// </summary>
    private static void Run(Runtime runtime, double seconds)
    {
        for (var i = 0; i < (int)Math.Round(seconds * 60); i++)
        {
            runtime.RunFrame(1f / 60f);
        }
    }

    /// <summary>
    /// Costs one frame of game time itself, which the countdown checks have to allow for. The
    /// picture goes through a PNG in the temp folder, and the native image is released once it is
    /// exported.
    /// </summary>
    private static Picture Screenshot(InterfaceDrawer drawer, Runtime runtime, string name)
    {
        runtime.RunFrame(1f / 60f);
        Draw(drawer, runtime);
        var image = Raylib.LoadImageFromScreen();
        var path = Path.Combine(Path.GetTempPath(), name);
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        return Picture.Load(path);
    }

    private static Vector2 Centre(UiRect rect)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        rect.GetScreenCorners(corners);
        return (corners[0] + corners[2]) * 0.5f;
    }

    /// <summary>
    /// The press and the release each get a frame of their own, so the runtime sees them as two
    /// states. The 3 must be the same in both calls, or the release would not belong to the press.
    /// </summary>
    private static void PressClose(Runtime runtime, ScriptedInput pointer, LocalAdOverlay overlay)
    {
        pointer.PointerDown(3, Centre(overlay.CloseButton!.GetComponent<UiRect>()!));
        runtime.RunFrame(1f / 60f);
        pointer.PointerUp(3);
        runtime.RunFrame(1f / 60f);
    }

    [InterfaceDisplayFact]
    public void InterstitialAndRewardedAdverts_DrawFullScreen_InTheGamesLook_AndClose_ByPointer()
    {
        // The AdsManager template below carries a component from the game's assembly, so its types
        // are registered before anything is loaded.
        TypeRegistry.Register(typeof(CityShift.Game.GameAssembly).Assembly);
        var pointer = new ScriptedInput();
        var runtime = new Runtime(new RuntimeOptions { DataRoot = DataRoot(), InputSource = pointer, RethrowComponentExceptions = true });
        var drawer = new InterfaceDrawer();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "advert test");
        try
        {
            drawer.Start(runtime);
            var manager = runtime.Instantiate(runtime.Resources.LoadTemplate("Prefabs/Services/AdsManager")).GetComponent<AdsManager>()!;
            var rewards = new List<(int Type, int Amount)>();
            AdsManager.OnRewarded += (type, amount) => rewards.Add((type, amount));
            // The amount is given first and the type second, while the event reports the type
            // first: this request comes back below as (0, 200).
            manager.RequestRewarded(200, 0);
            Draw(drawer, runtime);
            // No interstitial has been asked for here, yet one must be loaded after these 132
            // frames along with the rewarded advert.
            Run(runtime, 2.2);
            Assert.True(manager.InterstitialLoaded);
            Assert.True(manager.RewardedLoaded);
            var service = (LocalAdService)PlatformServices.For(runtime).Ads;

            manager.ShowInterstitial();
            Run(runtime, 1);
            var interstitial = Screenshot(drawer, runtime, "cityshift-advert-interstitial.png");
            var overlay = service.Overlay!;
            // With the screenshot's own frame, 61 frames or about 1.02 s have passed. A wait of
            // five seconds, rounded up to whole seconds, would read 4 here and be over after the
            // 4.1 s run below.
            Assert.Equal("Close in 4", overlay.Countdown!.Text);
            Assert.False(overlay.CanClose);

            // The dimmed frame covers the whole window; the card and its pizza are drawn inside it.
            Assert.True(interstitial.Count(0, 0, 1280, 40, c => c.R < 40 && c.G < 40 && c.B < 50) > 1280 * 30, "the frame is dark along the top");
            var pizza = Centre(runtime.FindByName("Pizza")!.GetComponent<UiRect>()!);
            var cheese = interstitial[(int)pizza.X, (int)pizza.Y + 60];
            Assert.True(cheese.R > 200 && cheese.G > 160 && cheese.B < 140, $"the cheese is yellow, found {cheese}");
            var card = runtime.FindByName("DocksidePizza")!.GetComponent<UiRect>()!;
            // The box starts at the card's centre and holds 400 × 200 = 80,000 pixels. One eighth
            // of them must be cream, which leaves room for whatever else is drawn on the card.
            Assert.True(interstitial.Count((int)Centre(card).X, 200, (int)Centre(card).X + 400, 400, c => c.R > 240 && c.G > 230 && c.B > 200) > 10000, "the card is cream");
            var tag = Centre(runtime.FindByName("AdTag")!.GetComponent<UiRect>()!);
            Assert.True(interstitial.Count((int)tag.X - 50, (int)tag.Y - 15, (int)tag.X + 50, (int)tag.Y + 15, c => c.R > 200 && c.G > 160 && c.B < 110) > 500, "the Advert tag is gold");

            Run(runtime, 4.1);
            Assert.True(overlay.CanClose);
            runtime.RunFrame(1f / 60f);
            Draw(drawer, runtime);
            PressClose(runtime, pointer, overlay);
            Assert.Null(service.Overlay);

            manager.ShowRewarded();
            Run(runtime, 3);
            var rewarded = Screenshot(drawer, runtime, "cityshift-advert-rewarded.png");
            overlay = service.Overlay!;
            Assert.Equal("Reward in 7", overlay.Countdown!.Text);
            // Unlike the interstitial, the rewarded advert can be closed while its countdown still
            // runs.
            Assert.True(overlay.CanClose);
            var close = Centre(overlay.CloseButton!.GetComponent<UiRect>()!);
            Assert.InRange(close.X, 1180f, 1260f);
            Assert.InRange(close.Y, 20f, 80f);
            var closeColour = rewarded[(int)close.X - 22, (int)close.Y - 10];
            Assert.True(closeColour.R is > 70 and < 120 && closeColour.B > closeColour.R, $"the close button is steel, found {closeColour}");
            var tyre = Centre(runtime.FindByName("Tyre")!.GetComponent<UiRect>()!);
            var rim = rewarded[(int)tyre.X, (int)tyre.Y - 92];
            Assert.True(rim.R > 180 && rim.B > 190, $"the tyre's rim is silver, found {rim}");

            Run(runtime, 7.2);
            // About 10.2 s have passed since the advert was shown, so the reward has been paid
            // while the overlay is still open. The check after closing makes sure that closing
            // does not pay it again.
            Assert.Equal(new[] { (0, 200) }, rewards);
            Screenshot(drawer, runtime, "cityshift-advert-rewarded-earned.png");
            PressClose(runtime, pointer, overlay);
            Assert.Null(service.Overlay);
            Assert.Single(rewards);

            // A banner along the bottom edge: a dark strip the window's width, the sky above it.
            manager.DefaultBannerPosition = 1;
            manager.RequestBanner();
            Run(runtime, 1.6);
            Assert.True(manager.Banner!.IsVisible);
            var banner = Screenshot(drawer, runtime, "cityshift-advert-banner.png");
            Assert.True(banner.Count(0, 650, 1280, 720, c => c.R < 50 && c.B < 60) > 1280 * 50, "the strip is dark");
            // Fifty pixels above the counted strip the clear colour must be untouched, so neither
            // the banner nor a closed advert's dimming covers the rest of the window.
            Assert.Equal(Sky, banner[640, 600]);
        }
        finally
        {
            // Graphics resources can only be released while the window's context exists, so the
            // drawer stops before the window closes.
            drawer.Stop();
            Raylib.CloseWindow();
            runtime.Shutdown();
        }
    }
}
