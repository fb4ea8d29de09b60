/*
 * Pins down the keys under which progress is stored, the default each one reads as, and the kind
 * of value it may be read as. The first test reads through a loaded gameplay scene, the others
 * need only an in-memory store or the key builders. Saved progress is found again by these exact
 * strings, so a changed expectation here means that existing saves are no longer read.
 */
using CityShift.Engine.Storage;
using CityShift.Game.Flow;

namespace CityShift.Game.Tests.Flow;

public sealed class ProgressKeysTests
{
    [Fact]
    public void FreshInstall_StartsAtEasyLevelZero_WithLocksOnAndSoundOn()
    {
        // No frame is run, so the values are those present once the scene has been loaded.
        using var game = new GameFixture();
        var store = game.Runtime.Store;

        // Read through the game's own defaults, so that a wrong default in the key table shows here.
        Assert.Equal("CurrentLevel_0", game.Manager.LEVEL_KEY);
        Assert.Equal(0, ProgressKeys.ReadInt(store, game.Manager.LEVEL_KEY));
        Assert.True(LevelsManager.MODE_HARD_LOCK);
        Assert.True(LevelsManager.MODE_PRO_LOCK);
        // The first entry is skipped, so nothing is asserted here about the lock of the first
        // area.
        Assert.All(ProgressKeys.MapLocks.Skip(1), key => Assert.True(ProgressKeys.ReadBool(store, key)));
        Assert.All(new[] { ProgressKeys.Music, ProgressKeys.Sound, ProgressKeys.VehicleSound }, key => Assert.Equal(1, ProgressKeys.ReadInt(store, key)));
        Assert.Equal("0", ProgressKeys.ReadString(store, ProgressKeys.LastSpinDate));
        Assert.Equal((-1, -1), (ProgressKeys.ReadInt(store, ProgressKeys.UnlockNextMap), ProgressKeys.ReadInt(store, ProgressKeys.LastUnlocked)));
        Assert.Equal("NA", ProgressKeys.ReadString(store, ProgressKeys.Customization("BodyPaint", 3)));
        Assert.False(ProgressKeys.ReadBool(store, ProgressKeys.ShopItemBought("Red Flame", 3)));
        Assert.Equal(0, ProgressKeys.ReadInt(store, ProgressKeys.VehicleUnlocked(3)));
        Assert.Equal(1, ProgressKeys.ReadInt(store, ProgressKeys.VehicleUnlocked(7))); // the interface marks it as the scene starts
        // Coin must be absent rather than 0: the start scene grants its coins only when the key is
        // missing, and this fixture never enters that scene.
        Assert.False(store.HasKey(ProgressKeys.Coin));
    }

    [Fact]
    public void ReadingAKey_AsAnotherKind_OrAKeyTheGameDoesNotHave_IsRefused()
    {
        // The store is empty, so each refusal comes from the key and the kind asked for, not from
        // a stored value.
        var store = KeyValueStore.InMemory();
        Assert.Throws<ArgumentException>(() => ProgressKeys.ReadInt(store, ProgressKeys.LastSpinDate));
        Assert.Throws<ArgumentException>(() => ProgressKeys.ReadBool(store, ProgressKeys.Coin));
        Assert.Throws<ArgumentException>(() => ProgressKeys.ReadInt(store, "coin"));
    }

    [Fact]
    public void MapAreasFourAndFive_ShareOneLock()
    {
        // Writing through one index and reading through the other shows the shared key. The
        // default of true differs from the false just written, so a separate key for index 4 would
        // fail the first check, and a separate key for index 5 would still hold false at the
        // second.
        var store = KeyValueStore.InMemory();
        store.SetBool(ProgressKeys.MapLocks[5], false);
        Assert.False(store.GetBool(ProgressKeys.MapLocks[4], true));
        store.SetBool(ProgressKeys.MapLocks[4], true);
        Assert.True(store.GetBool(ProgressKeys.MapLocks[5], true));
    }

    [Theory]
    [InlineData("BodyPaint", 3, "cusBodyPaint_3")]
    [InlineData("Steering", 12, "cusSteering_12")]
    public void CustomizationKey_JoinsTypeAndVehicle(string type, int vehicle, string expected) =>
        Assert.Equal(expected, ProgressKeys.Customization(type, vehicle));

    /// <summary>
    /// Leading, trailing and doubled spaces all go: " Gold  Rim " with vehicle 10 gives
    /// _item_GoldRim_v_10.
    /// </summary>
    [Theory]
    [InlineData("Red Flame", 2, "_item_RedFlame_v_2")]
    [InlineData(" Gold  Rim ", 10, "_item_GoldRim_v_10")]
    public void ShopItemKey_DropsEverySpace(string item, int vehicle, string expected) =>
        Assert.Equal(expected, ProgressKeys.ShopItemBought(item, vehicle));

    [Fact]
    public void KeysAreComposedAsPlainDecimals() =>
        Assert.Equal(("VehicleUnlocked_7", "CurrentLevel_1"), (ProgressKeys.VehicleUnlocked(7), ProgressKeys.CurrentLevel(1)));
}
