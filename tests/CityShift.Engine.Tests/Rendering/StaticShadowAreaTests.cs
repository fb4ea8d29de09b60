/*
 * Checks when a kept shadow map has to be drawn again. Each case makes a first Update from fixed
 * inputs, changes at most one of them, and compares the second Update's answer and the Refreshes
 * count with the table. The kept area must still enclose the wanted one afterwards, whether or not
 * it was refreshed.
 */
using System.Numerics;
using CityShift.Engine.Rendering;

namespace CityShift.Engine.Tests.Rendering;

public sealed class StaticShadowAreaTests
{
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
    private static readonly object Viewer = new();

    public static TheoryData<string, bool> Changes => new()
    {
        { "nothing", false },
        { "a move inside the step", false },
        { "a move past the step", true },
        { "the sun turns", true },
        { "a static renderer comes or goes", true },
        { "another camera", true },
        { "the shadow distance", true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void TheKeptMap_IsDrawnAgainOnlyWhenItNoLongerCoversTheView(string change, bool redrawn)
    {
        var area = new StaticShadowArea();
        // A new area holds no map, so the first Update answers true and counts as refresh 1; hence
        // the 2 or 1 expected below.
        Assert.True(area.Update(Vector3.Zero, 35f, Sun, 1, Viewer));

        var (centre, radius, sun, version, viewer) = (Vector3.Zero, 35f, Sun, 1, Viewer);
        switch (change)
        {
            case "a move inside the step": centre = new Vector3(6f, 0f, 6f); break;     // 8.5 < 8.75
            // A move of 9 is just over the 8.75 step, which is a quarter of the radius 35.
            case "a move past the step": centre = new Vector3(0f, 0f, 9f); break;
            case "the sun turns": sun = Vector3.Normalize(new Vector3(0.35f, -1f, 0.4f)); break;
            case "a static renderer comes or goes": version = 2; break;
            case "another camera": viewer = new object(); break;
            case "the shadow distance": radius = 40f; break;
        }

        Assert.Equal(redrawn, area.Update(centre, radius, sun, version, viewer));
        Assert.Equal(redrawn ? 2 : 1, area.Refreshes);

        // Whatever happened, the kept map covers the wanted area.
        Assert.True(Vector3.Distance(area.Centre, centre) + radius <= area.Radius + 1e-4f);
    }

    [Fact]
    public void Invalidate_AsksForTheMapAgain()
    {
        var area = new StaticShadowArea();
        area.Update(Vector3.Zero, 35f, Sun, 1, Viewer);
        // Without this call the repeated Update would answer false, as the "nothing" case shows.
        area.Invalidate();
        Assert.True(area.Update(Vector3.Zero, 35f, Sun, 1, Viewer));
    }
}
