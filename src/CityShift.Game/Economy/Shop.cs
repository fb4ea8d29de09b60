using System.Collections.Generic;
using System.Globalization;
using CityShift.Engine.Data;
using CityShift.Engine.Interface;
using CityShift.Engine.Scenes;
using CityShift.Game.Flow;
using CityShift.Game.Services;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Economy;

/// <summary>
/// The shop screen of the garage: the items the shown vehicle can wear, tab by tab, as tiles with their
/// picture and either a lock and a price or nothing (owned). Tapping a tile previews it and offers Buy
/// (locked) or Select (owned); Buy opens a popup that sells the item for coins or unlocks it for a
/// watched rewarded advert; Select applies it for good. It also keeps the customizable vehicles of the
/// scene, so that a selected paint is put on all of them at once. A body paint on a vehicle with no
/// paint slots shows "N/A" and cannot be bought or selected.
/// </summary>
public sealed class Shop : Component
{
    /// <summary>Label of a selected item's Select button.</summary>
    public const string SelectedLabel = "SELECTED";

    /// <summary>Label of an owned item's Select button.</summary>
    public const string SelectLabel = "SELECT";

    /// <summary>Price label of a paint the vehicle has no slots for.</summary>
    public const string NotApplicableLabel = "N/A";

    private static Shop? _instance;

    /// <summary>Which family of items this screen sells.</summary>
    public ShopType shopType;

    /// <summary>Current tab of a customization shop.</summary>
    public ShopDatabase.CustomizationItem.CustomizationsTypes CustomizationsType;

    /// <summary>Current tab of an other-items shop.</summary>
    public ShopDatabase.OtherItem.OtherItemsTypes OtherItemsType;

    /// <summary>Parent of the tiles.</summary>
    public SceneObject? itemContainer;

    /// <summary>One tile (children "CurrencyImage", "IconImage", "PriceText", "Lock", "SelectedUI", "Buy", "Select").</summary>
    public ObjectTemplate? itemPrefab;

    /// <summary>The Buy popup.</summary>
    public SceneObject? PurchaseOptionsPopup;

    /// <summary>The popup's advert button.</summary>
    public Button? PurchaseWithAdBtn;

    /// <summary>The popup's coins button.</summary>
    public Button? PurchaseWithCoinsBtn;

    /// <summary>Tiles of the current tab, in display order.</summary>
    public List<ItemUIStructure> items = new();

    /// <summary>Shared other-items catalogue.</summary>
    public ShopItemsList? DefaultItems;

    /// <summary>Shared customization catalogue; also searched by the customization handlers.</summary>
    public ShopCustomizationsList? DefaultCustomizations;

    /// <summary>The driving screen's skin handler; may be empty.</summary>
    public UICustomizationsHandler? uiCustomizationsHandler;

    /// <summary>Vehicles registered for re-application of a selection.</summary>
    public List<VehicleCustomizationsHandler> CustomizationsHandlers = new();

    private int _lastTab;
    private ShopDatabase.OtherItem? _lastOtherItem;
    private ShopDatabase.CustomizationItem? _lastCustomizationItem;
    private ItemUIStructure? _lastItemUI;
    private VehicleController? _lastVehicle;
    private Subscription? _rewardSubscription;

    /// <summary>The family of items a shop screen sells.</summary>
    public enum ShopType
    {
        /// <summary>Body paints, dashboards and steering wheels.</summary>
        Customizations = 0,

        /// <summary>Trinkets, pets and stickers.</summary>
        OtherItems = 1,
    }

    /// <summary>Raised when an item is selected for good: vehicle id, item name.</summary>
    public static event System.Action<int, string>? OnItemSelected;

    /// <summary>The registered instance, else the first one in the scene.</summary>
    public static Shop? Instance => Singleton.Find(ref _instance);

    /// <summary>The garage vehicle being dressed.</summary>
    public VehicleController? LastVehicle => _lastVehicle;

    /// <summary>The tile tapped last.</summary>
    public ItemUIStructure? LastItemUI => _lastItemUI;

    /// <summary>Adds a vehicle for re-application, once.</summary>
    public void RegisterVehicle(VehicleCustomizationsHandler vehicle)
    {
        if (vehicle is not null && !CustomizationsHandlers.Contains(vehicle))
        {
            CustomizationsHandlers.Add(vehicle);
        }
    }

    /// <summary>Removes a vehicle when present.</summary>
    public void UnregisterVehicle(VehicleCustomizationsHandler vehicle) => CustomizationsHandlers.Remove(vehicle);

    /// <summary>Shows the tab <paramref name="TabIndex"/> and rebuilds the tiles.</summary>
    public void SwitchTab(int TabIndex)
    {
        _lastTab = TabIndex;
        SetCurrentTab(TabIndex);
        GenerateItems();
    }

    /// <summary>Buys the last tapped item for coins; a refused purchase leaves it locked.</summary>
    public void PurchaseButtonCoins()
    {
        if (_lastItemUI is null)
        {
            return;
        }

        var bought = shopType == ShopType.Customizations
            ? _lastCustomizationItem is { } item && ShopController.PurchaseItem(_lastVehicle, item, out _)
            : _lastOtherItem is { } other && ShopController.PurchaseItem(_lastVehicle, other, out _);
        if (bought)
        {
            ShowOwned(_lastItemUI);
            PurchaseOptionsPopup?.SetActive(false);
        }

        SelectLastAgain();
    }

    /// <summary>Unlocks the last tapped item for a watched rewarded advert (not remembered after a rebuild).</summary>
    public void PurchaseButtonAd()
    {
        _rewardSubscription ??= Subscribe(() => AdsManager.OnRewarded += OnAdReward, () => AdsManager.OnRewarded -= OnAdReward);
        AdsManager.Instance.ShowRewarded();
    }

    /// <summary>Selects the item of <paramref name="tile"/> for good (its Select button).</summary>
    public void SelectCurrentItem(ItemUIStructure tile)
    {
        System.ArgumentNullException.ThrowIfNull(tile);
        if (shopType == ShopType.Customizations && tile.CustomizationItem is { } item)
        {
            if (item.ItemType == ShopDatabase.CustomizationItem.CustomizationsTypes.BodyPaint)
            {
                if (_lastVehicle?.GetComponent<VehicleCustomizationsHandler>() is not { CanBePainted: true } handler)
                {
                    return;
                }

                handler.SyncItem(item, false);
                RefreshCustomizations();
            }
            else
            {
                uiCustomizationsHandler?.SyncItem(item, false);
            }

            OnItemSelected?.Invoke(VehicleId, item.Name);
        }
        else if (tile.OtherItem is { } other)
        {
            OnItemSelected?.Invoke(VehicleId, other.Name);
        }

        if (tile.SelectButtonLabel is { } label)
        {
            label.Text = SelectedLabel;
        }
    }

    /// <summary>Formats a price: the plain number below 1000, else thousands with up to two decimals and "K".</summary>
    public static string FormatCurrency(int value) =>
        value < 1000 ? value.ToString(CultureInfo.InvariantCulture) : (value / 1000f).ToString("0.##", CultureInfo.InvariantCulture) + "K";

    /// <inheritdoc />
    protected override void Awake() => Singleton.Register(this, ref _instance);

    /// <inheritdoc />
    protected override void Start() => uiCustomizationsHandler ??= Runtime.FindFirst<UICustomizationsHandler>(true);

    /// <inheritdoc />
    protected override void OnEnable()
    {
        Subscribe(() => VehicleController.OnVehicleInstantiated += OnVehicleInstantiated, () => VehicleController.OnVehicleInstantiated -= OnVehicleInstantiated);
        if (PurchaseWithAdBtn is { } ad)
        {
            Subscribe(() => ad.OnClick.AddListener(PurchaseButtonAd), () => ad.OnClick.RemoveListener(PurchaseButtonAd));
        }

        if (PurchaseWithCoinsBtn is { } coins)
        {
            Subscribe(() => coins.OnClick.AddListener(PurchaseButtonCoins), () => coins.OnClick.RemoveListener(PurchaseButtonCoins));
        }
    }

    private int VehicleId => _lastVehicle?.garageSettings?.VehicleID ?? new GarageSystem.GarageSettings().VehicleID;

    private void OnVehicleInstantiated(VehicleController vehicle, bool isGarage, bool deactivated)
    {
        if (!isGarage)
        {
            return;
        }

        _lastVehicle = vehicle;
        SetCurrentTab(_lastTab);
        GenerateItems();
    }

    private void SetCurrentTab(int index)
    {
        if (shopType == ShopType.Customizations)
        {
            CustomizationsType = (ShopDatabase.CustomizationItem.CustomizationsTypes)index;
        }
        else
        {
            OtherItemsType = (ShopDatabase.OtherItem.OtherItemsTypes)index;
        }
    }

    private void RefreshCustomizations()
    {
        foreach (var handler in CustomizationsHandlers)
        {
            if (handler is { IsDestroyed: false })
            {
                handler.RefreshCustomizations();
            }
        }
    }

    private void GenerateItems()
    {
        _lastItemUI = null;
        if (itemContainer is not null)
        {
            for (var i = itemContainer.Children.Count - 1; i >= 0; i--)
            {
                Runtime.DestroyImmediate(itemContainer.Children[i]);
            }
        }

        items.Clear();
        if (shopType == ShopType.Customizations)
        {
            AddCustomizationTiles(DefaultCustomizations);
            AddCustomizationTiles(_lastVehicle?.vehiclePreset?.customizationsItems);
        }
        else
        {
            AddOtherTiles(DefaultItems);
            AddOtherTiles(_lastVehicle?.vehiclePreset?.ShopItems);
        }
    }

    private void AddCustomizationTiles(ShopCustomizationsList? list)
    {
        if (list is null)
        {
            return;
        }

        foreach (var item in list.items)
        {
            if (item is not null && item.ItemType == CustomizationsType)
            {
                MakeCustomizationTile(item);
            }
        }
    }

    private void AddOtherTiles(ShopItemsList? list)
    {
        if (list is null)
        {
            return;
        }

        foreach (var item in list.items)
        {
            if (item is not null && item.ItemType == OtherItemsType && MakeTile(item.icon, item.Currency, item.Price, ShopController.IsItemAlreadyPurchased(_lastVehicle, item)) is { } tile)
            {
                tile.OtherItem = item;
                tile.Clickable?.OnClick.AddListener(() => ItemTapped(tile, false));
            }
        }
    }

    private void MakeCustomizationTile(ShopDatabase.CustomizationItem item)
    {
        var paintable = item.ItemType != ShopDatabase.CustomizationItem.CustomizationsTypes.BodyPaint
            || _lastVehicle?.GetComponent<VehicleCustomizationsHandler>() is { CanBePainted: true };
        if (MakeTile(item.icon, item.Currency, item.Price, paintable && ShopController.IsItemAlreadyPurchased(_lastVehicle, item)) is not { } tile)
        {
            return;
        }

        tile.CustomizationItem = item;
        if (!paintable)
        {
            // Nothing to paint on this vehicle: the tile says so and offers nothing.
            if (tile.PriceText is not null)
            {
                tile.PriceText.Text = NotApplicableLabel;
            }

            tile.LockUI?.SetActive(false);
            tile.CurrencyImage?.SceneObject.SetActive(false);
            if (tile.Clickable is { } clickable)
            {
                clickable.Interactable = false;
            }

            return;
        }

        tile.Clickable?.OnClick.AddListener(() => ItemTapped(tile, false));
        var selected = _lastVehicle is not null
            && ProgressKeys.ReadString(Store, ProgressKeys.Customization(item.ItemType.ToString(), VehicleId)) == item.UniqueID;
        if (tile.SelectButtonLabel is { } label)
        {
            label.Text = selected ? SelectedLabel : SelectLabel;
        }

        if (selected)
        {
            ItemTapped(tile, true);
        }
    }

    private ItemUIStructure? MakeTile(Sprite? icon, CurrencyType currency, int price, bool owned)
    {
        if (itemPrefab is null || itemContainer is null)
        {
            return null;
        }

        var tile = ItemUIStructure.Collect(Runtime.Instantiate(itemPrefab, itemContainer));

        // Tiles are made after the sound system gave the scene's buttons their tap: they tap the same way.
        foreach (var button in new[] { tile.Clickable, tile.BuyButton, tile.SelectButton })
        {
            button?.OnClick.AddListener(PlayTap);
        }

        if (tile.IconImage is not null)
        {
            tile.IconImage.Sprite = icon;
        }

        if (owned)
        {
            ShowOwned(tile);
        }
        else
        {
            if (tile.CurrencyImage is not null)
            {
                tile.CurrencyImage.Sprite = CurrencyManager.GetIcon(currency);
            }

            if (tile.PriceText is not null)
            {
                tile.PriceText.Text = FormatCurrency(price);
            }

            tile.LockUI?.SetActive(true);
        }

        tile.SelectedUI?.SetActive(false);
        tile.BuyButton?.SceneObject.SetActive(false);
        tile.SelectButton?.SceneObject.SetActive(false);
        tile.BuyButton?.OnClick.AddListener(() => PurchaseOptionsPopup?.SetActive(true));
        tile.SelectButton?.OnClick.AddListener(() => SelectCurrentItem(tile));
        items.Add(tile);
        return tile;
    }

    private static void PlayTap()
    {
        if (SoundSystem.Instance is { } sound)
        {
            sound.PlaySFX(sound.ButtonTapSound);
        }
    }

    private static void ShowOwned(ItemUIStructure tile)
    {
        tile.LockUI?.SetActive(false);
        tile.CurrencyImage?.SceneObject.SetActive(false);
        tile.PricePanel?.SetActive(false);
    }

    private void SelectLastAgain()
    {
        if (_lastItemUI is { } tile)
        {
            ItemTapped(tile, false);
        }
    }

    private void ItemTapped(ItemUIStructure tile, bool selectOnly)
    {
        Log.Info(tile.CustomizationItem?.Name ?? tile.OtherItem?.Name ?? string.Empty);
        _lastItemUI = tile;
        _lastCustomizationItem = tile.CustomizationItem;
        _lastOtherItem = tile.OtherItem;
        var locked = tile.LockUI is { ActiveSelf: true };
        tile.BuyButton?.SceneObject.SetActive(locked);
        tile.SelectButton?.SceneObject.SetActive(!locked);
        foreach (var other in items)
        {
            var self = ReferenceEquals(other, tile);
            other.SelectedUI?.SetActive(self);
            if (other.Clickable is { } clickable)
            {
                clickable.Enabled = !self;
            }

            if (!self)
            {
                other.BuyButton?.SceneObject.SetActive(false);
                other.SelectButton?.SceneObject.SetActive(false);
            }
        }

        if (selectOnly || tile.CustomizationItem is not { } item)
        {
            return;
        }

        if (item.ItemType == ShopDatabase.CustomizationItem.CustomizationsTypes.BodyPaint)
        {
            _lastVehicle?.GetComponent<VehicleCustomizationsHandler>()?.SyncItem(item, true);
        }
        else
        {
            uiCustomizationsHandler?.SyncItem(item, true);
        }
    }

    private void OnAdReward(int rewardType, int amount)
    {
        _rewardSubscription?.Dispose();
        _rewardSubscription = null;
        if (_lastItemUI is { } tile)
        {
            ShowOwned(tile);
            PurchaseOptionsPopup?.SetActive(false);
            ItemTapped(tile, false);
        }

        AdsManager.Instance.RequestRewarded(0, 0);
    }

    /// <summary>One tile's parts, found by child name when the tile is made.</summary>
    public sealed class ItemUIStructure
    {
        /// <summary>The tile's root object.</summary>
        public SceneObject? Root;

        /// <summary>Image on "CurrencyImage".</summary>
        public Image? CurrencyImage;

        /// <summary>Image on "IconImage".</summary>
        public Image? IconImage;

        /// <summary>First label on or under "PriceText".</summary>
        public TextLabel? PriceText;

        /// <summary>The child "Lock".</summary>
        public SceneObject? LockUI;

        /// <summary>The child "SelectedUI".</summary>
        public SceneObject? SelectedUI;

        /// <summary>The button on the tile itself.</summary>
        public Button? Clickable;

        /// <summary>Button on "Buy".</summary>
        public Button? BuyButton;

        /// <summary>Button on "Select".</summary>
        public Button? SelectButton;

        /// <summary>The customization item of the tile, if it is one.</summary>
        public ShopDatabase.CustomizationItem? CustomizationItem;

        /// <summary>The other item of the tile, if it is one.</summary>
        public ShopDatabase.OtherItem? OtherItem;

        /// <summary>The price panel: the parent of the price label.</summary>
        public SceneObject? PricePanel => PriceText?.SceneObject.Parent;

        /// <summary>The label of the Select button.</summary>
        public TextLabel? SelectButtonLabel => SelectButton?.SceneObject.GetComponentInChildren<TextLabel>(true);

        /// <summary>Whether the tile shows its item as locked.</summary>
        public bool IsLocked => LockUI is { ActiveSelf: true };

        /// <summary>Collects the parts of a new tile.</summary>
        public static ItemUIStructure Collect(SceneObject tile)
        {
            System.ArgumentNullException.ThrowIfNull(tile);
            return new ItemUIStructure
            {
                Root = tile,
                CurrencyImage = tile.FindChild("CurrencyImage")?.GetComponent<Image>(),
                IconImage = tile.FindChild("IconImage")?.GetComponent<Image>(),
                PriceText = tile.FindChild("PriceText")?.GetComponentInChildren<TextLabel>(true),
                LockUI = tile.FindChild("Lock"),
                SelectedUI = tile.FindChild("SelectedUI"),
                Clickable = tile.GetComponent<Button>(),
                BuyButton = tile.FindChild("Buy")?.GetComponent<Button>(),
                SelectButton = tile.FindChild("Select")?.GetComponent<Button>(),
            };
        }
    }
}
