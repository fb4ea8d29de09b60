using System.Collections.Generic;
using System.Globalization;
using CityShift.Engine.Data;
using CityShift.Engine.Interface;
using CityShift.Engine.Scenes;
using CityShift.Engine.Storage;
using CityShift.Engine.Tweening;

namespace CityShift.Game.Flow;

/// <summary>
/// The level selection on the map: one button per Easy level, locked beyond the furthest level
/// reached, with bonus marks and a marker on the selected level; the play button starts the selected
/// level through the loading screen. Replaying an earlier level keeps the furthest one (see
/// <see cref="CarryBackFurthestLevel"/>), so progress is never lost.
/// </summary>
public sealed class LevelSelection : Component
{
    /// <summary>The gameplay scene's index.</summary>
    public const int GameplaySceneIndex = 2;

    internal const string LevelNumberName = "LevelNumber";
    internal const string BonusName = "Bonus";
    internal const string CurrentName = "Current";

    /// <summary>The catalogue; only its Easy map area (entry 0) is read.</summary>
    public MapSerializer? map;

    /// <summary>Entry 0 locked, entry 1 unlocked.</summary>
    public Sprite?[] LevelLockSprites = System.Array.Empty<Sprite?>();

    /// <summary>One button per Easy level, in level order. Made from <see cref="PointTemplate"/> when empty.</summary>
    public Button?[] points = System.Array.Empty<Button?>();

    /// <summary>The level button made once per Easy level of the catalogue when <see cref="points"/> is empty.</summary>
    public ObjectTemplate? PointTemplate;

    /// <summary>Where the made buttons go (a grid).</summary>
    public SceneObject? PointsParent;

    /// <summary>The number of the selected level.</summary>
    public TextLabel? LevelNumberText;

    /// <summary>The title of the selected level.</summary>
    public TextLabel? LevelDetailsText;

    /// <summary>Starts the selected level.</summary>
    public Button? PlayButton;

    /// <summary>Shown while a bonus level is selected.</summary>
    public SceneObject? BonusLevelUI;

    /// <summary>The congratulation panel.</summary>
    public SceneObject? CongratsUI;

    /// <summary>The level the play button will start.</summary>
    public int SelectedLevelToPlay;

    /// <summary>The loading screen that starts the gameplay scene.</summary>
    public LoadingScreen? loadingScreen;

    /// <summary>The "Current" marker of the previous selection.</summary>
    public SceneObject? previousSelection;

    private Button? _previousButton;

    /// <summary>Raised with the level index and its lock flag on every selection.</summary>
    public static event System.Action<int, bool>? OnLevelSelected;

    private MapSystem.Level[] Levels => map is { MapAreas.Length: > 0 } catalogue ? catalogue.MapAreas[0].Levels : System.Array.Empty<MapSystem.Level>();

    /// <summary>
    /// Selects level <paramref name="index"/>: shows its number and title, and makes it the level to
    /// play unless it is locked (a locked pick leaves the previous choice and disables play).
    /// </summary>
    public void OnLevelSelect(int index, bool levelLock)
    {
        var button = index >= 0 && index < points.Length ? points[index] : null;
        button?.GetComponent<TweenAnimation>()?.Restart();
        Log.Info("Level Selected " + index.ToString(CultureInfo.InvariantCulture));
        if (LevelNumberText is not null)
        {
            LevelNumberText.Text = (index + 1).ToString(CultureInfo.InvariantCulture);
        }

        var level = index >= 0 && index < Levels.Length ? Levels[index] : null;
        if (LevelDetailsText is not null)
        {
            LevelDetailsText.Text = level?.Title ?? string.Empty;
        }

        if (PlayButton is not null)
        {
            PlayButton.Interactable = !levelLock;
        }

        if (!levelLock)
        {
            SelectedLevelToPlay = index;
        }

        BonusLevelUI?.SetActive(level?.BonusLevel ?? false);
        if (previousSelection is not null)
        {
            _previousButton?.GetComponent<TweenAnimation>()?.PlayBackwards();
            previousSelection.SetActive(false);
        }

        var current = button?.SceneObject.FindChild(CurrentName);
        current?.SetActive(true);
        previousSelection = current;
        _previousButton = button;
        OnLevelSelected?.Invoke(index, levelLock);
    }

    /// <summary>
    /// The play button: replaying an earlier level keeps the furthest level under "lastUnlocked" and
    /// makes the chosen level current; then the Easy mode's gameplay scene is loaded.
    /// </summary>
    public void OnPlay()
    {
        var current = ProgressKeys.ReadInt(Store, EasyLevelKey);
        if (SelectedLevelToPlay < current)
        {
            Store.SetInt(ProgressKeys.LastUnlocked, current);
            Store.SetInt(EasyLevelKey, SelectedLevelToPlay);
        }

        // The furthest level is written at once: a replay begun and lost with the game keeps it.
        Runtime.RequestSave();
        LevelsManager.CurrentGameMode = MapSystem.Modes.Easy;
        if (PlayButton is not null)
        {
            PlayButton.Interactable = false;
        }

        if (loadingScreen is null)
        {
            Log.Error($"LevelSelection on \"{SceneObject.Path}\": no loading screen is set; the gameplay scene is loaded at once.");
            Scenes.LoadScene(GameplaySceneIndex);
            return;
        }

        loadingScreen.SceneObject.SetActive(true);
        loadingScreen.LoadSceneByIndex(GameplaySceneIndex);
    }

    /// <summary>
    /// The furthest Easy level reached: the larger of the current level and the one kept while
    /// replaying. When a replay kept a further level, it becomes the current level again and the kept
    /// value is cleared, so the play button starts it and every level up to it stays unlocked.
    /// </summary>
    public static int CarryBackFurthestLevel(Engine.Storage.KeyValueStore store)
    {
        System.ArgumentNullException.ThrowIfNull(store);
        var current = ProgressKeys.ReadInt(store, EasyLevelKey);
        var kept = ProgressKeys.ReadInt(store, ProgressKeys.LastUnlocked);
        if (kept == -1)
        {
            return current;
        }

        var furthest = System.Math.Max(current, kept);
        store.SetInt(EasyLevelKey, furthest);
        store.SetInt(ProgressKeys.LastUnlocked, -1);
        return furthest;
    }

    private static string EasyLevelKey => ProgressKeys.CurrentLevel((int)MapSystem.Modes.Easy);

    /// <inheritdoc />
    protected override void Awake()
    {
        if (points.Length == 0 && PointTemplate is not null)
        {
            MakePoints();
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        PlayButton?.OnClick.AddListener(OnPlay);
        var furthest = CarryBackFurthestLevel(Store);
        if (points.Length > 0 && furthest >= points.Length)
        {
            Log.Error($"LevelSelection: the furthest level {furthest} has no button ({points.Length} levels); selecting the last one.");
        }

        var c = System.Math.Clamp(furthest, 0, System.Math.Max(0, points.Length - 1));
        for (var i = 0; i < points.Length; i++)
        {
            if (points[i] is not { } button)
            {
                continue;
            }

            var locked = i > c;
            var number = button.SceneObject.FindChild(LevelNumberName);
            if (number?.GetComponentInChildren<TextLabel>() is { } text)
            {
                text.Text = (i + 1).ToString(CultureInfo.InvariantCulture);
            }

            if (number?.GetComponent<Image>() is { } image && LevelLockSprites.Length > 1)
            {
                image.Sprite = LevelLockSprites[locked ? 0 : 1];
            }

            button.SceneObject.FindChild(BonusName)?.SetActive(i < Levels.Length && Levels[i].BonusLevel);
            button.SceneObject.FindChild(CurrentName)?.SetActive(false);
            var index = i;
            button.OnClick.AddListener(() => OnLevelSelect(index, locked));
        }

        OnLevelSelect(c, false);
        if (ProgressKeys.ReadBool(Store, ProgressKeys.ShowCongrats))
        {
            Store.SetBool(ProgressKeys.ShowCongrats, false);
            CongratsUI?.SetActive(true);
        }
    }

    /// <summary>One button per Easy level of the catalogue, under <see cref="PointsParent"/>.</summary>
    private void MakePoints()
    {
        var made = new List<Button?>(Levels.Length);
        var parent = PointsParent ?? SceneObject;
        for (var i = 0; i < Levels.Length; i++)
        {
            var point = Runtime.Instantiate(PointTemplate!, parent);
            point.Name = "Level" + (i + 1).ToString(CultureInfo.InvariantCulture);
            made.Add(point.GetComponent<Button>());
        }

        points = made.ToArray();
    }
}
