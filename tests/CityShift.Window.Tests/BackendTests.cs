/*
 * Starts the test host as a separate process for each test and judges it by what it leaves behind:
 * exit code, text files and a picture. The files go into a temporary folder made for each test and
 * deleted afterwards.
 */
using Raylib_cs;

namespace CityShift.Window.Tests;

/// <summary>The window host and renderer driven by the backend's test host in a child process.</summary>
public sealed class BackendTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("cityshift-backend").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [DisplayFact]
    public void FrameServices_StartInTheOpenWindow_DrawOverTheSceneInOrder_AndStopBeforeItCloses()
    {
        var shot = Path.Combine(_folder, "services.png");
        var log = Path.Combine(_folder, "calls.txt");

        var result = GameProcess.RunHost(60, "services", shot, log);

        Assert.True(result.ExitCode == 0, result.Output);
        // Services start in ascending order and stop in the reverse order, and the window is still
        // open at both stops.
        Assert.Equal(
            new[] { "start 10 window=True", "start 20 window=True", "start", "frame 10", "frame 20", "stop 20 window=True", "stop 10 window=True" },
            File.ReadAllLines(log));
        var picture = Picture.Load(shot);
        static bool Magenta(Color c) => c.R > 240 && c.G < 20 && c.B > 240;
        static bool Cyan(Color c) => c.R < 20 && c.G > 240 && c.B > 240;
        // Compares green with the other channels instead of using fixed limits, so lit and shaded
        // faces of the box both count.
        static bool Green(Color c) => c.G > c.R + 40 && c.G > c.B + 40;

        // Order 10 draws first, order 20 over it; both over the green box of the 3D scene.
        Assert.True(picture.Count(545, 265, 635, 455, Cyan) > 15000, "the later service is not on top");
        Assert.True(picture.Count(645, 265, 735, 455, Magenta) > 15000, "the earlier service is missing");
        Assert.True(picture.Count(760, 200, 900, 500, Green) > 5000, "the 3D scene is missing around the overlays");
    }

    [DisplayFact]
    public void Thumbnail_DrawsTheTemplateOnATransparentBackground_AndLeavesNothingBehind()
    {
        var file = Path.Combine(_folder, "thumb.png");

        var result = GameProcess.RunHost(60, "thumbnail", file);

        Assert.True(result.ExitCode == 0, result.Output);
        var picture = Picture.Load(file);
        Assert.Equal((128, 96), (picture.Width, picture.Height));
        var opaque = picture.Count(0, 0, 128, 96, c => c.A > 200);
        // Of 12288 pixels, between 1536 and 11059 must be opaque: fewer would mean that hardly
        // anything was drawn, more that the background was filled in.
        Assert.InRange(opaque, 128 * 96 / 8, 128 * 96 * 9 / 10);
        Assert.True(picture[0, 0].A == 0 && picture[127, 95].A == 0, "the corners are not transparent");
        // The child process writes this count next to the picture; anything but zero means the
        // thumbnail left something behind.
        Assert.Equal("0", File.ReadAllText(file + ".roots"));
    }
}
