/*
 * Draws the VehicleLineup scene in a window for half a second, saves a screenshot and checks that
 * each sampled vehicle shows its paint. During the run a callback turns each sample's local point
 * into a window position, through the vehicle's transform and the scene's camera. After the run
 * the pixels around each position are averaged and compared with the paint. Samples and the points
 * array share one index, so their order must match.
 */
using System.Numerics;
using CityShift.Engine.Data;
using CityShift.Engine.Hosting;
using CityShift.Engine.Raylib;
using CityShift.Engine.Rendering;
using Raylib_cs;

namespace CityShift.Window.Tests.Vehicles;

/// <summary>The seven player vehicles drawn in a window: each shows its own paint where its model is.</summary>
public sealed class VehicleLineupWindowTests
{
    // A point on a painted face of each vehicle that the line-up camera sees, and that paint.
    private static readonly (string Vehicle, Vector3 Local, string Paint)[] Samples =
    {
        ("Car", new Vector3(0f, 1.02f, 1.45f), "#2F6FD6"),
        ("Taxi", new Vector3(0f, 1.02f, 1.45f), "#F4C21B"),
        ("PoliceCar", new Vector3(0f, 1.02f, 1.45f), "#F1F3F6"),
        ("Ambulance", new Vector3(0.7f, 2.56f, -2f), "#F6F6F2"),
        ("Bus", new Vector3(1.25f, 1.3f, -2f), "#2E9D5B"),
        ("FireTruck", new Vector3(0.5f, 1.3f, 4.1f), "#C81E1E"),
        ("Truck", new Vector3(1.2f, 1.3f, 3.3f), "#E2791E"),
    };

    private static string DataRoot()
    {
        // Climbs from the test's output folder towards the drive's root and takes the first folder
        // that holds the scene list, so the test does not depend on the build's folder depth.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "data", "Scenes", "SceneList.json")))
            {
                return Path.Combine(dir.FullName, "data");
            }
        }

        throw new DirectoryNotFoundException("the repository's data folder");
    }

    [Fact]
    public void Every_vehicle_shows_its_paint_in_the_line_up()
    {
        // Without a display the test ends here and counts as passed, with nothing checked.
        if (!WindowHost.DisplayAvailable)
        {
            return;
        }

        TypeRegistry.Register(typeof(CityShift.Game.GameAssembly).Assembly);
        var file = Path.Combine(Path.GetTempPath(), "cityshift-lineup-" + Guid.NewGuid().ToString("N") + ".png");
        var runtime = new Runtime(new RuntimeOptions { DataRoot = DataRoot() });
        var points = new Vector2[Samples.Length];
        var host = new WindowHost(new WindowSettings { Seconds = 0.5, ScreenshotFile = file, TargetFps = 0 });
        var exit = host.Run(runtime, Array.Empty<IFrameService>(), r => r.Scenes.LoadScene("VehicleLineup"), r =>
        {
            var camera = r.FindFirst<Camera>()!;
            for (var i = 0; i < Samples.Length; i++)
            {
                var vehicle = r.FindByName(Samples[i].Vehicle)!;
                // Taken from the live camera and vehicles, so a vehicle moved in the scene data
                // needs no new numbers here as long as the camera still sees the sampled face.
                var screen = camera.WorldToScreenPoint(vehicle.TransformPoint(Samples[i].Local));
                points[i] = new Vector2(screen.X, screen.Y);
            }
        });
        Assert.Equal(0, exit);

        var image = Raylib.LoadImage(file);
        try
        {
            for (var i = 0; i < Samples.Length; i++)
            {
                var (vehicle, _, paint) = Samples[i];
                var seen = Average(image, points[i]);
                Assert.True(LooksLike(seen, Colour(paint)), $"{vehicle} at {points[i]} shows {seen}, not its paint {paint}");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
            File.Delete(file);
        }
    }

    /// <summary>
    /// Expects "#RRGGBB" and gives each channel from 0 to 1: "#2F6FD6" is 47, 111, 214, so about
    /// (0.18, 0.44, 0.84).
    /// </summary>
    private static Vector3 Colour(string hex) => new(
        Convert.ToInt32(hex.Substring(1, 2), 16) / 255f,
        Convert.ToInt32(hex.Substring(3, 2), 16) / 255f,
        Convert.ToInt32(hex.Substring(5, 2), 16) / 255f);

    private static Vector3 Average(Image image, Vector2 at)
    {
        // Averages a square of 5 by 5 pixels, hence the 25 below, so that one odd pixel does not
        // decide the result.
        var sum = Vector3.Zero;
        for (var dy = -2; dy <= 2; dy++)
        {
            for (var dx = -2; dx <= 2; dx++)
            {
                var c = Raylib.GetImageColor(image, (int)at.X + dx, (int)at.Y + dy);
                sum += new Vector3(c.R, c.G, c.B) / 255f;
            }
        }

        return sum / 25f;
    }

    // Lighting changes how bright a face is, not its hue: compare the colours' shares of red, green and
    // blue; a white paint must also be bright, so that the grey road does not pass for it.
    private static bool LooksLike(Vector3 seen, Vector3 paint)
    {
        // The lower limit keeps a black pixel from dividing by zero; its shares become 0, too far
        // from any paint's to match. The paint has no such guard, so it must not be black.
        var a = seen / MathF.Max(seen.X + seen.Y + seen.Z, 1e-3f);
        var b = paint / (paint.X + paint.Y + paint.Z);
        // Judged by the paint's weakest channel: "#F6F6F2" has 242 / 255 = 0.95 and counts as
        // white, while "#F4C21B" has 0.11 and does not.
        var white = MathF.Min(paint.X, MathF.Min(paint.Y, paint.Z)) > 0.85f;
        return Vector3.Distance(a, b) < 0.12f && (!white || seen.Y > 0.6f);
    }
}
