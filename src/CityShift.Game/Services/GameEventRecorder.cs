/*
 * Bridges the game's events to a log: the constructor attaches one private handler per event, and
 * those handlers pass an event name and named values to the shared log as the events arrive. Apart
 * from scene loads, which come from the given runtime, the events are static, so they are recorded
 * whichever runtime raised them. Recording lasts from construction until Dispose, which has to
 * mirror the constructor's list of subscriptions. The only state kept between events is the last
 * known value of three settings switches, used to drop announcements that change nothing.
 */
using CityShift.Engine.Diagnostics;
using CityShift.Engine.Hosting;
using CityShift.Engine.Platform;
using CityShift.Engine.Scenes;
using CityShift.Game.City;
using CityShift.Game.Economy;
using CityShift.Game.Flow;
using CityShift.Game.Missions;
using CityShift.Game.Screens;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Services;

/// <summary>
/// Writes the game's events to an <see cref="EventLog"/> for tools and end-to-end tests: it listens to
/// the game's static events and the scene loads, and turns each into one line. A new kind of event is
/// one more subscription here, written with <see cref="EventLog.Record"/> in the same form.
/// </summary>
public sealed class GameEventRecorder : System.IDisposable
{
    /// <summary>
    /// Kept so that Dispose can detach from the same runtime's scene loads.
    /// </summary>
    private readonly Runtime _runtime;
    /// <summary>
    /// Supplied by the caller, who keeps ownership: Dispose stops the recording but does not close
    /// or flush the log.
    /// </summary>
    private readonly EventLog _log;
    /// <summary>
    /// Last known switch states, by fixed index: 0 music, 1 sound effects, 2 vehicle sounds. The
    /// seeding in the constructor and the three settings handlers must agree on these numbers, and
    /// a fourth switch needs a larger array.
    /// </summary>
    private readonly bool[] _settings = new bool[3];

    /// <summary>Starts recording the events of <paramref name="runtime"/> into <paramref name="log"/>.</summary>
    public GameEventRecorder(Runtime runtime, EventLog log)
    {
        // Both arguments are checked before the first subscription, so a null one throws without
        // leaving a half-attached recorder behind on static events.
        _runtime = runtime ?? throw new System.ArgumentNullException(nameof(runtime));
        _log = log ?? throw new System.ArgumentNullException(nameof(log));
        runtime.Scenes.SceneLoaded += OnSceneLoaded;
        // From here on the events are static, so their delegates keep this recorder reachable, and
        // recording, until Dispose runs. Two live recorders would both write a line for the same
        // event. An event added here needs its matching removal in Dispose.
        LevelsManager.OnLevelSpawned += OnLevelSpawned;
        LevelsManager.OnLevelCompleted += OnLevelCompleted;
        LevelsManager.OnLevelFailed += OnLevelFailed;
        LevelsManager.OnVehicleChanged += OnVehicleChanged;
        // Seeds the switch states from the store, so that the first announcement is compared with
        // what was saved and not with the array's default of false. Only a stored 1 counts as on;
        // other numbers read as off.
        _settings[0] = ProgressKeys.ReadInt(runtime.Store, ProgressKeys.Music) == 1;
        _settings[1] = ProgressKeys.ReadInt(runtime.Store, ProgressKeys.Sound) == 1;
        _settings[2] = ProgressKeys.ReadInt(runtime.Store, ProgressKeys.VehicleSound) == 1;
        SettingsManager.OnMusicChange += OnMusicChange;
        SettingsManager.OnSoundEffectsChange += OnSoundEffectsChange;
        SettingsManager.OnVehicleSoundsChange += OnVehicleSoundsChange;
        AdsManager.OnAdRequested += OnAdRequested;
        AdsManager.OnAdShown += OnAdShown;
        AdsManager.OnRewarded += OnAdReward;
        PlayerCollisionController.OnPlayerHit += OnPlayerHit;
        PopulationSystem.OnPopulationSpawned += OnPopulationSpawned;
        SimpleTriggerEvent.OnAnyFired += OnTriggerFired;
        ParkingLotEntryBarrier.OnAnyOpened += OnBarrierOpened;
        ParkingLotEntryBarrier.OnAnyClosed += OnBarrierClosed;
        CraneController.OnAnyPicked += OnCranePicked;
        CraneController.OnAnyDropped += OnCraneDropped;
        ForkliftMaterialManager.OnAnyLoaded += OnForkliftLoaded;
        TrailerController.OnAnyAttached += OnTrailerAttached;
        TrailerController.OnAnyDetached += OnTrailerDetached;
        HelicopterSpawnEffect.OnAnyReleased += OnHelicopterReleased;
        TrafficSystem.OnTrafficSpawned += OnTrafficSpawned;
        CurrencyManager.OnCurrencyAdded += OnCoinsAdded;
        CurrencyManager.OnCurrencyDeducted += OnCoinsDeducted;
        PickupObject.OnPickupCollected += OnPickupCollected;
        SlotMachine.OnSpinResult += OnSlotSpin;
        MapController.OnMapAreaUnlocked += OnMapAreaUnlocked;
        LevelSelection.OnLevelSelected += OnLevelSelected;
        UIManager.OnScreenShown += OnScreenShown;
        FireCollision.OnFireHit += OnFireHit;
        FireCollision.OnFireOut += OnFireOut;
        SirenLightBar.OnSirenToggled += OnSirenToggled;
        ShopController.OnItemBought += OnItemBought;
        Shop.OnItemSelected += OnItemSelected;
        VehicleLock.OnVehicleUnlocked += OnVehicleUnlocked;
        DailyWheel.OnWheelSpun += OnWheelSpun;
        GarageSystem.OnGarageShown += OnGarageShown;
        MultiTasking.OnHandOver += OnTaskStarted;
        MultiTasking.OnTaskCompleted += OnTaskCompleted;
        PassengerPoint.OnAnyPicked += OnPassengersPicked;
        PassengerPoint.OnAnyDropped += OnPassengersDropped;
        AnalyticsManager.OnEventSent += OnAnalytics;
        Notifications.OnNotificationShown += OnNotificationShown;
        MessageHandler.OnMessageShown += OnMessageShown;
        AppReviewManager.OnReviewPrompted += OnReviewPrompted;
        GameServicesScript.OnSignedIn += OnSignedIn;
        Tutorials.OnPopupShown += OnTutorialShown;
        InputManager.OnFirstTap += OnFirstTap;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        // A removal works because a delegate made from the same method on the same object equals
        // the one that was added. Removing a handler that is no longer attached does nothing, so a
        // second Dispose is harmless for ordinary events.
        _runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        LevelsManager.OnLevelSpawned -= OnLevelSpawned;
        LevelsManager.OnLevelCompleted -= OnLevelCompleted;
        LevelsManager.OnLevelFailed -= OnLevelFailed;
        LevelsManager.OnVehicleChanged -= OnVehicleChanged;
        SettingsManager.OnMusicChange -= OnMusicChange;
        SettingsManager.OnSoundEffectsChange -= OnSoundEffectsChange;
        SettingsManager.OnVehicleSoundsChange -= OnVehicleSoundsChange;
        AdsManager.OnAdRequested -= OnAdRequested;
        AdsManager.OnAdShown -= OnAdShown;
        AdsManager.OnRewarded -= OnAdReward;
        PlayerCollisionController.OnPlayerHit -= OnPlayerHit;
        PopulationSystem.OnPopulationSpawned -= OnPopulationSpawned;
        SimpleTriggerEvent.OnAnyFired -= OnTriggerFired;
        ParkingLotEntryBarrier.OnAnyOpened -= OnBarrierOpened;
        ParkingLotEntryBarrier.OnAnyClosed -= OnBarrierClosed;
        CraneController.OnAnyPicked -= OnCranePicked;
        CraneController.OnAnyDropped -= OnCraneDropped;
        ForkliftMaterialManager.OnAnyLoaded -= OnForkliftLoaded;
        TrailerController.OnAnyAttached -= OnTrailerAttached;
        TrailerController.OnAnyDetached -= OnTrailerDetached;
        HelicopterSpawnEffect.OnAnyReleased -= OnHelicopterReleased;
        TrafficSystem.OnTrafficSpawned -= OnTrafficSpawned;
        CurrencyManager.OnCurrencyAdded -= OnCoinsAdded;
        CurrencyManager.OnCurrencyDeducted -= OnCoinsDeducted;
        PickupObject.OnPickupCollected -= OnPickupCollected;
        SlotMachine.OnSpinResult -= OnSlotSpin;
        MapController.OnMapAreaUnlocked -= OnMapAreaUnlocked;
        LevelSelection.OnLevelSelected -= OnLevelSelected;
        UIManager.OnScreenShown -= OnScreenShown;
        FireCollision.OnFireHit -= OnFireHit;
        FireCollision.OnFireOut -= OnFireOut;
        SirenLightBar.OnSirenToggled -= OnSirenToggled;
        ShopController.OnItemBought -= OnItemBought;
        Shop.OnItemSelected -= OnItemSelected;
        VehicleLock.OnVehicleUnlocked -= OnVehicleUnlocked;
        DailyWheel.OnWheelSpun -= OnWheelSpun;
        GarageSystem.OnGarageShown -= OnGarageShown;
        MultiTasking.OnHandOver -= OnTaskStarted;
        MultiTasking.OnTaskCompleted -= OnTaskCompleted;
        PassengerPoint.OnAnyPicked -= OnPassengersPicked;
        PassengerPoint.OnAnyDropped -= OnPassengersDropped;
        AnalyticsManager.OnEventSent -= OnAnalytics;
        Notifications.OnNotificationShown -= OnNotificationShown;
        MessageHandler.OnMessageShown -= OnMessageShown;
        AppReviewManager.OnReviewPrompted -= OnReviewPrompted;
        GameServicesScript.OnSignedIn -= OnSignedIn;
        Tutorials.OnPopupShown -= OnTutorialShown;
        InputManager.OnFirstTap -= OnFirstTap;
    }

    /// <summary>
    /// Read when a line is written, because the level events do not carry the mode. The log holds
    /// the enum member's name, so renaming a member changes the text that log readers see.
    /// </summary>
    private static string Mode => LevelsManager.CurrentGameMode.ToString();

    private void OnSceneLoaded(Scene scene) => _log.Record("SceneLoaded", ("index", scene.BuildIndex), ("name", scene.Name));

    /// <summary>
    /// The signature has to match the event, but the spawn point, which may be null, and the camera
    /// points are left out of the line.
    /// </summary>
    private void OnLevelSpawned(int level, SceneObject? spawnPoint, SceneObject[] cameraPoints, bool bonus) =>
        _log.Record("LevelSpawned", ("level", level), ("mode", Mode), ("bonus", bonus));

    private void OnLevelCompleted(int level) => _log.Record("LevelCompleted", ("level", level), ("mode", Mode));

    private void OnLevelFailed(int level) => _log.Record("LevelFailed", ("level", level), ("mode", Mode));

    private void OnVehicleChanged(VehicleController vehicle) => _log.Record("VehicleChanged", ("vehicle", vehicle.SceneObject.Name));

    private void OnMusicChange(bool isOn) => OnSettingChanged(0, "music", isOn);

    private void OnSoundEffectsChange(bool isOn) => OnSettingChanged(1, "soundEffects", isOn);

    private void OnVehicleSoundsChange(bool isOn) => OnSettingChanged(2, "vehicleSounds", isOn);

    /// <summary>One line per real change: a switch set again to the state it has is announced too, but not written.</summary>
    private void OnSettingChanged(int index, string which, bool isOn)
    {
        // Example with music stored as 1: the entry starts as true, an announcement of true writes
        // nothing, false writes one line, and a second false writes nothing.
        if (_settings[index] != isOn)
        {
            // The new state must be stored, or setting the switch back to its starting value would
            // go unrecorded and repeats of the new value would be written again.
            _settings[index] = isOn;
            _log.Record("SettingChanged", ("which", which), ("value", isOn));
        }
    }

    private void OnAdRequested(AdFormat kind) => _log.Record("AdRequested", ("kind", KindName(kind)));

    /// <summary>
    /// AdsManager raises this for interstitial and rewarded adverts when they open, but for a
    /// banner when it has loaded, so a banner line does not depend on ShowBanner being called.
    /// </summary>
    private void OnAdShown(AdFormat kind) => _log.Record("AdShown", ("kind", KindName(kind)));

    /// <summary>
    /// Here "kind" is the currency index as a number, unlike the advert lines, where the same key
    /// holds a format name. After RequestRewarded(50, 2) the reward arrives as type 2 and amount
    /// 50, giving kind 2, amount 50.
    /// </summary>
    private void OnAdReward(int rewardType, int rewardAmount) => _log.Record("AdReward", ("kind", rewardType), ("amount", rewardAmount));

    private void OnPlayerHit(PlayerCollisionController hit) => _log.Record("PlayerHit", ("what", hit.HitKind), ("name", hit.SceneObject.Name));

    private void OnPopulationSpawned(int count) => _log.Record("PopulationSpawned", ("count", count));

    private void OnTriggerFired(string name, string outcome) => _log.Record("TriggerFired", ("name", name), ("outcome", outcome));

    private void OnBarrierOpened(string name) => _log.Record("BarrierOpened", ("name", name));

    private void OnBarrierClosed(string name) => _log.Record("BarrierClosed", ("name", name));

    private void OnCranePicked(string name) => _log.Record("CranePicked", ("name", name));

    private void OnCraneDropped(string name) => _log.Record("CraneDropped", ("name", name));

    private void OnForkliftLoaded(string name, int count) => _log.Record("ForkliftLoaded", ("name", name), ("count", count));

    private void OnTrailerAttached(TrailerController trailer, VehicleController vehicle) =>
        _log.Record("TrailerAttached", ("trailer", trailer.SceneObject.Name), ("vehicle", vehicle.SceneObject.Name));

    private void OnTrailerDetached(TrailerController trailer) => _log.Record("TrailerDetached", ("trailer", trailer.SceneObject.Name));

    /// <summary>
    /// The height is the vehicle's Y position at the moment the handler runs.
    /// </summary>
    private void OnHelicopterReleased(SceneObject vehicle) =>
        _log.Record("HelicopterReleased", ("vehicle", vehicle.Name), ("height", vehicle.Position.Y));

    private void OnFireHit(FireCollision fire, int health) => _log.Record("FireHit", ("fire", fire.SceneObject.Name), ("health", health));

    private void OnFireOut(FireCollision fire) => _log.Record("FireOut", ("fire", fire.SceneObject.Name));

    private void OnSirenToggled(bool on) => _log.Record("SirenToggled", ("on", on));

    private void OnTrafficSpawned(int count) => _log.Record("TrafficSpawned", ("count", count));

    /// <summary>
    /// Gives the log its own lower-case names, independent of the enum's spelling. Banner has no
    /// case of its own: it takes the default, as would a format added later without a case here.
    /// </summary>
    private static string KindName(AdFormat kind) => kind switch
    {
        AdFormat.Interstitial => "interstitial",
        AdFormat.Rewarded => "rewarded",
        _ => "banner",
    };

    /// <summary>
    /// The event carries only the amount; the balance is looked up for the same currency while the
    /// event is being handled.
    /// </summary>
    private void OnCoinsAdded(CurrencyType type, int amount) =>
        _log.Record("CoinsAdded", ("type", type.ToString()), ("amount", amount), ("balance", CurrencyManager.Get(type)));

    private void OnCoinsDeducted(CurrencyType type, int amount) =>
        _log.Record("CoinsDeducted", ("type", type.ToString()), ("amount", amount), ("balance", CurrencyManager.Get(type)));

    private void OnPickupCollected(PickupObject.Pickups kind) => _log.Record("PickupCollected", ("kind", kind.ToString()));

    /// <summary>
    /// The reels become one value in array order, their symbol names separated by single spaces.
    /// </summary>
    private void OnSlotSpin(SlotMachine.Symbols[] reels, int won) => _log.Record("SlotSpin", ("result", string.Join(' ', reels)), ("won", won));

    private void OnMapAreaUnlocked(int area) => _log.Record("MapAreaUnlocked", ("area", area));

    private void OnLevelSelected(int index, bool locked) => _log.Record("LevelSelected", ("index", index), ("locked", locked));

    private void OnScreenShown(string screen) => _log.Record("ScreenShown", ("screen", screen));

    private void OnItemBought(int vehicle, string item, int price) => _log.Record("ItemBought", ("vehicle", vehicle), ("item", item), ("price", price));

    private void OnItemSelected(int vehicle, string item) => _log.Record("ItemSelected", ("vehicle", vehicle), ("item", item));

    private void OnVehicleUnlocked(int vehicle) => _log.Record("VehicleUnlocked", ("vehicle", vehicle));

    /// <summary>
    /// The advert flag is written as a word under "paid": true gives "advert", false gives "free".
    /// </summary>
    private void OnWheelSpun(int segment, int coins, bool advert) => _log.Record("WheelSpun", ("segment", segment), ("coins", coins), ("paid", advert ? "advert" : "free"));

    private void OnGarageShown(int vehicle) => _log.Record("GarageShown", ("vehicle", vehicle));
    /// <summary>
    /// Attached to MultiTasking's OnHandOver, so the line marks the hand-over of the task with this
    /// index.
    /// </summary>
    private void OnTaskStarted(int task) => _log.Record("TaskStarted", ("index", task));

    private void OnTaskCompleted() => _log.Record("TaskCompleted");

    private void OnPassengersPicked(int count) => _log.Record("PassengersPicked", ("count", count));

    private void OnPassengersDropped(int count) => _log.Record("PassengersDropped", ("count", count));
    /// <summary>
    /// AnalyticsManager raises this only after passing an event to the service, so events held back
    /// by consent or the switch leave no line. For level starts, completions and failures the label
    /// is already the end of the name, so it shows in both values; for events without a label it is
    /// empty.
    /// </summary>
    private void OnAnalytics(string name, string label) => _log.Record("Analytics", ("name", name), ("label", label));

    private void OnNotificationShown(string text) => _log.Record("NotificationShown", ("text", text));

    private void OnMessageShown(string text) => _log.Record("MessageShown", ("text", text));

    /// <summary>
    /// Raised just before the review flow is launched, so the line records the attempt, not that a
    /// review was displayed.
    /// </summary>
    private void OnReviewPrompted() => _log.Record("ReviewPrompted");

    private void OnSignedIn() => _log.Record("SignedIn");

    private void OnTutorialShown(string title) => _log.Record("TutorialShown", ("title", title));

    private void OnFirstTap() => _log.Record("FirstTap");
}
