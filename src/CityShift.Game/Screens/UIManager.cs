using System.Collections.Generic;
using System.Globalization;
using CityShift.Engine.Data;
using CityShift.Engine.Input;
using CityShift.Engine.Interface;
using CityShift.Engine.Scenes;
using CityShift.Engine.Timing;
using CityShift.Engine.Tweening;
using CityShift.Game.Economy;
using CityShift.Game.Flow;
using CityShift.Game.Missions;
using CityShift.Game.Services;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Screens;

/// <summary>
/// The one interface controller of the gameplay scene. It loads the level when the scene starts and
/// sets up its head-up panels (the bonus banners and countdown, the mode controls, the progress strip
/// of vehicles still to come), owns the mode selection, pause and quit, and runs what follows the end
/// of a level: the won sequence (interstitial, bonus question, slot machine, won screen, the Hard-mode
/// announcement) with its reward paid through the coin payment, the lost screen, and going on to the
/// next level.
/// </summary>
public sealed class UIManager : Component
{
    /// <summary>Coins the won screen pays.</summary>
    public const int LevelReward = 100;

    /// <summary>Coins the won screen pays after a watched double-reward advert.</summary>
    public const int DoubledLevelReward = 200;

    /// <summary>Seconds from a failure to the lost screen.</summary>
    public const float LostScreenDelay = 2f;

    /// <summary>Seconds from the won screen to the announcement of an unlocked mode.</summary>
    public const float ModeAnnouncementDelay = 4f;

    /// <summary>The name Hard mode is announced by.</summary>
    public const string HardModeName = "EXPERT";

    /// <summary>The map scene's build index.</summary>
    public const int MapSceneIndex = 1;

    /// <summary>The vehicle that is always unlocked.</summary>
    public const int AlwaysUnlockedVehicle = 7;

    private const int StarsPerLevel = 3;
    private static readonly System.Text.CompositeFormat DoubledWinFormat = System.Text.CompositeFormat.Parse("WON {0} Coins!");
    private static readonly Dictionary<ObjectTemplate, Sprite?> Thumbnails = new();
    private static UIManager? _instance;

    // Flow and shared references.

    /// <summary>The scene's fader (mission code uses it).</summary>
    public ScreenFader? screenFader;

    /// <summary>Shown when the scene starts, for the fade-in.</summary>
    public SceneObject? UIFader;

    /// <summary>Raised at the start of the scene.</summary>
    public DesignerEvent OnSceneStart = new();

    /// <summary>Raised when the player goes on to the next level.</summary>
    public DesignerEvent OnNextButton = new();

    /// <summary>The game is paused.</summary>
    public bool isPaused;

    /// <summary>The first tap of this level has been handled.</summary>
    public bool ObjectSynced;

    /// <summary>Hints played backwards (out) at the first tap.</summary>
    public TweenAnimation?[] NeedToDisableOnAccel = System.Array.Empty<TweenAnimation?>();

    /// <summary>Controls shown at the first tap.</summary>
    public SceneObject?[] NeedToEnableOnAccel = System.Array.Empty<SceneObject?>();

    /// <summary>The driving screen's pause button: pauses and shows <see cref="PausePanel"/>.</summary>
    public Button? PauseButton;

    /// <summary>The pause panel.</summary>
    public SceneObject? PausePanel;

    // Mission controls.

    /// <summary>The on-screen joystick's canvas (crane and fire-fighting levels).</summary>
    public Canvas? JoystickCanvas;

    /// <summary>Slides the joystick panel in and out; its object is the joystick panel.</summary>
    public TweenAnimation? JoystickAnimation;

    /// <summary>The crane's pick-up button.</summary>
    public Button? PickupButton;

    /// <summary>The forklift's fork controls.</summary>
    public SceneObject? ForkliftUI;

    /// <summary>The forklift the fork buttons work; set by <see cref="SetForkLift"/>.</summary>
    public ForkLiftController? _ForkLift;

    /// <summary>The police siren control.</summary>
    public SceneObject? PoliceUI;

    /// <summary>The ambulance siren control.</summary>
    public SceneObject? AmbulanceUI;

    // Bonus levels.

    /// <summary>The current level is a bonus level.</summary>
    public bool IsBonusLevel;

    /// <summary>The banner of normal levels: in how many levels the next bonus level comes.</summary>
    public SceneObject? BonusLevelUI;

    /// <summary>That number, two digits.</summary>
    public TextLabel? BonusLevelText;

    /// <summary>The banner shown during a bonus level.</summary>
    public SceneObject? BonusLevelUI2;

    /// <summary>The timer panel of a timed bonus level.</summary>
    public SceneObject? BonusLevelTimerUI;

    /// <summary>The remaining time; a tween on its object pulses from 00:09.</summary>
    public TextLabel? BonusLevelTimer;

    /// <summary>Remaining seconds of the bonus level; -1 when the level has no countdown.</summary>
    public int BonusLevelTime = -1;

    /// <summary>Seconds from a bonus level's start to <see cref="OnBonusLevel"/>.</summary>
    public float DelayForOnBonusLevel = 1f;

    /// <summary>Raised <see cref="DelayForOnBonusLevel"/> seconds after a bonus level starts.</summary>
    public DesignerEvent OnBonusLevel = new();

    /// <summary>The level after this one is a bonus level.</summary>
    public bool NextLevelIsBonusLevel;

    /// <summary>The won screen's question whether to play the coming bonus level.</summary>
    public SceneObject? ConfirmationBonusLevelUI;

    /// <summary>Plays the bonus level.</summary>
    public Button? PlayBonusLevelButton;

    /// <summary>Skips the bonus level.</summary>
    public Button? SkipBonusLevelButton;

    /// <summary>The player chose to skip the bonus level.</summary>
    public bool SkipBonusLevel;

    // Game modes.

    /// <summary>The mode-selection panel.</summary>
    public SceneObject? ModesUI;

    /// <summary>Button i selects mode i; element 1 (Hard) has a child "Lock" shown while Hard is locked.</summary>
    public Button?[] ModesButton = System.Array.Empty<Button?>();

    /// <summary>The mode-change button of the level screen.</summary>
    public SceneObject? ModesChangingBtn;

    /// <summary>The notification on the level that unlocks Hard mode.</summary>
    public SceneObject? ModesChangingNotification;

    /// <summary>The level's details popup, hidden while that notification shows.</summary>
    public SceneObject? LevelDetailsPopup;

    /// <summary>The Easy level whose win unlocks Hard mode.</summary>
    public int LevelToUnlockHardMode = 5;

    /// <summary>Hard mode was unlocked by the level just won.</summary>
    public bool JustUnlockedHardMode;

    /// <summary>Opens the mode selection to change the mode of a running game.</summary>
    public Button? PlayingExpertMode;

    // Vehicle progress strip and popup.

    /// <summary>One tile of the strip.</summary>
    public ObjectTemplate? VehicleTilePrefab;

    /// <summary>The tiles' parent.</summary>
    public SceneObject? VehiclesContainer;

    /// <summary>The strip.</summary>
    public SceneObject? NextVehicleUI;

    /// <summary>The strip's star flight; disabled when the strip is empty.</summary>
    public MoveUIElement? StarsAnimator;

    /// <summary>Vehicles still to come in this mode, by the level they are first used in.</summary>
    public List<VehicleLock.UnplayedVehicles> VehiclesUnPlayed = new();

    /// <summary>Their tiles, in the same order.</summary>
    public List<VehicleLock> generatedVehiclesUis = new();

    /// <summary>The popup announcing an unlocked vehicle.</summary>
    public SceneObject? VehicleUnlockedPopup;

    /// <summary>Its picture.</summary>
    public Image? VehicleThumbnailImage;

    /// <summary>Closes the popup.</summary>
    public Button? VehicleContinueBtn;

    /// <summary>The vehicle popup is on screen.</summary>
    public bool ShowingNextVehiclePopup;

    // Result screens and rewards.

    /// <summary>The won screen.</summary>
    public SceneObject? LevelCompletedUI;

    /// <summary>The lost screen.</summary>
    public SceneObject? LevelFailedUI;

    /// <summary>The offer to watch a rewarded advert for a doubled reward.</summary>
    public SceneObject? DoubleRewardPopup;

    /// <summary>The offer's button that starts the advert.</summary>
    public Button? RewardedAdLvlFinish;

    /// <summary>The double-reward advert of this level was watched to its end.</summary>
    public bool Rewarded2xLvlFinish;

    /// <summary>Interstitials are shown once the level-start counter is above this.</summary>
    public int ShowAdsAfterLevel = 1;

    /// <summary>The continue button of the congratulation screen.</summary>
    public Button? ContinueButtonCongrats;

    /// <summary>The slot machine's screen.</summary>
    public SceneObject? SlotMachineActivatingObject;

    /// <summary>The slot machine's spin has ended.</summary>
    public bool SlotMachineFinished;

    /// <summary>Go on to the next level as soon as the reward has been paid.</summary>
    public bool AutoNextOnCashEffectDone;

    /// <summary>The announcement of a newly unlocked mode.</summary>
    public SceneObject? NewModeUnlocked;

    /// <summary>The unlocked mode's name in it.</summary>
    public TextLabel? ModeNameText;

    /// <summary>Pictures of the modes; element 0 is Hard mode's.</summary>
    public Sprite?[] modesThumbnails = System.Array.Empty<Sprite?>();

    /// <summary>The unlocked mode's picture.</summary>
    public Image? thumbnailImage;

    private Subscription? _slotMachineEnd;
    private Subscription? _levelReward;
    private Subscription? _doubleRewardAdvert;
    private Subscription? _doubleRewardPaid;
    private Subscription? _slotDoubleAdvert;
    private Subscription? _joystickHidden;
    private Routine? _wonSequence;
    private bool _leaving;

    /// <summary>Raised with the screen's name whenever one of the interface's screens is shown.</summary>
    public static event System.Action<string>? OnScreenShown;

    /// <summary>The mode panel was opened to change the mode of a running game. Kept across scene loads.</summary>
    public static bool ModeChanged { get; set; }

    /// <summary>The cached instance, else the first one in the scene.</summary>
    public static UIManager? Instance => Singleton.Find(ref _instance);

    /// <summary>The remaining bonus time as minutes and seconds, two digits each ("01:15").</summary>
    public string formatedtime
    {
        get
        {
            var minutes = (int)System.Math.Floor(BonusLevelTime / 60.0);
            var seconds = (int)System.Math.Floor(BonusLevelTime - (minutes * 60.0));
            return minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", CultureInfo.InvariantCulture);
        }
    }

    private MapSystem.Level[] ModeLevels =>
        MapSystem.Instance?.CurrentMap?.MapAreas is { } areas && (int)LevelsManager.CurrentGameMode < areas.Length
            ? areas[(int)LevelsManager.CurrentGameMode].Levels
            : System.Array.Empty<MapSystem.Level>();

    private int LevelStarts => ProgressKeys.ReadInt(Store, ProgressKeys.AllLevelsCount);

    /// <summary>Loads the current level, hides both result screens, clears the pause and sets the time scale to 1.</summary>
    public void StartGame()
    {
        LevelsManager.Instance?.LoadLevel();
        HideLevelCompletedUI();
        HideLevelFailedUI();
        isPaused = false;
        Time.TimeScale = 1f;
    }

    /// <summary>Pauses (time scale 0) or resumes (time scale 1) the game.</summary>
    public void PauseGame(bool _pause)
    {
        isPaused = _pause;
        Time.TimeScale = _pause ? 0f : 1f;
    }

    /// <summary>The driving screen's pause button: pauses and shows the pause panel.</summary>
    public void OnPauseButton()
    {
        PauseGame(true);
        Show(PausePanel, "Pause");
    }

    /// <summary>Quits the application.</summary>
    public void QuitGame() => Runtime.RequestQuit("the player quit from the pause panel");

    /// <summary>Plays the level again: time scale 1, the wheel waits for a new first tap, the scene reloads.</summary>
    public void ResetScene()
    {
        Time.TimeScale = 1f;
        if (SteeringWheel.Instance is { } wheel)
        {
            wheel.FirstTap = false;
        }

        Scenes.LoadScene(Scenes.ActiveScene.BuildIndex);
    }

    /// <summary>
    /// Goes on to the next level: tells the map what the level opened, advances the level (twice when
    /// the coming bonus level is skipped), and reloads the gameplay scene, or loads the map scene after
    /// a bonus level or when a new map area waits to be shown. Only the first call of a level counts.
    /// </summary>
    public void NextLevel()
    {
        var manager = LevelsManager.Instance;
        if (manager is null || _leaving)
        {
            return;
        }

        _leaving = true;
        MapController.UnlockNextMap(manager.currentLevel);
        var finishedBonusLevel = manager.CurrentLevel.BonusLevel;
        if (SkipBonusLevel)
        {
            manager.NextLevel();
        }

        HideLevelCompletedUI();
        HideLevelFailedUI();
        isPaused = false;
        Time.TimeScale = 1f;
        OnNextButton.Invoke();
        manager.NextLevel();
        if (finishedBonusLevel)
        {
            MapController.ShowBonusLevelCompletion = true;
            LoadMapScene();
        }
        else if (MapController.NextMapToUnlock == -1)
        {
            ResetScene();
        }
        else
        {
            LoadMapScene();
        }
    }

    /// <summary>Opens the mode panel; <paramref name="modeChanged"/> when a running game changes its mode.</summary>
    public void ShowModesSelectionUI(bool modeChanged)
    {
        ModeChanged = modeChanged;
        var easy = ModesButton.Length > 0 ? ModesButton[0] : null;
        var hard = ModesButton.Length > 1 ? ModesButton[1] : null;
        switch (LevelsManager.CurrentGameMode)
        {
            case MapSystem.Modes.Hard:
                easy?.SceneObject.SetActive(true);
                hard?.SceneObject.SetActive(false);
                break;
            case MapSystem.Modes.Easy:
                easy?.SceneObject.SetActive(false);
                hard?.SceneObject.SetActive(true);
                hard?.SceneObject.FindChild("Lock")?.SetActive(LevelsManager.MODE_HARD_LOCK);
                break;
        }

        Show(ModesUI, "ModeSelection");
    }

    /// <summary>Hides the Hard-mode notification and shows the level details.</summary>
    public void ProceedModeChangingNotification()
    {
        ModesChangingNotification?.SetActive(false);
        LevelDetailsPopup?.SetActive(true);
    }

    /// <summary>Shows the fork buttons and remembers <paramref name="forkLift"/> as the forklift they work.</summary>
    public void SetForkLift(ForkLiftController forkLift)
    {
        _ForkLift = forkLift;
        ForkliftUI?.SetActive(true);
    }

    /// <summary>Passes a fork command (above 0 lift, below 0 lower, 0 hold) to the forklift, when there is one.</summary>
    public void OnForkliftInput(int input) => _ForkLift?.SetInput(input);

    /// <summary>Starts the scene's crane on its picking sequence (the pick-up button).</summary>
    public void PickMaterial() => Runtime.FindFirst<CraneController>()?.PickItem();

    /// <summary>Enables the joystick's canvas and shows the joystick.</summary>
    public void ActivateJoystick()
    {
        _joystickHidden?.Dispose();
        if (JoystickCanvas is not null)
        {
            JoystickCanvas.Enabled = true;
        }

        JoystickAnimation?.SceneObject.SetActive(true);
    }

    /// <summary>Hides the joystick: slides it out first when it has an animation.</summary>
    public void DeactivateJoystick()
    {
        if (JoystickAnimation is not { } animation)
        {
            HideJoystick();
            return;
        }

        _joystickHidden?.Dispose();
        _joystickHidden = Subscribe(() => animation.PlaybackEnded += OnJoystickSlidOut, () => animation.PlaybackEnded -= OnJoystickSlidOut);
        animation.PlayBackwards();
    }

    /// <summary>Shows or hides the police siren control.</summary>
    public void PoliceSirenUIToggle(bool status) => PoliceUI?.SetActive(status);

    /// <summary>Shows or hides the ambulance siren control.</summary>
    public void AmbulanceSirenUIToggle(bool status) => AmbulanceUI?.SetActive(status);

    /// <summary>Whether the strip already lists vehicle <paramref name="index"/>.</summary>
    public bool ContainsVehicle(int index)
    {
        foreach (var vehicle in VehiclesUnPlayed)
        {
            if (vehicle.index == index)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Marks vehicle <paramref name="vehicleIndex"/> unlocked and saves the progress at once.</summary>
    public void SetVehicleUnlocked(int vehicleIndex)
    {
        Store.SetInt(ProgressKeys.VehicleUnlocked(vehicleIndex), 1);
        Store.Save();
    }

    /// <summary>Pays this level's stars to the strip: 3 to every tile.</summary>
    public void CountStars()
    {
        for (var i = 0; i < generatedVehiclesUis.Count; i++)
        {
            generatedVehiclesUis[i].UpdateTile(StarsPerLevel);
        }
    }

    /// <summary>Shows the vehicle popup with the first tile's picture (scheduled by a tile that unlocked).</summary>
    public void ShowVehicleUnlockedPopup()
    {
        if (generatedVehiclesUis.Count > 0 && VehicleThumbnailImage is not null
            && generatedVehiclesUis[0].SceneObject.FindChild("Icon")?.GetComponent<Image>() is { } icon)
        {
            VehicleThumbnailImage.Sprite = icon.Sprite;
        }

        Show(VehicleUnlockedPopup, "VehicleUnlocked");
        ShowingNextVehiclePopup = true;
    }

    /// <summary>Hides the won screen.</summary>
    public void HideLevelCompletedUI() => LevelCompletedUI?.SetActive(false);

    /// <summary>Hides the lost screen.</summary>
    public void HideLevelFailedUI() => LevelFailedUI?.SetActive(false);

    /// <summary>Pays the level reward (200 after a watched double-reward advert, else 100) through the coin payment.</summary>
    public void CashEffectBeforeContinue()
    {
        if (_levelReward is not { IsSubscribed: true })
        {
            _levelReward = Subscribe(() => CashEffect.OnEffectDone += OnEffectDone, () => CashEffect.OnEffectDone -= OnEffectDone);
        }

        var amount = Rewarded2xLvlFinish ? DoubledLevelReward : LevelReward;
        if (CashEffect.Instance is { } effect)
        {
            effect.StartEffect(amount);
        }
        else
        {
            Log.Error($"UIManager: the scene has no CashEffect; the reward of {amount} coins is paid without it.");
            CurrencyManager.Add(CurrencyType.Coin, amount);
            OnEffectDone();
        }
    }

    /// <summary>The reward has been paid: goes on when the level used the slot machine or was a bonus level.</summary>
    public void OnEffectDone()
    {
        _levelReward?.Dispose();
        if (AutoNextOnCashEffectDone)
        {
            AutoNextOnCashEffectDone = false;
            NextLevel();
        }
        else if (IsBonusLevel)
        {
            NextLevel();
        }
    }

    /// <summary>Doubles the slot machine's last win through a rewarded advert (nothing without a loaded one).</summary>
    public void DoubleTheReward()
    {
        if (_slotDoubleAdvert is not { IsSubscribed: true })
        {
            _slotDoubleAdvert = Subscribe(() => AdsManager.OnRewarded += OnSlotDoubleRewarded, () => AdsManager.OnRewarded -= OnSlotDoubleRewarded);
        }

        AdsManager.Instance.ShowRewarded();
    }

    /// <summary>The stars a vehicle first used at <paramref name="requiredLevel"/> still needs when <paramref name="currentLevel"/> is played: 3 per normal level in between.</summary>
    internal int GetStars(int requiredLevel, int currentLevel) =>
        (requiredLevel - currentLevel - BonusLevelsMinusPoints(currentLevel, requiredLevel)) * StarsPerLevel;

    /// <summary>The number of bonus levels with an index in [<paramref name="from"/>, <paramref name="to"/>).</summary>
    internal int BonusLevelsMinusPoints(int from, int to)
    {
        var levels = ModeLevels;
        var count = 0;
        for (var i = System.Math.Max(0, from); i < to && i < levels.Length; i++)
        {
            if (levels[i].BonusLevel)
            {
                count++;
            }
        }

        return count;
    }

    /// <inheritdoc />
    protected override void Awake() => Singleton.Register(this, ref _instance);

    /// <inheritdoc />
    protected override void OnEnable()
    {
        Subscribe(() => LevelsManager.OnLevelCompleted += OnLevelCompleted, () => LevelsManager.OnLevelCompleted -= OnLevelCompleted);
        Subscribe(() => LevelsManager.OnLevelFailed += OnLevelFailed, () => LevelsManager.OnLevelFailed -= OnLevelFailed);
        Subscribe(() => LevelsManager.OnLevelSpawned += OnLevelSpawned, () => LevelsManager.OnLevelSpawned -= OnLevelSpawned);
        Subscribe(() => InputManager.OnFirstTap += OnFirstTap, () => InputManager.OnFirstTap -= OnFirstTap);
        HookSlotMachine();

        Wire(ContinueButtonCongrats, () => AdsManager.Instance.ShowInterstitial());
        Wire(RewardedAdLvlFinish, OnRewardedAdLvlFinish);
        Wire(VehicleContinueBtn, () => ShowingNextVehiclePopup = false);
        Wire(PlayingExpertMode, () => ShowModesSelectionUI(true));
        Wire(PauseButton, OnPauseButton);
        for (var i = 0; i < ModesButton.Length; i++)
        {
            var mode = (MapSystem.Modes)i;
            Wire(ModesButton[i], () => OnModeSelection(mode));
        }

        if (!IsVehicleUnlocked(AlwaysUnlockedVehicle))
        {
            SetVehicleUnlocked(AlwaysUnlockedVehicle);
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (Time.TimeScale < 1f)
        {
            Time.TimeScale = 1f;
        }

        OnSceneStart.Invoke();
        UIFader?.SetActive(true);
        HookSlotMachine();
        StartGame();
        AdsManager.Instance.RequestRewarded(DoubledLevelReward, 0);
        Wire(PlayBonusLevelButton, NextLevel);
        Wire(SkipBonusLevelButton, () => SkipBonusLevel = true);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            PauseGame(!isPaused);
        }

        if (Input.GetKeyDown(Key.C))
        {
            CurrencyManager.Add(CurrencyType.Coin, 100000);
        }
    }

    private static void Raise(string screen) => OnScreenShown?.Invoke(screen);

    private void Show(SceneObject? panel, string screen)
    {
        if (panel is null)
        {
            return;
        }

        panel.SetActive(true);
        Raise(screen);
    }

    private void Wire(Button? button, System.Action action)
    {
        if (button is not null)
        {
            Subscribe(() => button.OnClick.AddListener(action), () => button.OnClick.RemoveListener(action));
        }
    }

    private void HookSlotMachine()
    {
        if (_slotMachineEnd is { IsSubscribed: true } || SlotMachine.Instance is not { } slot)
        {
            return;
        }

        _slotMachineEnd = Subscribe(() => slot.OnSpinEnd.AddListener(OnSpinEnd), () => slot.OnSpinEnd.RemoveListener(OnSpinEnd));
    }

    private void OnSpinEnd() => SlotMachineFinished = true;

    private bool IsVehicleUnlocked(int vehicleIndex) => ProgressKeys.ReadInt(Store, ProgressKeys.VehicleUnlocked(vehicleIndex)) == 1;

    private void OnLevelSpawned(int level, SceneObject? spawnPoint, SceneObject[] cameraPoints, bool BonusLevel)
    {
        _wonSequence = null;
        IsBonusLevel = BonusLevel;
        if (BonusLevel)
        {
            BonusLevelUI?.SetActive(false);
            BonusLevelUI2?.SetActive(true);
            BonusLevelTime = LevelsManager.Instance?.CurrentLevel.BonusLevelTime ?? -1;
            if (BonusLevelTime != -1)
            {
                BonusLevelTimerUI?.SetActive(true);
                if (BonusLevelTimer is not null)
                {
                    BonusLevelTimer.Text = formatedtime;
                }
            }

            Invoke(nameof(OnBonusLevelInvoke), DelayForOnBonusLevel);
        }
        else
        {
            BonusLevelUI2?.SetActive(false);
            BonusLevelUI?.SetActive(true);
            var levels = ModeLevels;
            var next = -1;
            for (var i = System.Math.Max(0, level); i < levels.Length; i++)
            {
                if (levels[i].BonusLevel)
                {
                    next = i;
                    break;
                }
            }

            if (next < 0)
            {
                BonusLevelUI?.SetActive(false);
                NextLevelIsBonusLevel = false;
            }
            else
            {
                var k = next - level;
                if (BonusLevelText is not null)
                {
                    BonusLevelText.Text = k.ToString("00", CultureInfo.InvariantCulture);
                }

                NextLevelIsBonusLevel = k == 1;
            }
        }

        var starts = LevelStarts;
        if (ShowAdsAfterLevel < starts)
        {
            AdsManager.Instance.RequestInterstitial();
        }
        else
        {
            Store.SetInt(ProgressKeys.AllLevelsCount, starts + 1);
        }

        GenerateVehiclesList();

        switch (LevelsManager.CurrentGameMode)
        {
            case MapSystem.Modes.Pro:
                if (GarageSystem.Instance is { } garage)
                {
                    garage.OpenGarage();
                }
                else
                {
                    Log.Info("UIManager: the scene has no garage; the Pro level is driven with its own vehicle.");
                }

                break;
            case MapSystem.Modes.Hard:
                ModesChangingBtn?.SetActive(true);
                break;
            default:
                if (level > LevelToUnlockHardMode)
                {
                    ModesChangingBtn?.SetActive(true);
                }
                else if (level == LevelToUnlockHardMode)
                {
                    Show(ModesChangingNotification, "ModeNotification");
                    LevelDetailsPopup?.SetActive(false);
                }

                break;
        }
    }

    private void OnBonusLevelInvoke() => OnBonusLevel.Invoke();

    private void GenerateVehiclesList()
    {
        ClearVehiclesLists();
        var manager = LevelsManager.Instance;
        if (manager is null)
        {
            return;
        }

        var levels = ModeLevels;
        var current = manager.currentLevel;
        var currentVehicle = manager.CurrentLevel.Vehicle;
        for (var i = current + 1; i < levels.Length; i++)
        {
            if (levels[i].BonusLevel)
            {
                continue;
            }

            var vehicle = levels[i].Vehicle;
            if (vehicle == currentVehicle || ContainsVehicle(vehicle) || IsVehicleUnlocked(vehicle))
            {
                continue;
            }

            VehiclesUnPlayed.Add(new VehicleLock.UnplayedVehicles { index = vehicle, requiredLevel = i });
        }

        if (VehiclesUnPlayed.Count == 0)
        {
            if (StarsAnimator is not null)
            {
                StarsAnimator.Enabled = false;
            }

            NextVehicleUI?.SetActive(false);
            return;
        }

        if (VehicleTilePrefab is null)
        {
            return;
        }

        foreach (var entry in VehiclesUnPlayed)
        {
            var tile = Runtime.Instantiate(VehicleTilePrefab, VehiclesContainer);
            tile.LocalScale = System.Numerics.Vector3.One;
            var vehicleLock = tile.GetComponent<VehicleLock>();
            if (vehicleLock is null)
            {
                Log.Error($"UIManager: the tile template \"{VehicleTilePrefab.ResourcePath}\" has no VehicleLock.");
                Runtime.Destroy(tile);
                continue;
            }

            vehicleLock.SetDetails(GetStars(entry.requiredLevel, current), ThumbnailOf(entry.index), entry.index);
            generatedVehiclesUis.Add(vehicleLock);
        }
    }

    private void ClearVehiclesLists()
    {
        VehiclesUnPlayed.Clear();
        foreach (var tile in generatedVehiclesUis)
        {
            Runtime.Destroy(tile.SceneObject);
        }

        generatedVehiclesUis.Clear();
    }

    /// <summary>The progress-strip picture of vehicle <paramref name="index"/>: its controller's garage thumbnail, read once per template.</summary>
    private Sprite? ThumbnailOf(int index)
    {
        var templates = VehiclesList.GetVehiclesList.VehiclesPrefabs;
        if (index < 0 || index >= templates.Length || templates[index] is not { } template)
        {
            return null;
        }

        if (!Thumbnails.TryGetValue(template, out var thumbnail))
        {
            // Read from a copy that never wakes: a parked parent keeps the vehicle inactive.
            var holder = Runtime.CreateObject("ThumbnailReader");
            holder.SetActive(false);
            var copy = Runtime.Instantiate(template, holder);
            thumbnail = copy.GetComponent<VehicleController>()?.garageSettings.Thumbnail;
            Runtime.DestroyImmediate(holder);
            Thumbnails[template] = thumbnail;
        }

        return thumbnail;
    }

    private void OnFirstTap()
    {
        Log.Info("First tap = object syn - " + (ObjectSynced ? "True" : "False"));
        if (ObjectSynced)
        {
            return;
        }

        ObjectSynced = true;
        if (BonusLevelTime > 0)
        {
            InvokeRepeating(nameof(CountDown), 1f, 1f);
        }

        foreach (var hint in NeedToDisableOnAccel)
        {
            hint?.PlayBackwards();
        }

        foreach (var control in NeedToEnableOnAccel)
        {
            control?.SetActive(true);
        }
    }

    private void CountDown()
    {
        Log.Info("Count down started");
        if (BonusLevelTime > 0)
        {
            BonusLevelTime--;
            if (BonusLevelTimer is not null)
            {
                BonusLevelTimer.Text = formatedtime;
            }

            if (BonusLevelTime == 9)
            {
                BonusLevelTimer?.GetComponent<TweenAnimation>()?.Restart();
            }

            if (BonusLevelTime <= 9)
            {
                SoundSystem.Instance?.PlayTickSound();
            }

            if (BonusLevelTime > 0)
            {
                return;
            }

            BonusLevelTime = 0;
            CancelInvoke(nameof(CountDown));
            LevelsManager.Instance?.LevelComplete();
            return;
        }

        BonusLevelTime = 0;
        CancelInvoke(nameof(CountDown));
    }

    private void OnModeSelection(MapSystem.Modes GameMode)
    {
        if ((GameMode == MapSystem.Modes.Pro && LevelsManager.MODE_PRO_LOCK) || (GameMode == MapSystem.Modes.Hard && LevelsManager.MODE_HARD_LOCK))
        {
            return;
        }

        if (JustUnlockedHardMode)
        {
            // The won level that unlocked Hard mode counts as done; only once.
            JustUnlockedHardMode = false;
            LevelsManager.Instance?.NextLevel();
        }

        LevelsManager.CurrentGameMode = GameMode;
        if (ModeChanged)
        {
            ResetScene();
        }
        else
        {
            StartGame();
        }
    }

    private void OnJoystickSlidOut()
    {
        _joystickHidden?.Dispose();
        HideJoystick();
    }

    private void HideJoystick()
    {
        JoystickAnimation?.SceneObject.SetActive(false);
        if (JoystickCanvas is not null)
        {
            JoystickCanvas.Enabled = false;
        }
    }

    private void LoadMapScene()
    {
        if (!MapSceneBuilt())
        {
            ResetScene();
            return;
        }

        Time.TimeScale = 1f;
        Scenes.LoadScene(MapSceneIndex);
    }

    /// <summary>Whether scene 1 is a map scene with something in it; otherwise says why in the log.</summary>
    private bool MapSceneBuilt()
    {
        var scenes = Scenes.SceneList.Scenes;
        if (scenes.Length <= MapSceneIndex)
        {
            Log.Info($"UIManager: the scene list has no map scene (index {MapSceneIndex}); the gameplay scene is loaded again.");
            return false;
        }

        try
        {
            if (Resources.LoadScene(scenes[MapSceneIndex]).Roots.Count == 0)
            {
                Log.Info($"UIManager: the map scene \"{scenes[MapSceneIndex]}\" is empty; the gameplay scene is loaded again.");
                return false;
            }
        }
        catch (DataException exception)
        {
            Log.Error($"UIManager: the map scene cannot be loaded ({exception.Message}); the gameplay scene is loaded again.");
            return false;
        }

        return true;
    }

    // The end of a level.

    private void OnLevelCompleted(int level)
    {
        CancelInvoke(nameof(CountDown));
        if (_wonSequence is not null)
        {
            Log.Warning($"UIManager: level {level} was completed again; its won sequence is already running.");
            return;
        }

        BonusLevelUI?.SetActive(false);
        var slotmachine = PickupObject.ShowSlotMachine;
        if (slotmachine)
        {
            PickupObject.DeductSpin();
        }

        if (JoystickCanvas is { Enabled: true })
        {
            DeactivateJoystick();
        }

        _wonSequence = StartRoutine(ShowLevelCompletedUI(slotmachine));
    }

    private IEnumerator<Wait> ShowLevelCompletedUI(bool slotmachine)
    {
        Log.Info("Slotmachine = " + (slotmachine ? "True" : "False"));
        if (slotmachine)
        {
            AutoNextOnCashEffectDone = true;
        }

        if (!slotmachine && !IsBonusLevel)
        {
            Show(DoubleRewardPopup, "DoubleReward");
        }

        if (ShowAdsAfterLevel < LevelStarts)
        {
            AdsManager.Instance.ShowInterstitial();
        }

        var manager = LevelsManager.Instance;
        var congratulation = manager is not null && ProgressKeys.ReadInt(Store, manager.LEVEL_KEY) == 2 && LevelsManager.CurrentGameMode == MapSystem.Modes.Easy;
        if (NextLevelIsBonusLevel)
        {
            Show(ConfirmationBonusLevelUI, "BonusQuestion");
            yield return Wait.Until(() => SkipBonusLevel);
        }

        if (slotmachine)
        {
            Log.Info("Slotmachine UI Showing");
            Show(SlotMachineActivatingObject, "SlotMachine");
            SlotMachineAnimations.Instance?.StartAnimations();
            yield return Wait.Until(() => SlotMachineFinished);
        }

        var wait = manager?.WaitForLevelPassUI ?? 4f;
        yield return Wait.Seconds(congratulation ? wait / 2f : wait);
        Show(LevelCompletedUI, "LevelCompleted");

        if (manager is not null && manager.currentLevel == LevelToUnlockHardMode && manager.CurrentLevel.Mode == MapSystem.Modes.Easy && LevelsManager.MODE_HARD_LOCK)
        {
            LevelsManager.MODE_HARD_LOCK = false;
            Store.Save();
            JustUnlockedHardMode = true;
            if (thumbnailImage is not null && modesThumbnails.Length > 0)
            {
                thumbnailImage.Sprite = modesThumbnails[0];
            }

            StartRoutine(NewModeUnlockedUI(HardModeName));
        }
    }

    private IEnumerator<Wait> NewModeUnlockedUI(string mode)
    {
        if (ModeNameText is not null)
        {
            ModeNameText.Text = mode;
        }

        yield return Wait.Seconds(ModeAnnouncementDelay);
        if (ShowingNextVehiclePopup)
        {
            yield return Wait.Until(() => !ShowingNextVehiclePopup);
        }

        Show(NewModeUnlocked, "ModeUnlocked");
    }

    private void OnLevelFailed(int level)
    {
        CancelInvoke(nameof(CountDown));
        StartRoutine(ShowLevelFailedUI());
    }

    private IEnumerator<Wait> ShowLevelFailedUI()
    {
        yield return Wait.Seconds(LostScreenDelay);
        Show(LevelFailedUI, "LevelFailed");
        if (ShowAdsAfterLevel < LevelStarts)
        {
            AdsManager.Instance.ShowInterstitial();
        }
    }

    private void OnRewardedAdLvlFinish()
    {
        if (_doubleRewardAdvert is not { IsSubscribed: true })
        {
            _doubleRewardAdvert = Subscribe(() => AdsManager.OnRewarded += AdsManager_OnRewarded, () => AdsManager.OnRewarded -= AdsManager_OnRewarded);
        }

        AdsManager.Instance.ShowRewarded();
    }

    private void AdsManager_OnRewarded(int rewardType, int rewardAmount)
    {
        Rewarded2xLvlFinish = true;
        AdsManager.Instance.RequestRewarded(DoubledLevelReward, 0);
        _doubleRewardAdvert?.Dispose();
        _doubleRewardPaid?.Dispose();
        _doubleRewardPaid = Subscribe(() => CashEffect.OnEffectDone += OnDoubleRewardPaid, () => CashEffect.OnEffectDone -= OnDoubleRewardPaid);
        DoubleRewardPopup?.SetActive(false);
        if (CashEffect.Instance is { } effect)
        {
            effect.StartEffect(LevelReward);
        }
        else
        {
            CurrencyManager.Add(CurrencyType.Coin, LevelReward);
            OnDoubleRewardPaid();
        }
    }

    private void OnDoubleRewardPaid()
    {
        _doubleRewardPaid?.Dispose();
        NextLevel();
    }

    private void OnSlotDoubleRewarded(int rewardType, int rewardAmount)
    {
        _slotDoubleAdvert?.Dispose();
        StartRoutine(AnimateDoubleReward());
    }

    private IEnumerator<Wait> AnimateDoubleReward()
    {
        var slot = SlotMachine.Instance;
        var won = slot?.LastWonAmount ?? 0;
        var total = 2 * won;
        var shown = won;
        while (shown < total)
        {
            shown = System.Math.Min(shown + 5, total);
            if (slot?.resultText is { } text)
            {
                text.Text = string.Format(CultureInfo.InvariantCulture, DoubledWinFormat, shown);
            }

            yield return Wait.Seconds(0.1);
        }

        CurrencyManager.Add(CurrencyType.Coin, total);
        yield return Wait.Seconds(1);
        slot?.ResultPopup?.PlayBackwards();
        yield return Wait.Seconds(0.5);
        SlotMachineActivatingObject?.SetActive(false);
    }
}
