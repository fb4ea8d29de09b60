/*
 * Checks that a level's end, won or lost, starts a background save that brings changed progress to
 * disk, using a real store file in a temporary folder.
 */
using CityShift.Engine.Diagnostics;
using CityShift.Engine.Storage;

namespace CityShift.Game.Tests.Flow;

public sealed class LevelEndSaveTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("cityshift-levelend").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LevelEnd_WonOrLost_SavesTheProgress_OffTheFrame(bool won)
    {
        using var store = KeyValueStore.Open(Path.Combine(_folder, "progress.json"), new Log());
        using (var game = new GameFixture(store: store, runFirstFrame: true))
        {
            // Lets any save begun by the first frame finish, so that the change made next is
            // unsaved and the level's end has to be what writes it.
            Assert.True(store.WaitForBackgroundSave(TimeSpan.FromSeconds(10)));
            store.SetInt("CurrentLevel_0", 2);
            Assert.True(store.HasUnsavedChanges);

            if (won)
            {
                game.Manager.LevelComplete();
            }
            else
            {
                game.Manager.LevelFailed();
            }

            Assert.True(store.WaitForBackgroundSave(TimeSpan.FromSeconds(10)));

            Assert.False(store.HasUnsavedChanges);
        }

        // Reads the file itself, since the store's flag alone would not show what was written.
        Assert.Contains("\"CurrentLevel_0\": 2", File.ReadAllText(Path.Combine(_folder, "progress.json")), StringComparison.Ordinal);
    }
}
