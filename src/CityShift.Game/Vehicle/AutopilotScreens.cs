using CityShift.Engine.Interface;
using CityShift.Engine.Scenes;
using CityShift.Game.Economy;
using CityShift.Game.Flow;
using CityShift.Game.Screens;
using CityShift.Game.Services;

namespace CityShift.Game.Vehicle;

/// <summary>
/// The autopilot's choices on the gameplay interface's screens, as a player would make them: close
/// the store's review dialog ("Later") and the popups, play the coming bonus level, spin the slot machine and double its win when an advert
/// is there to watch, claim the level reward and go on, try a lost level again. A button is pressed
/// only once it has been on screen for <see cref="ReadSeconds"/> (real time, so that entrance
/// animations have settled and an advert's pause does not stall it).
/// </summary>
internal sealed class AutopilotScreens
{
    /// <summary>Seconds a button is looked at before it is pressed.</summary>
    public const double ReadSeconds = 0.6;

    /// <summary>Seconds the autopilot waits for a doubled slot win before it declines instead.</summary>
    private const double DoubleTimeout = 20.0;

    /// <summary>Coins the autopilot keeps in hand when it buys a paint (a new player's starting coins).</summary>
    private const int CoinsKept = 500;

    /// <summary>Whether it buys and selects a paint when it has coins to spare.</summary>
    public bool GoesShopping { get; set; }

    private Button? _candidate;
    private double _candidateSince;
    private SceneObject? _doubledPopup;
    private double _doubledAt;

    /// <summary>
    /// Whether one of the interface's screens covers the game (so the driving keys are let go), and
    /// the button to press now, if any.
    /// </summary>
    public bool Choose(UIManager ui, double now, out Button? press)
    {
        press = null;
        var wanted = Wanted(ui, now, out var covered);
        if (wanted is null || !ReferenceEquals(wanted, _candidate))
        {
            _candidate = wanted;
            _candidateSince = now;
            return covered;
        }

        if (now - _candidateSince >= ReadSeconds && wanted.IsActiveAndEnabled && wanted.Interactable)
        {
            press = wanted;
            _candidate = null;
            if (wanted.SceneObject.Name == "DoubleButton")
            {
                _doubledPopup = wanted.SceneObject.Parent;
                _doubledAt = now;
            }
        }

        return covered;
    }

    private static bool Shown(SceneObject? panel) => panel is { ActiveInHierarchy: true };

    private static Button? ButtonUnder(SceneObject? panel, string name) =>
        panel?.FindDescendant(name)?.GetComponent<Button>() is { } button && button.IsActiveAndEnabled ? button : null;

    /// <summary>
    /// In the garage: buy the cheapest paint that leaves the starting coins in hand when the shown
    /// vehicle has none, select it, then play (Pro mode) or go back.
    /// </summary>
    private Button? GarageButton(GarageSystem garage)
    {
        if (GoesShopping && Shop.Instance is { } shop && garage.currentVehicle is { } vehicle)
        {
            if (shop.PurchaseOptionsPopup is { ActiveInHierarchy: true } popup)
            {
                return shop.LastItemUI?.CustomizationItem is { } wanted && CurrencyManager.Get(wanted.Currency) >= wanted.Price
                    ? shop.PurchaseWithCoinsBtn
                    : ButtonUnder(popup, "Close");
            }

            var id = vehicle.garageSettings.VehicleID;
            if (Unpainted(shop, id))
            {
                if (shop.LastItemUI is { CustomizationItem.ItemType: ShopDatabase.CustomizationItem.CustomizationsTypes.BodyPaint } tapped)
                {
                    if (!tapped.IsLocked && tapped.SelectButton is { IsActiveAndEnabled: true } choose)
                    {
                        return choose;
                    }

                    if (tapped.IsLocked && tapped.BuyButton is { IsActiveAndEnabled: true } buy && ReferenceEquals(tapped, PaintToBuy(shop, id, null)))
                    {
                        return buy;
                    }
                }

                if (PaintToBuy(shop, id, null) is { Clickable: { } tile })
                {
                    return tile;
                }
            }
        }

        return garage.SelectButton is { IsActiveAndEnabled: true } select ? select : garage.backButton;
    }

    private static bool Unpainted(Shop shop, int vehicleId) =>
        shop.Runtime.Store.GetString(Flow.ProgressKeys.Customization(nameof(ShopDatabase.CustomizationItem.CustomizationsTypes.BodyPaint), vehicleId), "NA") == "NA";

    /// <summary>
    /// The cheapest locked paint the balance buys while keeping the starting coins, for a vehicle
    /// with no paint chosen: a tile of the shop, or (with <paramref name="catalogue"/>) any item of it.
    /// </summary>
    private static Shop.ItemUIStructure? PaintToBuy(Shop shop, int vehicleId, ShopCustomizationsList? catalogue)
    {
        if (!Unpainted(shop, vehicleId))
        {
            return null;
        }

        var spare = CurrencyManager.Get(CurrencyType.Coin) - CoinsKept;
        if (catalogue is not null)
        {
            foreach (var item in catalogue.items)
            {
                if (item is { ItemType: ShopDatabase.CustomizationItem.CustomizationsTypes.BodyPaint, Price: > 0 } && item.Price <= spare)
                {
                    return new Shop.ItemUIStructure { CustomizationItem = item };
                }
            }

            return null;
        }

        Shop.ItemUIStructure? best = null;
        foreach (var tile in shop.items)
        {
            if (tile is { IsLocked: true, CustomizationItem: { } item } && item.Price <= spare && (best is null || item.Price < best.CustomizationItem!.Price))
            {
                best = tile;
            }
        }

        return best;
    }

    private Button? Wanted(UIManager ui, double now, out bool covered)
    {
        covered = true;
        if (CityShift.Engine.Platform.PlatformServices.For(ui.Runtime).Review is CityShift.Engine.Platform.LocalReviewService { Dialog: { } review } && Shown(review))
        {
            // The store's review dialog covers every screen; a player answers it first.
            return ButtonUnder(review, "LaterButton");
        }

        if (GarageSystem.Instance is { } garage)
        {
            if (garage.IsOpen)
            {
                return GarageButton(garage);
            }

            // Before the first touch, with coins to spare and an unpainted vehicle, it goes shopping.
            if (GoesShopping && garage.GarageButton is { IsActiveAndEnabled: true } open && Shop.Instance is { } shop
                && LevelsManager.Instance?.CurrentPlayerVehicle is { } vehicle && PaintToBuy(shop, vehicle.garageSettings.VehicleID, shop.DefaultCustomizations) is not null)
            {
                return open;
            }
        }

        if (Shown(ui.SlotMachineActivatingObject))
        {
            return SlotMachineButton(ui.SlotMachineActivatingObject!, now);
        }

        if (Shown(ui.VehicleUnlockedPopup))
        {
            return ui.VehicleContinueBtn;
        }

        if (Shown(ui.NewModeUnlocked))
        {
            return ButtonUnder(ui.NewModeUnlocked, "LaterButton");
        }

        if (Shown(ui.ModesChangingNotification))
        {
            return ButtonUnder(ui.ModesChangingNotification, "OkButton");
        }

        if (Shown(ui.ConfirmationBonusLevelUI))
        {
            return ui.PlayBonusLevelButton;
        }

        if (Shown(ui.LevelCompletedUI))
        {
            if (ButtonUnder(ui.LevelCompletedUI, "ClaimButton") is { } claim)
            {
                return claim;
            }

            // The coins of the claim fly to the counter first; a player waits for them.
            return CashEffect.Instance is { IsRunning: true } ? null : ButtonUnder(ui.LevelCompletedUI, "NextButton");
        }

        if (Shown(ui.LevelFailedUI))
        {
            return ButtonUnder(ui.LevelFailedUI, "RetryButton");
        }

        covered = Shown(ui.DoubleRewardPopup) || Shown(ui.PausePanel) || Shown(ui.ModesUI);
        return null;
    }

    private Button? SlotMachineButton(SceneObject panel, double now)
    {
        var slot = SlotMachine.Instance;
        if (slot is null || slot.isSpinning)
        {
            return null;
        }

        var popup = slot.ResultPopup?.SceneObject;
        if (!Shown(popup))
        {
            // Before the result: spin once the button is there (it hides itself when pressed).
            return ButtonUnder(panel, "SpinButton");
        }

        if (ReferenceEquals(_doubledPopup, popup))
        {
            // Doubling: the count-up closes the screen by itself; decline only if it never comes.
            return now - _doubledAt > DoubleTimeout ? ButtonUnder(popup, "NoThanksButton") : null;
        }

        return AdsManager.Instance.RewardedLoaded ? ButtonUnder(popup, "DoubleButton") : ButtonUnder(popup, "NoThanksButton");
    }
}
