using CityShift.Engine.Interface;
using CityShift.Engine.Scenes;

namespace CityShift.Game.Services;

/// <summary>The settings panel's analytics switch: shows the stored state on its toggle and stores the player's changes.</summary>
public sealed class AnalyticsToggle : Component
{
    /// <summary>The toggle (this object's own when empty).</summary>
    public Toggle? toggle;

    private bool _bound;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        toggle ??= GetComponent<Toggle>();
        if (toggle is null)
        {
            return;
        }

        toggle.SetIsOnWithoutNotify(SettingsManager.IsAnalyticsOn);
        if (!_bound)
        {
            _bound = true;
            toggle.ValueChanged += OnChanged;
        }
    }

    private static void OnChanged(bool isOn) => SettingsManager.IsAnalyticsOn = isOn;
}
