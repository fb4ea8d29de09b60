/*
 * Guards against static events carrying listeners from one runtime into the next, first by
 * scanning the types of the game assembly, then by leaving a real listener behind.
 */
using CityShift.Engine.Scenes;
using CityShift.Game.Flow;

namespace CityShift.Game.Tests.Flow;

public sealed class StaticEventTests
{
    [Fact]
    public void EveryStaticEventOfTheGame_CanBeEmptiedWhenARuntimeEnds()
    {
        var unclearable = typeof(GameAssembly).Assembly.GetTypes().SelectMany(StaticEvents.Unclearable);
        Assert.Empty(unclearable);
    }

    [Fact]
    public void AListenerLeftBehindByOneRun_IsNotReachedByTheNext()
    {
        var heard = 0;
        using (var first = new GameFixture())
        {
            LevelsManager.OnLevelCompleted += _ => heard++; // never removed
            first.Host.Frame();
            first.Manager.LevelComplete();
            Assert.Equal(1, heard);
        }

        using var second = new GameFixture(runFirstFrame: true);
        second.Manager.LevelComplete();
        Assert.Equal(1, heard);
        // The second run did raise the event, so the unchanged count means that the old listener
        // was gone.
        Assert.Contains("completed 0", second.Events);
    }
}
