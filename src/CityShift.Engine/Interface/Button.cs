using CityShift.Engine.Audio;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Interface;

/// <summary>
/// A button: a click (down and up on it) while interactable plays its tap sound, when it has one,
/// and raises <see cref="OnClick"/>. A sound director can give every button the same tap sound by
/// setting <see cref="TapSound"/> or adding a listener to <see cref="OnClick"/>.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    /// <summary>Raised on every click while interactable; designers bind it in data, code adds listeners.</summary>
    public DesignerEvent OnClick { get; set; } = new();

    /// <summary>Played once, where the listener is, on every click (none by default).</summary>
    public AudioClip? TapSound { get; set; }

    /// <summary>Volume of <see cref="TapSound"/>.</summary>
    public float TapVolume { get; set; } = 1f;

    /// <inheritdoc />
    public void OnPointerClick(PointerEvent e) => Click();

    /// <summary>Clicks the button as the player would: nothing when it is not interactable or not active.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return;
        }

        if (TapSound is not null)
        {
            AudioSystem.For(Runtime).PlayOneShot(TapSound, TapVolume);
        }

        OnClick.Invoke();
    }
}
