using CityShift.Engine.Interface;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;

namespace CityShift.Game.Economy;

/// <summary>One tab of the shop: its colours when active and inactive, and the panel shown while active.</summary>
public sealed class ShopTabButton : Component
{
    /// <summary>Tab colour while active.</summary>
    public Color NormalColor = Color.White;

    /// <summary>Tab colour while inactive.</summary>
    public Color DeactiveColor = Color.White;

    /// <summary>Text colour while active.</summary>
    public Color NormalTextColor = Color.White;

    /// <summary>Text colour while inactive.</summary>
    public Color DeactiveTextColor = Color.White;

    /// <summary>The tab's label.</summary>
    public TextLabel? TabText;

    /// <summary>The tab's picture; the image on the tab itself when empty.</summary>
    public Image? TabImage;

    /// <summary>Whether the tab is the active one.</summary>
    public bool IsActive;

    /// <summary>Shown while the tab is active.</summary>
    public SceneObject? TabPanel;

    /// <summary>Shows the tab as active or inactive.</summary>
    public void ChangeStatus(bool isActive)
    {
        IsActive = isActive;
        if (TabImage is not null)
        {
            TabImage.Color = isActive ? NormalColor : DeactiveColor;
        }

        if (TabText is not null)
        {
            TabText.Color = isActive ? NormalTextColor : DeactiveTextColor;
        }

        TabPanel?.SetActive(isActive);
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        TabImage ??= GetComponent<Image>();
        ChangeStatus(IsActive);
    }
}
