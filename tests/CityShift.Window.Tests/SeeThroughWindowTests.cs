/*
 * Runs the game's see-through scene twice, with the amount 0 and then 1, and compares the two
 * screenshots: the box's red may show only in the second, while the wall elsewhere must cover as
 * many pixels in both.
 */
using Raylib_cs;

namespace CityShift.Window.Tests;

/// <summary>See-through scenery in a real window: a red box behind a wall whose material may thin out.</summary>
public sealed class SeeThroughWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("cityshift-seethrough").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [DisplayFact]
    public void AWallInTheRegion_ShowsWhatItHides_OnlyWhileTheRegionIsOn()
    {
        static bool Red(Color c) => c.R > 70 && c.R > c.G + 40 && c.R > c.B + 40;
        static bool Wall(Color c) => c.R is > 35 and < 90 && Math.Abs(c.R - c.B) < 25 && Math.Abs(c.R - c.G) < 20;
        int RedBehindTheWall(string amount, out Picture picture)
        {
            var shot = Path.Combine(_folder, $"seethrough-{amount}.png");
            var result = GameProcess.RunHost(60, "seethrough", shot, amount);
            Assert.True(result.ExitCode == 0, result.Output);
            picture = Picture.Load(shot);
            // The area is 100 by 110 pixels, 11,000 in all, so the 2,500 asked for below is a
            // little under a quarter of it.
            return picture.Count(590, 400, 690, 510, Red);
        }

        var hidden = RedBehindTheWall("0", out var off);
        var shown = RedBehindTheWall("1", out var on);

        Assert.Equal(0, hidden);
        Assert.True(shown > 2500, $"only {shown} red pixels through the wall");
        // This area holds 144,000 pixels; without the minimum, the equality below would also pass
        // with no wall in either picture.
        Assert.True(on.Count(280, 160, 1000, 360, Wall) > 100000, "the wall away from the line of sight is not drawn as before");
        Assert.Equal(off.Count(280, 160, 1000, 360, Wall), on.Count(280, 160, 1000, 360, Wall));
    }
}
