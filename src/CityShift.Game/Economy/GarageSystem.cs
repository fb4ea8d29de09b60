using CityShift.Engine.Interface;
using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;
using CityShift.Game.Cameras;
using CityShift.Game.Flow;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Economy;

/// <summary>
/// The garage: a stage where one vehicle of the list at a time stands on a turntable, browsed with next
/// and previous, dressed in the shop and, in Pro mode, chosen to drive the level. The chosen index is
/// kept in the store. Every vehicle can be browsed and chosen; the progress strip's stars only decide
/// which vehicles the strip still shows. While the garage is in the scene, a Pro level waits for its
/// choice (<see cref="SpawnManager.GarageOffered"/>).
/// </summary>
public sealed class GarageSystem : Component
{
    /// <summary>Key of the chosen vehicle index.</summary>
    public const string SELECTED_VEHICLE_KEY = ProgressKeys.SelectedVehicle;

    /// <summary>What is appended to the name of a display copy.</summary>
    public const string GarageSuffix = "_garage";

    private static GarageSystem? _instance;

    /// <summary>Where the shown vehicle stands; it turns at <see cref="TurntableSpeed"/>.</summary>
    public SceneObject? vehicleSpawnPoint;

    /// <summary>The garage stage.</summary>
    public SceneObject? GarageScene;

    /// <summary>The gameplay interface, hidden while in the garage.</summary>
    public SceneObject? PanelGamePlay;

    /// <summary>The garage camera.</summary>
    public GarageCameraController? GarageCameraSystem;

    /// <summary>Shows the next vehicle.</summary>
    public Button? nextButton;

    /// <summary>Shows the previous vehicle.</summary>
    public Button? previousButton;

    /// <summary>Leaves the garage.</summary>
    public Button? backButton;

    /// <summary>Opens the garage.</summary>
    public Button? GarageButton;

    /// <summary>Chooses the shown vehicle (Pro mode only).</summary>
    public Button? SelectButton;

    /// <summary>The garage interface.</summary>
    public SceneObject? MainGarageUI;

    /// <summary>The garage screen's pinch-zoom element, handed to the garage camera.</summary>
    public PinchZooming? GarageZoom;

    /// <summary>Degrees per second the turntable turns.</summary>
    public float TurntableSpeed = 20f;

    /// <summary>The vehicle on show.</summary>
    public VehicleController? currentVehicle;

    /// <summary>Its index in the vehicles list.</summary>
    public int currentVehicleIndex;

    /// <summary>Raised when a vehicle is shown: its index in the list.</summary>
    public static event System.Action<int>? OnGarageShown;

    /// <summary>The registered instance, else the first one in the scene.</summary>
    public static GarageSystem? Instance => Singleton.Find(ref _instance);

    /// <summary>Whether the garage is open.</summary>
    public bool IsOpen => MainGarageUI is { ActiveSelf: true };

    /// <summary>Enters the garage and shows the chosen vehicle; Select is offered only in Pro mode.</summary>
    public void OpenGarage()
    {
        PanelGamePlay?.SetActive(false);
        GarageButton?.SceneObject.SetActive(false);
        GarageScene?.SetActive(true);
        MainGarageUI?.SetActive(true);
        Missions.Tutorials.Instance?.HideDetailsPopup();

        // Outside Pro mode the level's own vehicle is shown first: what is bought for it is on the road at once.
        var first = LevelsManager.CurrentGameMode != MapSystem.Modes.Pro && LevelsManager.Instance is { } levels ? levels.CurrentLevel.Vehicle : currentVehicleIndex;
        ChangeVehicle(first);
        SelectButton?.SceneObject.SetActive(LevelsManager.CurrentGameMode == MapSystem.Modes.Pro);
    }

    /// <summary>Shows the next vehicle, 0 after the last.</summary>
    public void NextVehicle()
    {
        var count = VehicleCount;
        if (count > 0)
        {
            ChangeVehicle(currentVehicleIndex + 1 >= count ? 0 : currentVehicleIndex + 1);
        }
    }

    /// <summary>Shows the previous vehicle, the last before 0.</summary>
    public void PreviousVehicle()
    {
        var count = VehicleCount;
        if (count > 0)
        {
            ChangeVehicle(currentVehicleIndex - 1 < 0 ? count - 1 : currentVehicleIndex - 1);
        }
    }

    /// <summary>Shows the vehicle of index <paramref name="index"/> on the turntable.</summary>
    public void ChangeVehicle(int index)
    {
        var vehicles = VehiclesList.GetVehiclesList.VehiclesPrefabs;
        if (index < 0 || index >= vehicles.Length || vehicles[index] is not { } template)
        {
            Log.Error($"GarageSystem: there is no vehicle {index} in the vehicles list; showing vehicle 0.");
            index = 0;
            if (vehicles.Length == 0 || vehicles[0] is null)
            {
                return;
            }

            template = vehicles[0]!;
        }

        RemoveShownVehicle();

        // The copy is made under an inactive holder and renamed before it wakes, so that its first
        // enable already runs as a display copy (never as the player's vehicle) and announces itself
        // to the shop once.
        var holder = Runtime.CreateObject("GarageHolder");
        holder.SetActive(false);
        var copy = Runtime.Instantiate(template, holder);
        copy.Name += GarageSuffix;
        if (copy.GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = true;
        }

        copy.SetParent(vehicleSpawnPoint);
        if (vehicleSpawnPoint is not null)
        {
            copy.SetPositionAndRotation(vehicleSpawnPoint.Position, vehicleSpawnPoint.Rotation);
        }

        Runtime.DestroyImmediate(holder);
        currentVehicle = copy.GetComponent<VehicleController>();
        currentVehicleIndex = index;
        GarageCameraSystem?.RefreshView(copy, index);
        OnGarageShown?.Invoke(index);
    }

    /// <summary>Chooses the shown vehicle and starts the level with it.</summary>
    public void SelectThisVehicle()
    {
        Store.SetInt(SELECTED_VEHICLE_KEY, currentVehicleIndex);
        GoBack();
        SpawnManager.Instance?.SelectCarAndPlay();
    }

    /// <summary>Leaves the garage.</summary>
    public void GoBack()
    {
        PanelGamePlay?.SetActive(true);
        Missions.Tutorials.Instance?.ShowDetailsPopup();
        GarageButton?.SceneObject.SetActive(LevelsManager.CurrentGameMode != MapSystem.Modes.Pro);
        GarageScene?.SetActive(false);
        MainGarageUI?.SetActive(false);
        RemoveShownVehicle();
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        Singleton.Register(this, ref _instance);
        if (SpawnManager.Instance is { } spawner)
        {
            spawner.GarageOffered = true;
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (SpawnManager.Instance is { } spawner)
        {
            spawner.GarageOffered = true;
        }

        nextButton?.OnClick.AddListener(NextVehicle);
        previousButton?.OnClick.AddListener(PreviousVehicle);
        backButton?.OnClick.AddListener(GoBack);
        GarageButton?.OnClick.AddListener(OpenGarage);
        SelectButton?.OnClick.AddListener(SelectThisVehicle);
        currentVehicleIndex = ProgressKeys.ReadInt(Store, SELECTED_VEHICLE_KEY);
        GarageCameraSystem?.SyncAllVehicles(VehiclesList.GetVehiclesList.VehiclesPrefabs);
        if (GarageCameraSystem is not null && GarageZoom is not null)
        {
            GarageCameraSystem.zoom = GarageZoom;
        }

        GarageButton?.SceneObject.SetActive(LevelsManager.CurrentGameMode != MapSystem.Modes.Pro);
    }

    /// <inheritdoc />
    protected override void OnEnable() =>
        Subscribe(() => InputManager.OnFirstTap += OnFirstTap, () => InputManager.OnFirstTap -= OnFirstTap);

    /// <inheritdoc />
    protected override void Update()
    {
        if (vehicleSpawnPoint is not null && currentVehicle is not null && IsOpen)
        {
            vehicleSpawnPoint.LocalRotation *= System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, TurntableSpeed * Time.DeltaTime * (System.MathF.PI / 180f));
        }
    }

    // Once the level is under way the garage is no longer offered (Pro mode has chosen already).
    private void OnFirstTap() => GarageButton?.SceneObject.SetActive(false);

    private static int VehicleCount => VehiclesList.GetVehiclesList.VehiclesPrefabs.Length;

    private void RemoveShownVehicle()
    {
        if (currentVehicle is not null)
        {
            Runtime.DestroyImmediate(currentVehicle.SceneObject);
            currentVehicle = null;
        }
    }

    /// <summary>A vehicle's garage record, held by its <see cref="VehicleController"/>.</summary>
    public sealed class GarageSettings
    {
        /// <summary>The vehicle's identity in purchase and customization keys.</summary>
        public int VehicleID = 1001;

        /// <summary>The currency of <see cref="Price"/>; nothing reads it.</summary>
        public CurrencyType Currency;

        /// <summary>The vehicle's price; nothing reads it.</summary>
        public int Price;

        /// <summary>The vehicle's picture on the progress strip.</summary>
        public Sprite? Thumbnail;
    }
}
