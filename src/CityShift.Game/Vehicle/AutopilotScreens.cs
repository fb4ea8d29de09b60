using CityShift.Engine.Interface;
using CityShift.Engine.Scenes;
using CityShift.Game.Economy;
using CityShift.Game.Screens;
using CityShift.Game.Services;

namespace CityShift.Game.Vehicle;

/// <summary>
/// The autopilot's choices on the gameplay interface's screens, as a player would make them: close
/// the popups, play the coming bonus level, spin the slot machine and double its win when an advert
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

    private Button? Wanted(UIManager ui, double now, out bool covered)
    {
        covered = true;
        if (GarageSystem.Instance is { IsOpen: true } garage)
        {
            // On a Pro level the garage waits for a choice: the vehicle on show is taken.
            return garage.SelectButton is { } select && select.IsActiveAndEnabled ? select : garage.backButton;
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
