/*
 * Checks that SeededRandom repeats its sequence for a given seed and injected clock, and that its
 * results keep within their bounds.
 */
using CityShift.Engine.Randomness;

namespace CityShift.Engine.Tests.Randomness;

public sealed class SeededRandomTests
{
    [Fact]
    public void SameSeed_SameSequence_AndTimeSeededChildrenFollowTheInjectedCalendar()
    {
        var now = new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Utc);
        var a = new SeededRandom(7, () => now);
        var b = new SeededRandom(7, () => now);

        Assert.Equal(Enumerable.Range(0, 20).Select(_ => a.Range(0, 100)), Enumerable.Range(0, 20).Select(_ => b.Range(0, 100)));
        // Both parents have made the same 20 draws and read the same time, so their children must
        // agree as well.
        Assert.Equal(a.CreateTimeSeeded().Range(0, 1_000_000), b.CreateTimeSeeded().Range(0, 1_000_000));
    }

    [Fact]
    public void Ranges_StayInBounds_AndTheDiscPointStaysInTheDisc()
    {
        var random = new SeededRandom(1);
        for (var i = 0; i < 2000; i++)
        {
            // For integers the upper bound is exclusive: 3 to 6 yields 3, 4 or 5.
            Assert.InRange(random.Range(3, 6), 3, 5);
            Assert.InRange(random.Range(-2f, 2f), -2f, 2f);
            Assert.InRange(random.InsideUnitCircle.Length(), 0f, 1f);
        }

        // An empty range returns its lower bound instead of throwing.
        Assert.Equal(4, random.Range(4, 4));
    }
}
