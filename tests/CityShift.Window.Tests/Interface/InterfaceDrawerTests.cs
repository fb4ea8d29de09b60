/*
 * Checks the interface drawer by reading pixels back from a real Raylib window: widget colours
 * where the layout puts them, the fallback font, and which way up a render texture appears. The
 * first two tests share Draw, which opens the window, runs the showcase and returns the screen as
 * an image once the window is closed again. The runtime outlives the window, so a test can still
 * ask the layout where a widget lies and sample the image there. The third test keeps its own
 * window, because its texture must be made and freed while that window is open.
 */
using System.Numerics;
using CityShift.Engine.Diagnostics;
using CityShift.Engine.Hosting;
using CityShift.Engine.Interface;
using CityShift.Engine.Raylib.Interface;
using Raylib_cs;

namespace CityShift.Window.Tests.Interface;

/// <summary>
/// Raylib has one window per process, so these tests share a collection with the others that open
/// one here.
/// </summary>
[Collection(InterfaceWindowCollection.Name)]
public sealed class InterfaceDrawerTests
{
    /// <summary>
    /// The search goes upwards from the test binary, and the scene list marks the right data
    /// folder. Running out of parents throws.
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

    /// <summary>
    /// Warnings and errors land in the same list, so a check for a single warning also fails when
    /// an error is logged. Information is dropped.
    /// </summary>
    private sealed class Lines : ILog
    {
        public List<string> Warnings { get; } = new();

        public void Info(string message)
        {
        }

        public void Warning(string message) => Warnings.Add(message);

        public void Error(string message) => Warnings.Add(message);
    }

    private static readonly Color Sky = new(90, 140, 190, 255);

    /// <summary>Opens a 1280×720 window, draws <paramref name="frames"/> frames of the showcase interface and returns the screen.</summary>
    private static Raylib_cs.Image Draw(InterfaceDrawer drawer, Runtime runtime, int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "interface test");
        try
        {
            // The drawer starts only once the window is open, since fonts and textures need its
            // graphics context. For the same reason it is stopped before the window closes.
            drawer.Start(runtime);
            runtime.Instantiate(runtime.Resources.LoadTemplate("Prefabs/Showcase/Interface"));
            for (var i = 0; i < frames; i++)
            {
                runtime.RunFrame(1f / 60f);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Sky);
                drawer.Frame(runtime);
                Raylib.EndDrawing();
            }

            // The pixels are copied to ordinary memory before the finally block closes the window,
            // so the image stays usable. The caller owns it and must unload it.
            return Raylib.LoadImageFromScreen();
        }
        finally
        {
            drawer.Stop();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// The path is relative to the showcase's root object, "Interface". The midpoint of two
    /// opposite corners is the centre in screen pixels, which are also the pixels of the returned
    /// image.
    /// </summary>
    private static Vector2 Centre(Runtime runtime, string path)
    {
        var rect = runtime.FindByName("Interface")!.Find(path)!.GetComponent<UiRect>()!;
        Span<Vector2> corners = stackalloc Vector2[4];
        rect.GetScreenCorners(corners);
        return (corners[0] + corners[2]) * 0.5f;
    }

    /// <summary>
    /// Fractions are cut off: a point at (300.7, 40.2) reads pixel (300, 40).
    /// </summary>
    private static Color At(Raylib_cs.Image image, Vector2 point) => Raylib.GetImageColor(image, (int)point.X, (int)point.Y);

    [InterfaceDisplayFact]
    public void Showcase_DrawsItsWidgetsWhereTheLayoutPutsThem()
    {
        var runtime = new Runtime(new RuntimeOptions { DataRoot = DataRoot(), RethrowComponentExceptions = true });
        var drawer = new InterfaceDrawer();
        var image = Draw(drawer, runtime, 10);
        try
        {
            // The picture stays in the temp folder to be looked at; no check reads it.
            Raylib.ExportImage(image, Path.Combine(Path.GetTempPath(), "cityshift-interface.png"));
            // A machine without the font file still passes; where the file exists, the drawer must
            // have loaded it.
            Assert.True(drawer.HasOwnFont || !File.Exists(InterfaceDrawer.FontPath));

            // Screen y grows downwards, so this samples a little to the right of the coin's centre
            // and above it.
            var coin = At(image, Centre(runtime, "Panel/Coin") + new Vector2(8f, -8f));
            Assert.True(coin.R > 180 && coin.G > 120 && coin.B < 110, $"the coin is gold, found {coin}");
            var play = At(image, Centre(runtime, "Panel/PlayButton") + new Vector2(-50f, 0f));
            Assert.True(play.G > 150 && play.R < 110, $"the play button is green, found {play} at {Centre(runtime, "Panel/PlayButton")}");
            var panel = At(image, Centre(runtime, "Panel/Bar") + new Vector2(0f, -20f));
            Assert.True(panel.R < 60 && panel.B < 80, $"the panel is dark, found {panel}");
            // No widget covers this point, so the clear colour must come through exactly.
            var open = At(image, new Vector2(400f, 200f));
            Assert.Equal(Sky, open);
            // Only asks that something is drawn 71 pixels below the wheel's centre, whatever its
            // colour.
            var wheelRim = At(image, Centre(runtime, "Hud/SteeringWheel") + new Vector2(0f, 71f));
            Assert.NotEqual(Sky, wheelRim);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [InterfaceDisplayFact]
    public void MissingFont_FallsBackToRaylibsOwnFont_WithOneWarning_AndStillDrawsText()
    {
        var log = new Lines();
        var runtime = new Runtime(new RuntimeOptions { DataRoot = DataRoot(), Log = log, RethrowComponentExceptions = true });
        var drawer = new InterfaceDrawer("/nonexistent/font.ttf");
        var image = Draw(drawer, runtime, 3);
        try
        {
            Assert.False(drawer.HasOwnFont);
            // Three frames have been drawn, so a single entry also shows that the warning is not
            // repeated on every frame.
            Assert.Single(log.Warnings);
            Assert.Contains("Raylib's own font", log.Warnings[0]);

            // Somewhere in the title's box, letters are drawn in white.
            var title = runtime.FindByName("Interface")!.Find("Panel/Title")!.GetComponent<UiRect>()!;
            Span<Vector2> corners = stackalloc Vector2[4];
            title.GetScreenCorners(corners);
            // Counts pixels with red above 200; the sky's red is 90, so bare background adds
            // nothing. The loops need an upright box with corner 0 at the smaller coordinates;
            // otherwise they do not run, and the count of 0 fails the check.
            var lit = 0;
            for (var x = (int)corners[0].X; x < (int)corners[2].X; x++)
            {
                for (var y = (int)corners[0].Y; y < (int)corners[2].Y; y++)
                {
                    lit += Raylib.GetImageColor(image, x, y).R > 200 ? 1 : 0;
                }
            }

            Assert.True(lit > 50, $"only {lit} bright pixels in the title");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [InterfaceDisplayFact]
    public void ARenderTextureSprite_IsDrawnTheRightWayUp()
    {
        var runtime = new Runtime(new RuntimeOptions { DataRoot = DataRoot(), RethrowComponentExceptions = true });
        var drawer = new InterfaceDrawer();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "thumbnail test");
        // An Id of 0 means no texture was made, so the cleanup can tell whether there is one to
        // free if an earlier step throws.
        var target = default(RenderTexture2D);
        try
        {
            drawer.Start(runtime);
            // OpenGL keeps a render texture's rows from the bottom up. Drawn like an ordinary
            // texture it would show the blue half on top, which is what the two samples below
            // would catch.
            target = Raylib.LoadRenderTexture(64, 64);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Color.Blue);
            Raylib.DrawRectangle(0, 0, 64, 32, Color.Red); // the top half, as it is drawn
            Raylib.EndTextureMode();
            var sprite = drawer.Textures.Register("Thumbnails/Test", target);

            var canvas = runtime.CreateObject("Canvas").AddComponent<Canvas>();
            var node = runtime.CreateObject("Thumbnail", canvas.SceneObject);
            node.AddComponent<UiRect>().Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300f, 300f), new Vector2(300f, 300f));
            node.AddComponent<CityShift.Engine.Interface.Image>().Sprite = sprite;
            runtime.RunFrame(1f / 60f);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Sky);
            drawer.Frame(runtime);
            Raylib.EndDrawing();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                // The halves meet at y 300, so 230 and 370 both lie 30 pixels inside the element's
                // edges and far from the seam, where filtering could mix the colours.
                var top = Raylib.GetImageColor(image, 300, 230); // the element spans 200..400 on screen
                var bottom = Raylib.GetImageColor(image, 300, 370);
                Assert.True(top.R > 200 && top.B < 60, $"the top is red, found {top}");
                Assert.True(bottom.B > 200 && bottom.R < 60, $"the bottom is blue, found {bottom}");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            drawer.Stop();
            // The texture belongs to the window's graphics context, so it is freed before the
            // window closes.
            if (target.Id != 0)
            {
                Raylib.UnloadRenderTexture(target);
            }

            Raylib.CloseWindow();
        }
    }
}
