using System.Numerics;
using CityShift.Engine.Input;
using CityShift.Engine.Interface;
using CityShift.Engine.Platform;
using CityShift.Engine.Scenes;
using CityShift.Game.Economy;
using CityShift.Game.Flow;

namespace CityShift.Game.Vehicle;

/// <summary>
/// The autopilot's part before driving: in the start and map scenes it taps what a player taps to
/// get to a level (accepts the privacy policy, taps to continue after loading, collects the bonus
/// reward, and presses play on the selected level once the map has come to rest). It presses the
/// buttons with a pointer through the interface's routing, down one frame and up the next, and leaves
/// adverts to <see cref="Autopilot"/>.
/// </summary>
public sealed class AutopilotMenus : Component
{
    /// <summary>The pointer the menus are tapped with (the mouse is pointer 0, the advert closer 9).</summary>
    private const int MenuPointer = 8;

    /// <summary>Seconds a button is on screen before it is tapped, as a player takes to see it.</summary>
    private const double ReactionSeconds = 0.4;

    /// <summary>The input the taps are reported through (the autopilot's own).</summary>
    public ScriptedInput? Keys;

    private Button? _seen;
    private double _seenAt;
    private bool _pointerDown;
    private Scene? _lookedAt;
    private bool _hasMenus;

    /// <summary>The buttons tapped so far, by object name, oldest first (for tests and logs).</summary>
    public System.Collections.Generic.List<string> Tapped { get; } = new();

    /// <inheritdoc />
    protected override void Update()
    {
        if (Keys is null)
        {
            return;
        }

        if (_pointerDown)
        {
            Keys.PointerUp(MenuPointer);
            _pointerDown = false;
            return;
        }

        if (PlatformServices.For(Runtime).Ads is LocalAdService { Overlay: not null })
        {
            return;
        }

        var next = HasMenus() ? NextButton() : null;
        if (next is null)
        {
            _seen = null;
            return;
        }

        if (!ReferenceEquals(next, _seen))
        {
            _seen = next;
            _seenAt = Time.RealtimeSinceStartup;
            return;
        }

        if (Time.RealtimeSinceStartup - _seenAt >= ReactionSeconds && next.GetComponent<UiRect>() is { } rect)
        {
            Span<Vector2> corners = stackalloc Vector2[4];
            rect.GetScreenCorners(corners);
            Keys.PointerDown(MenuPointer, (corners[0] + corners[2]) * 0.5f);
            _pointerDown = true;
            Tapped.Add(next.SceneObject.Name);
            Log.Info($"Autopilot: tapping \"{next.SceneObject.Name}\".");
            _seen = null;
        }
    }

    /// <summary>The button a player would tap now, or null.</summary>
    private Button? NextButton()
    {
        if (Runtime.FindFirst<GDPR>() is { GDPRUi.ActiveInHierarchy: true, AcceptButton: { } accept } && Usable(accept))
        {
            return accept;
        }

        if (Runtime.FindFirst<LoadingScreen>() is { TapToContinueUI.ActiveInHierarchy: true, TapToContinueBtn: { } tap, Continue: false } && Usable(tap))
        {
            return tap;
        }

        if (Runtime.FindFirst<DailyWheel>() is { spinWheelUI.ActiveInHierarchy: true } wheel)
        {
            // Spin while a spin is free; once the wheel and its reward are done, close.
            if (wheel.IsSpinning)
            {
                return null;
            }

            if (wheel.spinBtn is { } spin && Usable(spin))
            {
                return spin;
            }

            return wheel.closeBtn is { } close && Usable(close) ? close : null;
        }

        if (MapController.Instance is not { } map)
        {
            return null;
        }

        if (map.BonusLevelCompletionUI is { ActiveInHierarchy: true } bonus)
        {
            var collect = bonus.GetComponentInChildren<Button>();
            return collect is not null && Usable(collect) ? collect : null;
        }

        if (map.IsMoving || map.MapUnlockingUI is { ActiveInHierarchy: true })
        {
            return null;
        }

        return Runtime.FindFirst<LevelSelection>() is { PlayButton: { } play } && Usable(play) ? play : null;
    }

    /// <summary>
    /// Whether the active scene holds any of the menus (looked for once a scene, active or not), so
    /// that a level, which has none, is not searched every frame.
    /// </summary>
    private bool HasMenus()
    {
        var scene = Runtime.Scenes.ActiveScene;
        if (!ReferenceEquals(scene, _lookedAt))
        {
            _lookedAt = scene;
            _hasMenus = Runtime.FindFirst<GDPR>(includeInactive: true) is not null
                || Runtime.FindFirst<LoadingScreen>(includeInactive: true) is not null
                || Runtime.FindFirst<MapController>(includeInactive: true) is not null
                || Runtime.FindFirst<LevelSelection>(includeInactive: true) is not null;
        }

        return _hasMenus;
    }

    private static bool Usable(Button button) => button.IsActiveAndEnabled && button.Interactable;
}
