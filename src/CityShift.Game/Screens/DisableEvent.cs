using CityShift.Engine.Scenes;

namespace CityShift.Game.Screens;

/// <summary>Raises an event and hides its own object <see cref="delay"/> seconds later.</summary>
public sealed class DisableEvent : Component
{
    /// <summary>Seconds before the object is hidden.</summary>
    public float delay = 1f;

    /// <summary>Raised when <see cref="DisableObject"/> is called.</summary>
    public DesignerEvent disableEvent = new();

    /// <summary>Raises <see cref="disableEvent"/> and schedules the hiding.</summary>
    public void DisableObject()
    {
        disableEvent?.Invoke();
        Invoke(nameof(_DisableObject), delay);
    }

    /// <summary>Hides the object.</summary>
    public void _DisableObject() => SceneObject.SetActive(false);
}
