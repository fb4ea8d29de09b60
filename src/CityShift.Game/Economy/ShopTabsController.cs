using System.Collections.Generic;
using CityShift.Engine.Interface;
using CityShift.Engine.Scenes;

namespace CityShift.Game.Economy;

/// <summary>
/// The row of shop tabs: the tabs below it, in hierarchy order, whose position is the item type they
/// show. Tapping a tab makes it the only active one and switches the shop to it.
/// </summary>
public sealed class ShopTabsController : Component
{
    /// <summary>The shop the tabs switch.</summary>
    public Shop? shop;

    /// <summary>The tabs found below, inactive ones included.</summary>
    public List<ShopTabButton> tabButtons = new();

    private int index = -1;

    /// <summary>The current tab, -1 before the first.</summary>
    public int GetCurrentIndex() => index;

    /// <summary>Makes <paramref name="btn"/> the active tab and shows its items.</summary>
    public void Activate(ShopTabButton btn)
    {
        for (var i = 0; i < tabButtons.Count; i++)
        {
            var active = ReferenceEquals(tabButtons[i], btn);
            if (active)
            {
                index = i;
            }

            tabButtons[i].ChangeStatus(active);
        }

        shop?.SwitchTab(index);
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (shop is null)
        {
            Log.Error("Tabs Controller's Variable shop not assigned!");
            return;
        }

        tabButtons = SceneObject.GetComponentsInChildren<ShopTabButton>(true);
        foreach (var tab in tabButtons)
        {
            var each = tab;
            if (tab.GetComponent<Button>() is { } button)
            {
                button.OnClick.AddListener(() => Activate(each));
            }
        }
    }
}
