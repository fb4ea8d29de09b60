using CityShift.Engine.Storage;
using CityShift.Game.Economy;
using CityShift.Game.Flow;
using CityShift.Game.Tests.Flow;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Tests.EndToEnd;

/// <summary>The garage, the shop and the daily wheel played through by the autopilot on the game's own data.</summary>
public sealed class GarageEndToEndTests
{
    [Fact]
    public void AFreshSave_EarnsCoins_BuysAndSelectsAPaint_AndTheNextLevelsVehicleWearsIt()
    {
        using var run = new FlowRun("Gameplay", store => store.SetInt(ProgressKeys.Coin, 500), autopilot: true);
        run.Autopilot!.GoesShopping = true;

        // Level 0 pays its pickups and reward; at the start of level 1 the autopilot has coins to spare.
        Assert.True(run.PlayUntil(() => run.EventsNamed("LevelSpawned").Count >= 3, 400), string.Join("\n", run.LogLines.Lines.TakeLast(20).Select(l => l.Line)));

        // Level 2 is driven in the vehicle of level 1, for which the paint was bought and selected.
        run.Play(1);
        var vehicle = LevelsManager.Instance!.CurrentPlayerVehicle!;
        var vehicleId = vehicle.garageSettings.VehicleID;
        var bought = Assert.Single(run.EventsNamed("ItemBought"), e => e.GetProperty("vehicle").GetInt32() == vehicleId);
        var name = bought.GetProperty("item").GetString()!;
        Assert.Contains(run.EventsNamed("ItemSelected"), e => e.GetProperty("vehicle").GetInt32() == vehicleId && e.GetProperty("item").GetString() == name);
        var item = run.Runtime.Resources.Load<ShopCustomizationsList>("Shop/Customizations").items.Single(i => i.Name == name);
        Assert.Equal(item.UniqueID, run.Store.GetString(ProgressKeys.Customization("BodyPaint", vehicleId)));
        Assert.True(run.Store.GetBool(ProgressKeys.ShopItemBought(name, vehicleId)));
        Assert.Contains(run.EventsNamed("CoinsDeducted"), e => e.GetProperty("amount").GetInt32() == item.Price);

        var body = vehicle.GetComponent<VehicleCustomizationsHandler>()!.BodyRenderers;
        Assert.NotEmpty(body);
        Assert.All(body, slot => Assert.Same(item.BodyPaint.BodyMaterial, slot.Renderer!.SharedMaterial));
    }

    [Fact]
    public void TheDailyWheel_OnTheFirstLaunch_CreditsItsSegmentOnce_AndDoesNotComeBackTheSameDay()
    {
        using var run = new FlowRun("Map", store => store.SetInt(ProgressKeys.ShowWheel, 1), autopilot: true);
        DailyWheel? wheel = null;

        Assert.True(run.PlayUntil(() => (wheel ??= run.Runtime.FindFirst<DailyWheel>()) is { } w && run.EventsNamed("WheelSpun").Count > 0 && !w.spinWheelUI!.ActiveInHierarchy, 60));

        var spin = Assert.Single(run.EventsNamed("WheelSpun"));
        Assert.Equal("free", spin.GetProperty("paid").GetString());
        Assert.Equal(wheel!.rewardAmount[spin.GetProperty("segment").GetInt32()], spin.GetProperty("coins").GetInt32());
        Assert.Equal(spin.GetProperty("coins").GetInt32(), run.EventsNamed("CoinsAdded").Single().GetProperty("amount").GetInt32());
        Assert.Equal(0, run.Store.GetInt(ProgressKeys.ShowWheel));

        // A second launch the same day: the flag is set again, but no spin is due.
        run.Store.SetInt(ProgressKeys.ShowWheel, 1);
        run.Runtime.Scenes.LoadScene("Map");
        run.Play(1.5);
        Assert.NotNull(run.Runtime.FindFirst<DailyWheel>());
        Assert.False(run.Runtime.FindFirst<DailyWheel>()!.spinWheelUI!.ActiveInHierarchy);
        Assert.Single(run.EventsNamed("WheelSpun"));
    }
}
