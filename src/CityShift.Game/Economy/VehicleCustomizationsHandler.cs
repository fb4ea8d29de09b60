using System.Collections.Generic;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;
using CityShift.Game.Flow;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Economy;

/// <summary>
/// Puts a body paint on its vehicle: the paint's body material into the body slots and its wheel
/// material into the wheel slots, and remembers the choice per vehicle ("cus" + type + "_" + id). The
/// stored choice is put back whenever the vehicle starts. When no slots are authored it finds them by
/// the vehicles' convention: the body slots are the renderers under the child "Body" that share the
/// material of the first renderer there (the body colour), the wheel slots the renderers on objects
/// named "Hub". A vehicle with neither has nothing to paint (<see cref="CanBePainted"/> false).
/// </summary>
public sealed class VehicleCustomizationsHandler : Component
{
    /// <summary>The child that holds the body meshes.</summary>
    public const string BodyNodeName = "Body";

    /// <summary>The name of every wheel's painted hub mesh.</summary>
    public const string HubNodeName = "Hub";

    /// <summary>The body mesh slots that take a body paint.</summary>
    public RendererStructure[] BodyRenderers = System.Array.Empty<RendererStructure>();

    /// <summary>The wheel mesh slots that take a body paint's wheel material.</summary>
    public RendererStructure[] WheelRenderers = System.Array.Empty<RendererStructure>();

    /// <summary>Carried; nothing reads it.</summary>
    public Material? defaultBodyMaterial;

    /// <summary>Carried; nothing reads it.</summary>
    public Material? defaultWheelsMaterial;

    /// <summary>Carried; nothing reads it.</summary>
    public string defaultBodyTexture = string.Empty;

    /// <summary>Carried; nothing reads it.</summary>
    public string defaultWheelsTexture = string.Empty;

    /// <summary>The vehicle's controller, taken at enable; its garage record gives the id.</summary>
    public VehicleController? vehicleController;

    /// <summary>Whether the vehicle has any slot a paint can go into.</summary>
    public bool CanBePainted => BodyRenderers.Length > 0 || WheelRenderers.Length > 0;

    private int VehicleID => vehicleController?.garageSettings?.VehicleID ?? new GarageSystem.GarageSettings().VehicleID;

    /// <summary>The item with <paramref name="uniqueID"/>: the vehicle's own catalogue first, then the shop's shared one.</summary>
    public ShopDatabase.CustomizationItem? GetByUniqueID(string uniqueID) =>
        vehicleController?.vehiclePreset?.customizationsItems?.Find(uniqueID) ?? Shop.Instance?.DefaultCustomizations?.Find(uniqueID);

    /// <summary>Paints a body-paint item on at once; stores it as this vehicle's choice unless <paramref name="DontSaveThese"/>.</summary>
    public void SyncItem(ShopDatabase.CustomizationItem item, bool DontSaveThese)
    {
        System.ArgumentNullException.ThrowIfNull(item);
        if (item.ItemType == ShopDatabase.CustomizationItem.CustomizationsTypes.BodyPaint)
        {
            ApplyBodyPaint(item);
        }

        if (!DontSaveThese)
        {
            SaveCustomization(item);
        }
    }

    /// <summary>Puts the stored body paint back on.</summary>
    public void RefreshCustomizations() => LoadSavedCustomizations();

    /// <summary>Previews an item without storing it.</summary>
    public void TestCustomizations(ShopDatabase.CustomizationItem item) => SyncItem(item, true);

    /// <inheritdoc />
    protected override void Awake()
    {
        if (!CanBePainted)
        {
            FindSlotsByConvention();
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        vehicleController = GetComponent<VehicleController>();
        Shop.Instance?.RegisterVehicle(this);
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (CanBePainted)
        {
            LoadSavedCustomizations();
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy() => Shop.Instance?.UnregisterVehicle(this);

    private static string TTS(ShopDatabase.CustomizationItem.CustomizationsTypes type) => type.ToString();

    private void FindSlotsByConvention()
    {
        var body = new List<RendererStructure>();
        if (SceneObject.FindChild(BodyNodeName) is { } bodyNode)
        {
            var renderers = bodyNode.GetComponentsInChildren<MeshRenderer>(true);
            var colour = renderers.Count > 0 ? renderers[0].SharedMaterial : null;
            foreach (var renderer in renderers)
            {
                if (colour is not null && ReferenceEquals(renderer.SharedMaterial, colour))
                {
                    body.Add(new RendererStructure { Renderer = renderer, MaterialIndexs = FirstSlot() });
                }
            }
        }

        var wheels = new List<RendererStructure>();
        foreach (var renderer in SceneObject.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (renderer.SceneObject.Name == HubNodeName)
            {
                wheels.Add(new RendererStructure { Renderer = renderer, MaterialIndexs = FirstSlot() });
            }
        }

        BodyRenderers = body.ToArray();
        WheelRenderers = wheels.ToArray();
    }

    private static int[] FirstSlot() => new[] { 0 };

    private void LoadSavedCustomizations()
    {
        var id = ProgressKeys.ReadString(Store, ProgressKeys.Customization(TTS(ShopDatabase.CustomizationItem.CustomizationsTypes.BodyPaint), VehicleID));
        if (id != "NA")
        {
            ApplyCustomization(id);
        }
    }

    private void ApplyCustomization(string uniqueID)
    {
        if (GetByUniqueID(uniqueID) is { } item)
        {
            SyncItem(item, true);
        }
    }

    private void ApplyBodyPaint(ShopDatabase.CustomizationItem item)
    {
        ApplyPaintToRenderers(BodyRenderers, item.BodyPaint?.BodyMaterial);
        ApplyPaintToRenderers(WheelRenderers, item.BodyPaint?.WheelsMaterial);
    }

    private static void ApplyPaintToRenderers(RendererStructure[] renderers, Material? newMaterial)
    {
        if (newMaterial is null)
        {
            return;
        }

        foreach (var entry in renderers)
        {
            if (entry?.Renderer is not { } renderer || entry.MaterialIndexs is null)
            {
                continue;
            }

            foreach (var index in entry.MaterialIndexs)
            {
                var slots = renderer.SharedMaterials;
                if (index >= 0 && index < slots.Length)
                {
                    slots[index] = newMaterial;
                    renderer.SharedMaterials = slots;
                }
            }
        }
    }

    private void SaveCustomization(ShopDatabase.CustomizationItem item) =>
        Store.SetString(ProgressKeys.Customization(TTS(item.ItemType), VehicleID), item.UniqueID);

    /// <summary>One renderer and the material slots of it that a paint replaces.</summary>
    public sealed class RendererStructure
    {
        /// <summary>The mesh renderer.</summary>
        public MeshRenderer? Renderer;

        /// <summary>Its slots to replace; indices outside its slots are skipped.</summary>
        public int[] MaterialIndexs = System.Array.Empty<int>();
    }
}
