using System.Collections.Generic;
using CityShift.Engine.Data;
using CityShift.Engine.Interface;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;
using CityShift.Engine.Timing;
using CityShift.Engine.Tweening;
using CityShift.Game.Flow;
using CityShift.Game.Screens;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Missions;

/// <summary>
/// The Easy mode's prompts: shortly after a level spawns, a details popup with the level's title
/// opens and then the level's hint objects come on; the first tap on the driving controls hides both,
/// and on the third level (index 2) so does changing gear. The hint objects of a level are the children
/// of its template's "TutorialHints" node; they become the entry of the level's index when it spawns.
/// A first tap that comes before the popup cancels it: the player is already driving.
/// </summary>
public sealed class Tutorials : Component
{
    /// <summary>The name of a level template's node whose children are the level's hint objects.</summary>
    public const string HintsNodeName = "TutorialHints";

    /// <summary>The extra wait, in seconds, of a level whose vehicle a helicopter delivers.</summary>
    public const float HelicopterDelay = 4f;

    /// <summary>The wait of a bonus level, in seconds.</summary>
    public const float BonusDelay = 0.75f;

    private static Tutorials? _instance;

    /// <summary>The game's list of level titles (no behaviour reads it; the shown title is the level's own).</summary>
    public static readonly string[] ListOfLevelsTexts =
    {
        "Drive to Police Station",
        "Reverse to Attach the Trailer",
        "Park the Truck to Factory",
        "Pick and Drop the Passengers to Bus Stop",
        "Pickup the Passengers",
        "Carry the Logs to Construction Site",
        "Pickup and deliver the broken car to the workshop",
        "Hurry up! Extinguish the Fire",
        "Park the truck at the construction site",
        "Drop off fuel at the station",
        "Pickup the passengers and drop them at burger shop",
        "Go to Hospital!",
        "Move quickly! Extinguish the Fire on a Car",
        "Clear the road! lift and drop car with forklift",
        "Drive truck and Drop the material at Fectory",
        "Quick! Intercept the red criminal's car before crossing the red line!",
        "Drop the Passengers to the High Court!",
        "Pickup the Contruction material and drop to the Site!",
        "Pickup the Passengers and drop them to airport",
        "Park the car inside the Parking Lot!",
        "Rush towards house and extinguish the spreading fire!",
        "Attach the broken cars trailer, drive it to the work shop",
        "Operate the forklift to Load the material on Trailer!",
        "Deliver cement pipes to the construction site",
        "Drive the airplane and park it on the side",
        "Pickup the Studens and drop them to School",
    };

    /// <summary>The details popup; its tween animation shows it when it is switched on and hides it played backwards.</summary>
    public SceneObject? detailsPopup;

    /// <summary>The popup's text.</summary>
    public TextLabel? DetailsText;

    /// <summary>The interface camera (no behaviour reads it).</summary>
    public Camera? UICamera;

    /// <summary>The speech message template (carrying a <see cref="MessageHandler"/>).</summary>
    public ObjectTemplate? messagePrefab;

    /// <summary>Seconds between the level's spawn and the popup.</summary>
    public float DelayBeforeShow = 2f;

    /// <summary>The hint entries, indexed by level index.</summary>
    public Tutorial[] tutorials = System.Array.Empty<Tutorial>();

    /// <summary>The current level's index; -1 until a level is spawned.</summary>
    public int LevelIndex = -1;

    /// <summary>Whether the spawned level is a bonus level.</summary>
    public bool IsBonusLevel;

    /// <summary>Whether the popup was open when it was hidden for the garage.</summary>
    public bool PopupCurrentStatus;

    private Subscription? _gearShift;
    private TweenAnimation? _popupTween;
    private Subscription? _popupEnded;
    private bool _hidingPopup;

    /// <summary>The registered instance, else the one found in the scene.</summary>
    public static Tutorials? Instance => Singleton.Find(ref _instance);

    /// <summary>Raised when the popup is switched on (for tests and tools).</summary>
    public static event System.Action<string>? OnPopupShown;

    /// <summary>The entry of <see cref="LevelIndex"/>, or null when there is none.</summary>
    public Tutorial? CurrentEntry => LevelIndex >= 0 && LevelIndex < tutorials.Length ? tutorials[LevelIndex] : null;

    /// <summary>Shows the level's hints and a speech message with its title over <paramref name="vehicle"/>'s "MessagePoint".</summary>
    public void ShowTutorial(VehicleController? vehicle)
    {
        if (vehicle is null)
        {
            return;
        }

        Log.Info("Help Showing");
        if (vehicle.SceneObject.FindChild("MessagePoint") is not { } point || CurrentEntry is not { } entry)
        {
            return;
        }

        SetActive(entry.ObjectsNeedToEnable, true);
        entry.IsShowing = true;
        var title = Title;
        if (messagePrefab is not null)
        {
            var message = Runtime.Instantiate(messagePrefab, point);
            if (message.GetComponent<UiRect>() is { } rect)
            {
                rect.AnchoredPosition = System.Numerics.Vector2.Zero;
            }

            message.LocalRotation = System.Numerics.Quaternion.Identity;
            message.GetComponent<MessageHandler>()?.ShowMessage(title);
        }

        ShowPopup(title);
    }

    /// <summary>
    /// Takes the first entry marked as showing, switches its hint objects off and clears the mark.
    /// </summary>
    public void HideTutorial()
    {
        foreach (var entry in tutorials)
        {
            if (entry is { IsShowing: true })
            {
                SetActive(entry.ObjectsNeedToEnable, false);
                entry.IsShowing = false;
                return;
            }
        }
    }

    /// <summary>Remembers whether the popup is open and hides it (the garage opens).</summary>
    public void HideDetailsPopup()
    {
        PopupCurrentStatus = detailsPopup is { ActiveSelf: true };
        HidePopup();
    }

    /// <summary>Opens the popup again if it was open when <see cref="HideDetailsPopup"/> was called (the garage closes).</summary>
    public void ShowDetailsPopup()
    {
        if (PopupCurrentStatus && detailsPopup is not null)
        {
            var wasActive = detailsPopup.ActiveSelf;
            _hidingPopup = false;
            detailsPopup.SetActive(true);
            if (wasActive)
            {
                // Still playing out: turned back in.
                detailsPopup.GetComponent<TweenAnimation>()?.PlayForward();
            }
        }
    }

    /// <inheritdoc />
    protected override void Awake() => Singleton.Register(this, ref _instance);

    /// <inheritdoc />
    protected override void OnEnable()
    {
        Subscribe(() => LevelsManager.OnLevelSpawned += OnLevelSpawned, () => LevelsManager.OnLevelSpawned -= OnLevelSpawned);
        Subscribe(() => InputManager.OnFirstTap += OnFirstTap, () => InputManager.OnFirstTap -= OnFirstTap);
    }

    private static string Title => LevelsManager.Instance?.GetCurrentLevelTitle ?? string.Empty;

    private void OnLevelSpawned(int level, SceneObject? spawnPoint, SceneObject[] cameraPoints, bool bonusLevel)
    {
        if (LevelsManager.CurrentGameMode != MapSystem.Modes.Easy)
        {
            return;
        }

        IsBonusLevel = bonusLevel;
        LevelIndex = level;
        TakeHints(level, LevelsManager.Instance?.GetGeneratedLevel);
        StopAllRoutines();
        StartRoutine(ShowTutorialObjects());
        if (LevelIndex == 2 && _gearShift is not { IsSubscribed: true })
        {
            _gearShift = Subscribe(() => InputManager.OnGearShift += OnGearShift, () => InputManager.OnGearShift -= OnGearShift);
        }
    }

    /// <summary>The wait before the popup of the spawned level.</summary>
    public float ShowDelay(SceneObject? level) =>
        IsBonusLevel ? BonusDelay : DelayBeforeShow + (HasHelicopterDelivery(level) ? HelicopterDelay : 0f);

    private IEnumerator<Wait> ShowTutorialObjects()
    {
        var title = Title;
        if (DetailsText is not null)
        {
            DetailsText.Text = title;
        }

        // A frame first, so that a helicopter delivery made as the level spawned is found.
        var spawned = Time.Time;
        yield return Wait.NextFrame;
        yield return Wait.Seconds(System.Math.Max(0.0, ShowDelay(LevelsManager.Instance?.GetGeneratedLevel) - (Time.Time - spawned)));
        ShowPopup(title);
        yield return Wait.Seconds(0.5);
        if (CurrentEntry is { } entry)
        {
            SetActive(entry.ObjectsNeedToEnable, true);
        }
    }

    private void OnFirstTap()
    {
        // A player who drives off before the prompt comes does not get it over the road for the whole level.
        StopAllRoutines();
        HideAll();
    }

    private void HideAll()
    {
        HidePopup();
        if (LevelsManager.CurrentGameMode == MapSystem.Modes.Easy && CurrentEntry is { } entry)
        {
            SetActive(entry.ObjectsNeedToEnable, false);
        }
    }

    private void OnGearShift(int gear)
    {
        HidePopup();
        if (CurrentEntry is { } entry)
        {
            SetActive(entry.ObjectsNeedToEnable, false);
        }

        _gearShift?.Dispose();
    }

    private void ShowPopup(string title)
    {
        if (DetailsText is not null)
        {
            DetailsText.Text = title;
        }

        if (detailsPopup is null)
        {
            return;
        }

        _hidingPopup = false;
        detailsPopup.SetActive(true);
        OnPopupShown?.Invoke(title);
    }

    private void HidePopup()
    {
        if (detailsPopup is not { ActiveSelf: true })
        {
            return;
        }

        if (detailsPopup.GetComponent<TweenAnimation>() is { } tween)
        {
            if (!ReferenceEquals(_popupTween, tween) || _popupEnded is not { IsSubscribed: true })
            {
                _popupEnded?.Dispose();
                _popupTween = tween;
                _popupEnded = Subscribe(() => tween.PlaybackEnded += OnPopupTweenEnded, () => tween.PlaybackEnded -= OnPopupTweenEnded);
            }

            _hidingPopup = true;
            tween.PlayBackwards();
        }
        else
        {
            detailsPopup.SetActive(false);
        }
    }

    private void OnPopupTweenEnded()
    {
        if (_hidingPopup)
        {
            _hidingPopup = false;
            detailsPopup?.SetActive(false);
        }
    }

    /// <summary>Makes the children of the level's hint node the entry of <paramref name="level"/>, unless the entry has objects of its own.</summary>
    private void TakeHints(int level, SceneObject? levelObject)
    {
        if (levelObject?.FindChild(HintsNodeName) is not { } node || level < 0)
        {
            return;
        }

        if (level >= tutorials.Length)
        {
            var grown = new Tutorial[level + 1];
            System.Array.Copy(tutorials, grown, tutorials.Length);
            tutorials = grown;
        }

        var entry = tutorials[level] ??= new Tutorial { ForLevel = level + 1 };
        if (entry.ObjectsNeedToEnable.Length > 0)
        {
            return;
        }

        var hints = new SceneObject[node.Children.Count];
        for (var i = 0; i < hints.Length; i++)
        {
            hints[i] = node.Children[i];
        }

        entry.ObjectsNeedToEnable = hints;
        entry.RefreshTitle();
    }

    private static bool HasHelicopterDelivery(SceneObject? level) =>
        level is not null && level.GetComponentsInChildren<HelicopterSpawnEffect>(true).Count > 0;

    private static void SetActive(SceneObject?[]? objects, bool active)
    {
        if (objects is null)
        {
            return;
        }

        foreach (var item in objects)
        {
            item?.SetActive(active);
        }
    }

    /// <summary>One level's hint objects.</summary>
    public sealed class Tutorial
    {
        /// <summary>The entry's label: "For Level " and <see cref="ForLevel"/>.</summary>
        public string _title = "For Level 1";

        /// <summary>The level number in the label (the entry used is the one at the level's index).</summary>
        public int ForLevel = 1;

        /// <summary>The hint objects.</summary>
        public SceneObject?[] ObjectsNeedToEnable = System.Array.Empty<SceneObject?>();

        /// <summary>Objects no behaviour reads.</summary>
        public SceneObject?[] ObjectsNeedToDisable = System.Array.Empty<SceneObject?>();

        /// <summary>Whether <see cref="ShowTutorial"/> switched the hints on.</summary>
        public bool IsShowing { get; set; }

        /// <summary>Rewrites <see cref="_title"/> from <see cref="ForLevel"/>.</summary>
        public void RefreshTitle() => _title = "For Level " + ForLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
