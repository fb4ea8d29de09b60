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

        // Sky at the top left: blue above red.
        static bool Sky(Color c) => c.B > c.R + 40 && c.B > 150;
        Assert.True(picture.Count(0, 0, 200, 40, Sky) > 7000, "no sky at the top left");

        // The overhead camera's inset (top right, 22 % of the window) shows the ground, not the sky.
        Assert.True(picture.Count(990, 40, 1240, 160, Sky) < 500, "the inset camera shows sky");
        Assert.True(picture.Count(1080, 186, 1270, 210, Sky) > 3000, "sky missing below the inset");

        // The decal projected onto the ground below the camera: a red target mark.
        static bool Red(Color c) => c.R > 170 && c.G < 110 && c.B < 110;
        Assert.True(picture.Count(500, 440, 780, 640, Red) > 1500, "no decal on the ground");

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
