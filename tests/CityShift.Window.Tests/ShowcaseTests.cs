using Raylib_cs;

namespace CityShift.Window.Tests;

/// <summary>The showcase drawn in a real window, checked through its screenshot.</summary>
public sealed class ShowcaseTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("cityshift-window").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [DisplayFact]
    public void Showcase_DrawsSkyScenePictureInPictureAndDecal_ThenQuitsAndSaves()
    {
        var shot = Path.Combine(_folder, "shots", "showcase.png");
        var data = Path.Combine(_folder, "user");

        var result = GameProcess.Run(60, "--scene", "Showcase", "--screenshot", shot, "--seconds", "1.5", "--data-dir", data);

        Assert.True(result.ExitCode == 0, result.Output);
        var picture = Picture.Load(shot);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        Assert.True(picture.DistinctColours(8) > 300, "the picture is nearly blank");

        // Sky at the top, right of the inset: blue above red.
        static bool Sky(Color c) => c.B > c.R + 40 && c.B > 150;
        Assert.True(picture.Count(700, 0, 880, 30, Sky) > 4500, "no sky at the top");

        // The overhead camera's inset (top middle, 22 % of the window) shows the ground, not the sky.
        Assert.True(picture.Count(410, 40, 640, 160, Sky) < 500, "the inset camera shows sky");
        Assert.True(picture.Count(676, 30, 716, 110, Sky) > 2500, "sky missing beside the inset");

        // The decal projected onto the ground in front of the camera: a red target mark.
        static bool Red(Color c) => c.R > 170 && c.G < 110 && c.B < 110;
        Assert.True(picture.Count(660, 480, 890, 640, Red) > 1500, "no decal on the ground");

        // The interface showcase draws over the 3D scene: its dark panel fills the right side.
        static bool Panel(Color c) => c.R < 70 && c.G < 75 && c.B < 85 && Math.Abs(c.R - c.B) < 30;
        if (File.Exists(Path.Combine(Path.GetDirectoryName(GameProcess.ProgramPath())!, "data", "Prefabs", "Showcase", "Interface.json")))
        {
            Assert.True(picture.Count(1240, 300, 1262, 700, Panel) > 6000, "the interface panel is not over the scene");
        }

        // Closing ran the quit path, which saves the progress.
        Assert.True(File.Exists(Path.Combine(data, "progress.json")), "the progress was not saved on quit");
    }

    [DisplayFact]
    public void Screenshot_NeedsSeconds()
    {
        var result = GameProcess.Run(30, "--scene", "Showcase", "--screenshot", Path.Combine(_folder, "x.png"));

        Assert.Equal(2, result.ExitCode);
        Assert.Contains("--seconds", result.Output, StringComparison.Ordinal);
    }
}
