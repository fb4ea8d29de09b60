using Raylib_cs;

namespace CityShift.Window.Tests.Economy;

/// <summary>The coin payment and the slot machine's screen over the first level, in a real window.</summary>
public sealed class EconomyWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("cityshift-economy").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static string Data => Path.Combine(Path.GetDirectoryName(GameProcess.ProgramPath())!, "data");

    private static bool Gold(Color c) => c.R > 200 && c.G > 150 && c.B < 110 && c.R > c.B + 120;

    private static bool Light(Color c) => c.R > 170 && c.G > 170 && c.B > 170 && Math.Abs(c.R - c.B) < 40;

    [DisplayFact]
    public void CoinPayment_MidFlight_ShowsCoinsBetweenTheMiddleAndTheCounter_WhichCountsUp()
    {
        var shot = Path.Combine(_folder, "cash.png");

        var result = GameProcess.RunHost(90, "economy", shot, "cash", Data);

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.DoesNotContain("error", result.Output, StringComparison.Ordinal);
        var picture = Picture.Load(shot);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));

        // The counter at the top left: its coin icon and its white digits, counting from 500 towards 600.
        Assert.True(picture.Count(30, 30, 90, 85, Gold) > 900, "no coin icon on the counter");
        // (A coin on its way may cover part of the digits.)
        Assert.True(picture.Count(90, 35, 220, 80, Light) > 120, "no digits on the counter");

        // Coins scattered around the middle of the screen and on their way to the counter.
        Assert.True(picture.Count(440, 200, 840, 520, Gold) > 4000, "no coins around the middle");
        Assert.True(picture.Count(60, 60, 440, 300, Gold) > 600, "no coins on their way to the counter");
    }

    [DisplayFact]
    public void SlotMachine_AfterASpin_ShowsTheHeartsTheThreeReelsAndTheResult()
    {
        var shot = Path.Combine(_folder, "slot.png");

        var result = GameProcess.RunHost(90, "economy", shot, "slot", Data);

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.DoesNotContain("error", result.Output, StringComparison.Ordinal);
        var picture = Picture.Load(shot);
        static bool Red(Color c) => c.R > 190 && c.G < 100 && c.B < 110;
        static bool ReelFace(Color c) => c.R > 230 && c.G > 225 && c.B > 210 && c.B < 240;
        static bool Green(Color c) => c.G > 150 && c.R < 110 && c.B < 130;

        Assert.True(picture.Count(520, 200, 760, 280, Red) > 2500, "the three hearts are not in their sockets");
        for (var reel = 0; reel < 3; reel++)
        {
            var x = 400 + (reel * 167);
            Assert.True(picture.Count(x, 290, x + 146, 445, ReelFace) > 2000, $"reel {reel + 1} is not shown");
        }

        // The result popup below the reels: the win in gold, and the green button that doubles it.
        Assert.True(picture.Count(380, 510, 900, 650, Gold) > 3000, "no result");
        Assert.True(picture.Count(500, 580, 700, 635, Green) > 5000, "no double button");
        Assert.True(picture.Count(520, 480, 760, 500, Green) < 50, "the spin button stayed after the spin");
    }
}
