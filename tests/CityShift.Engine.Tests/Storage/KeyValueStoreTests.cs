/*
 * Tests the basic contract of KeyValueStore: defaults for missing keys, the bool adapter over
 * integers, and what is on disk after a save, an interrupted write or a corrupt file. Each test
 * works in a temporary folder of its own, which Dispose removes. The tests on disk follow one
 * path: prepare a file or save one, open a store on it, then compare the values read and the files
 * left behind.
 */
using CityShift.Engine.Diagnostics;
using CityShift.Engine.Storage;

namespace CityShift.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// The new Guid keeps tests that run at the same time out of each other's folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cityshift-store-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _lines = new();
    private readonly Log _log;

    public KeyValueStoreTests()
    {
        Directory.CreateDirectory(_folder);
        _log = new Log(null, _lines);
    }

    private string SavePath => Path.Combine(_folder, "progress.json");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void MissingKeys_ReadAsTheirDefaults_AndPresenceIsTested()
    {
        using var store = KeyValueStore.Open(SavePath, _log);

        Assert.Equal(-1, store.GetInt("unlocknextmap", -1));
        Assert.Equal("0", store.GetString("LastSpinDate", "0"));
        Assert.False(store.HasKey("FirstTimeStart"));
        store.SetInt("FirstTimeStart", 1);
        Assert.True(store.HasKey("FirstTimeStart"));
        // The stored value is 1, so getting the default 0 shows that keys differ by case.
        Assert.Equal(0, store.GetInt("firsttimestart", 0));
    }

    /// <summary>
    /// A null stored value means that the key is left out, and then the default decides. Otherwise
    /// just 1 reads as true: 2 and -1 give false even with a default of true.
    /// </summary>
    [Theory]
    [InlineData(null, false, false)]
    [InlineData(null, true, true)]
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    [InlineData(2, true, false)]
    [InlineData(-1, true, false)]
    public void BoolAdapter_IsTrueOnlyForAStoredOne(int? stored, bool defaultValue, bool expected)
    {
        var store = KeyValueStore.InMemory();
        if (stored is { } value)
        {
            store.SetInt("flag", value);
        }

        Assert.Equal(expected, store.GetBool("flag", defaultValue));
    }

    [Fact]
    public void BoolAdapter_StoresOneOrZero()
    {
        var store = KeyValueStore.InMemory();
        store.SetBool("on", true);
        store.SetBool("off", false);
        // The default 9 would show up if either key had not been stored.
        Assert.Equal((1, 0), (store.GetInt("on", 9), store.GetInt("off", 9)));
    }

    [Fact]
    public void SavedValues_AreThereAtTheNextStart_WithoutAClosingSave()
    {
        using var store = KeyValueStore.Open(SavePath, _log);
        store.SetInt("Coin", 1250);
        store.SetString("LastSpinDate", "133500000000000000");
        Assert.True(store.Save());
        store.SetInt("Coin", 99); // changed after the save and never saved: the process dies here
        // Closing the store does not write pending changes, so the file still holds 1250 and not
        // 99.
        store.Dispose();

        using var reopened = KeyValueStore.Open(SavePath, _log);
        Assert.Equal(1250, reopened.GetInt("Coin", 0));
        Assert.Equal("133500000000000000", reopened.GetString("LastSpinDate", "0"));
    }

    [Fact]
    public void WriteInterruptedBeforeTheRename_LeavesThePreviousSaveWhole()
    {
        using var store = KeyValueStore.Open(SavePath, _log);
        store.SetInt("Coin", 500);
        store.Save();
        store.Dispose();
        // The cut-off text lies at the temporary name, not at the save's own, so opening must
        // ignore it and the next save must get past it.
        File.WriteAllText(SavePath + ".tmp", "{ \"version\": 1, \"integers\": { \"Coin\": 9"); // killed mid-write

        var reopened = KeyValueStore.Open(SavePath, _log);
        Assert.Equal(500, reopened.GetInt("Coin", 0));
        reopened.SetInt("Coin", 600);
        Assert.True(reopened.Save());
        reopened.Dispose();
        using var third = KeyValueStore.Open(SavePath, _log);
        Assert.Equal(600, third.GetInt("Coin", 0));
    }

    /// <summary>
    /// The cases are JSON cut short, JSON of the wrong shape, a value of the wrong type, and text
    /// that is no JSON. One wrong value is enough to reject the whole file.
    /// </summary>
    [Theory]
    [InlineData("{ \"integers\": { \"Coin\": ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"version\": 1, \"integers\": { \"Coin\": \"lots\" }, \"strings\": {} }")]
    [InlineData("\u0000\u0001binary")]
    public void CorruptSave_IsSetAsideReported_AndPlayGoesOnFromDefaults(string content)
    {
        File.WriteAllText(SavePath, content);

        using var store = KeyValueStore.Open(SavePath, _log);

        Assert.Equal(0, store.GetInt("Coin", 0));
        Assert.NotNull(store.SetAsidePath);
        Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));
        Assert.False(File.Exists(SavePath));
        Assert.True(_lines.Contains(LogLevel.Error, "could not be read"));
        store.SetInt("Coin", 10);
        Assert.True(store.Save());
        // Read again after a save, because saving must leave the copy that was set aside as it
        // was.
        Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));
    }
}
