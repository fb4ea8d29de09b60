using CityShift.Engine.Interface;
using CityShift.Engine.Scenes;
using CityShift.Game.Flow;

namespace CityShift.Game.Economy;

/// <summary>
/// Puts the chosen dashboard and steering-wheel pictures on the driving screen and remembers them for
/// every vehicle ("DASH_", "STEER_"). At every enable it moves a built-in default theme on: each theme
/// stays for <see cref="tempThemeCheckPoints"/> enables (levels). The stored choices are put back at
/// start, over the default theme.
/// </summary>
public sealed class UICustomizationsHandler : Component
{
    /// <summary>Key of the selected dashboard.</summary>
    public const string dashKey = ProgressKeys.Dash;

    /// <summary>Key of the selected steering wheel.</summary>
    public const string steerKey = ProgressKeys.Steer;

    /// <summary>The dashboard pictures; the default theme uses the first two.</summary>
    public Image?[] DashboardImage = System.Array.Empty<Image?>();

    /// <summary>The steering-wheel pictures; the default theme uses the first.</summary>
    public Image?[] SteeringImage = System.Array.Empty<Image?>();

    /// <summary>Default-theme dashboards, by theme.</summary>
    public Sprite?[] DashboardsSprites = System.Array.Empty<Sprite?>();

    /// <summary>Default-theme steering wheels, by theme.</summary>
    public Sprite?[] SteeringSprites = System.Array.Empty<Sprite?>();

    /// <summary>How many enables one default theme stays.</summary>
    public int tempThemeCheckPoints = 2;

    /// <summary>The current default-theme index (stored).</summary>
    public int TempTheme
    {
        get => ProgressKeys.ReadInt(Store, ProgressKeys.TempTheme);
        set => Store.SetInt(ProgressKeys.TempTheme, value);
    }

    private int tempThemeCurrentCheckpoint
    {
        get => ProgressKeys.ReadInt(Store, ProgressKeys.ShouldChange);
        set => Store.SetInt(ProgressKeys.ShouldChange, value);
    }

    /// <summary>The item with <paramref name="uniqueID"/> in the shop's shared catalogue, or null.</summary>
    public static ShopDatabase.CustomizationItem? GetByUniqueID(string uniqueID) => Shop.Instance?.DefaultCustomizations?.Find(uniqueID);

    /// <summary>Shows a dashboard or steering item; stores it unless <paramref name="DontSaveThese"/>.</summary>
    public void SyncItem(ShopDatabase.CustomizationItem item, bool DontSaveThese)
    {
        System.ArgumentNullException.ThrowIfNull(item);
        switch (item.ItemType)
        {
            case ShopDatabase.CustomizationItem.CustomizationsTypes.Steering:
                ApplySteering(item);
                break;
            case ShopDatabase.CustomizationItem.CustomizationsTypes.Dashboard:
                ApplyDashboard(item);
                break;
        }

        if (!DontSaveThese)
        {
            SaveCustomization(item);
        }
    }

    /// <summary>Puts the stored dashboard and steering wheel on.</summary>
    public void RefreshCustomizations() => LoadSavedCustomizations();

    /// <summary>Previews an item without storing it.</summary>
    public void TestCustomizations(ShopDatabase.CustomizationItem item) => SyncItem(item, true);

    /// <inheritdoc />
    protected override void OnEnable() => TempSettings();

    /// <inheritdoc />
    protected override void Start() => RefreshCustomizations();

    private void TempSettings()
    {
        var c = tempThemeCurrentCheckpoint;
        int counter;
        if (c < tempThemeCheckPoints)
        {
            counter = c + 1;
        }
        else
        {
            TempTheme = DashboardsSprites.Length > 0 ? (TempTheme + 1) % DashboardsSprites.Length : 0;
            counter = 1;
        }

        tempThemeCurrentCheckpoint = counter;
        var i = TempTheme;
        if (DashboardImage.Length > 0 && DashboardsSprites.Length > 0 && i < DashboardsSprites.Length)
        {
            for (var k = 0; k < 2 && k < DashboardImage.Length; k++)
            {
                if (DashboardImage[k] is { } image)
                {
                    image.Sprite = DashboardsSprites[i];
                }
            }
        }

        if (SteeringImage.Length > 0 && SteeringImage[0] is { } steering && i < SteeringSprites.Length)
        {
            steering.Sprite = SteeringSprites[i];
        }
    }

    private void LoadSavedCustomizations()
    {
        var dash = ProgressKeys.ReadString(Store, dashKey);
        if (dash != "NA" && GetByUniqueID(dash) is { } dashboard)
        {
            SyncItem(dashboard, true);
            Log.Info("Applying Dashboard = " + dash);
        }

        var steer = ProgressKeys.ReadString(Store, steerKey);
        if (steer != "NA" && GetByUniqueID(steer) is { } steering)
        {
            SyncItem(steering, true);
            Log.Info("Applying Steering = " + steer);
        }
    }

    private void ApplyDashboard(ShopDatabase.CustomizationItem item)
    {
        foreach (var image in DashboardImage)
        {
            if (image is not null)
            {
                image.Sprite = item.Dashboard;
            }
        }
    }

    private void ApplySteering(ShopDatabase.CustomizationItem item)
    {
        foreach (var image in SteeringImage)
        {
            if (image is not null)
            {
                image.Sprite = item.Steering;
            }
        }
    }

    private void SaveCustomization(ShopDatabase.CustomizationItem item)
    {
        switch (item.ItemType)
        {
            case ShopDatabase.CustomizationItem.CustomizationsTypes.Dashboard:
                Store.SetString(dashKey, item.UniqueID);
                break;
            case ShopDatabase.CustomizationItem.CustomizationsTypes.Steering:
                Store.SetString(steerKey, item.UniqueID);
                break;
        }

        Log.Info($"Saving {item.UniqueID} for Default {item.ItemType}");
    }
}
