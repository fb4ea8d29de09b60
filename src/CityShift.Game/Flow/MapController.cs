using System.Collections.Generic;
using System.Numerics;
using CityShift.Engine.Audio;
using CityShift.Engine.Hosting;
using CityShift.Engine.Interface;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;
using CityShift.Engine.Storage;
using CityShift.Engine.Timing;
using CityShift.Engine.Tweening;
using CityShift.Game.Economy;

namespace CityShift.Game.Flow;

/// <summary>
/// The map of the Easy levels: shows which areas are still locked, scrolls the map picture to the
/// area that matters, plays the unlocking sequence when the level that opens an area has just been
/// finished, and pays the bonus-level reward. One per map scene.
/// </summary>
public sealed class MapController : Component
{
    /// <summary>Coins paid on the map after a bonus level.</summary>
    public const int BonusLevelReward = 1000;

    private static MapController? _instance;

    /// <summary>The map areas in order; the index is the area number.</summary>
    public List<MapArea> mapAreas = new();

    /// <summary>Seconds a scroll to an area takes.</summary>
    public float MoveDuration = 2f;

    /// <summary>Kept for the designers; not read.</summary>
    public float UnlockEffectDuration = 5f;

    /// <summary>Entry 0 the closed lock, entry 1 the broken lock.</summary>
    public Sprite?[] LockSprites = System.Array.Empty<Sprite?>();

    /// <summary>The map picture that is scrolled.</summary>
    public UiRect? MapUI;

    /// <summary>The unlocking panel (it carries a tween animation).</summary>
    public SceneObject? MapUnlockingUI;

    /// <summary>Shown on the unlocking panel when the lock has broken.</summary>
    public SceneObject? UnlockedUI;

    /// <summary>Title of the unlocking panel.</summary>
    public TextLabel? AreaNameText;

    /// <summary>The lock picture on the unlocking panel.</summary>
    public Image? LockImage;

    /// <summary>The bonus reward panel.</summary>
    public SceneObject? BonusLevelCompletionUI;

    /// <summary>Kept for the designers; not read.</summary>
    public string testbonusLevel = string.Empty;

    /// <summary>Played when the lock starts to break.</summary>
    public AudioClip? LockBreaking;

    /// <summary>Played when the lock has broken.</summary>
    public AudioClip? LockBroke;

    /// <summary>Played when the area is shown unlocked.</summary>
    public AudioClip? UnlockedSound;

    /// <summary>Fired when a scroll starts.</summary>
    public DesignerEvent OnStartMoving = new();

    /// <summary>Fired when a scroll ends.</summary>
    public DesignerEvent OnEndMoving = new();

    /// <summary>The unlocking sequence has finished.</summary>
    public bool AreaUnlockingEffectCompleted;

    private Routine? _moving;

    /// <summary>Raised with the area number when an area's lock is opened on the map.</summary>
    public static event System.Action<int>? OnMapAreaUnlocked;

    /// <summary>Whether a scroll, with the reward and the unlocking that follow it, is still running.</summary>
    public bool IsMoving => _moving is { IsRunning: true };

    /// <summary>The lock keys of map areas 0 to 5 (true = locked); areas 4 and 5 share one key.</summary>
    public static IReadOnlyList<string> MAP_KEYS => ProgressKeys.MapLocks;

    /// <summary>The instance registered at its awake step, else the first one in the scene.</summary>
    public static MapController? Instance => Singleton.Find(ref _instance);

    /// <summary>The area whose unlocking is still to be shown on the map, or -1.</summary>
    public static int NextMapToUnlock
    {
        get => ProgressKeys.ReadInt(CurrentStore, ProgressKeys.UnlockNextMap);
        set => CurrentStore.SetInt(ProgressKeys.UnlockNextMap, value);
    }

    /// <summary>A bonus level was completed and its reward is still to be paid on the map.</summary>
    public static bool ShowBonusLevelCompletion
    {
        get => ProgressKeys.ReadBool(CurrentStore, ProgressKeys.BonusReward);
        set => CurrentStore.SetBool(ProgressKeys.BonusReward, value);
    }

    /// <summary>
    /// The area to show when nothing is being unlocked: by the furthest Easy level reached (the larger
    /// of the current level and the one kept while replaying).
    /// </summary>
    public static int GetCurrentMapToFocus => FocusFor(System.Math.Max(
        ProgressKeys.ReadInt(CurrentStore, ProgressKeys.CurrentLevel((int)MapSystem.Modes.Easy)),
        ProgressKeys.ReadInt(CurrentStore, ProgressKeys.LastUnlocked)));

    private static KeyValueStore CurrentStore => (Runtime.Current ?? throw new System.InvalidOperationException("No running game.")).Store;

    /// <summary>The area shown for the furthest level <paramref name="level"/>.</summary>
    public static int FocusFor(int level) => level switch
    {
        <= 2 => 0,
        <= 8 => 1,
        <= 13 => 2,
        <= 16 => 0,
        <= 19 => 3,
        <= 24 => 0,
        <= 31 => 4,
        _ => 0,
    };

    /// <summary>The area that completing level <paramref name="level"/> opens, or -1.</summary>
    public static int AreaOpenedBy(int level) => level switch
    {
        2 => 1,
        5 => 5,
        8 => 2,
        13 => 3,
        19 => 4,
        _ => -1,
    };

    /// <summary>
    /// Tells the map that level <paramref name="Level"/> was completed: when it is one of the levels
    /// that open an area and that area is still locked, the next map visit unlocks it. Any mode.
    /// </summary>
    public static void UnlockNextMap(int Level)
    {
        var area = AreaOpenedBy(Level);
        if (area >= 0 && GetMapLock(MAP_KEYS[area]))
        {
            NextMapToUnlock = area;
        }
    }

    /// <summary>The lock flag under <paramref name="key"/> (true = locked, the default).</summary>
    public static bool GetMapLock(string key) => ProgressKeys.ReadBool(CurrentStore, key);

    /// <summary>Writes the lock flag under <paramref name="key"/>.</summary>
    public static void SetMapLock(string key, bool locked) => CurrentStore.SetBool(key, locked);

    /// <summary>Scrolls the map to <paramref name="area"/> (also for designer events on area buttons).</summary>
    public void MoveToArea(MapArea area)
    {
        System.ArgumentNullException.ThrowIfNull(area);
        _moving?.Stop();
        _moving = StartRoutine(Move(area));
    }

    /// <summary>Scrolls the map to area number <paramref name="index"/> (for designer events, which pass numbers).</summary>
    public void MoveToAreaNumber(int index)
    {
        if (index >= 0 && index < mapAreas.Count)
        {
            MoveToArea(mapAreas[index]);
        }
    }

    /// <summary>Marks the bonus reward as waiting, to try the bonus panel from the editor.</summary>
    public void TestBonusLevelUI()
    {
        ShowBonusLevelCompletion = true;
        Log.Info("Hit Play Btn to Test");
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        Singleton.Register(this, ref _instance);
        Time.TimeScale = 1f;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        for (var i = 0; i < mapAreas.Count; i++)
        {
            var area = mapAreas[i];
            area.Lock = i != 0 && (i >= MAP_KEYS.Count || GetMapLock(MAP_KEYS[i]));
            area.EffectOverlayTween?.SetActive(area.Lock);
        }

        if (mapAreas.Count == 0)
        {
            Log.Error($"MapController on \"{SceneObject.Path}\": no map areas are set; the map does not move.");
            return;
        }

        if (MapUI is not null)
        {
            MapUI.AnchoredPosition = mapAreas[0].AreaLocation;
        }

        var next = NextMapToUnlock;
        var target = next != -1 ? next : GetCurrentMapToFocus;
        if (target < 0 || target >= mapAreas.Count)
        {
            Log.Error($"MapController: area {target} is not on the map ({mapAreas.Count} areas); showing area 0.");
            target = 0;
            if (next != -1)
            {
                // Nothing to show it on: the area stays as the save has it, and the request is dropped.
                NextMapToUnlock = -1;
            }
        }

        MoveToArea(mapAreas[target]);
    }

    private IEnumerator<Wait> Move(MapArea area)
    {
        OnStartMoving.Invoke();
        AreaUnlockingEffectCompleted = false;
        if (MapUI is not null)
        {
            var from = MapUI.AnchoredPosition;
            var started = Time.Time;
            while (Time.Time - started < MoveDuration)
            {
                var t = System.Math.Clamp((float)(Time.Time - started) / MoveDuration, 0f, 1f);
                var p = (3f * t * t) - (2f * t * t * t);
                MapUI.AnchoredPosition = Vector2.Lerp(from, area.AreaLocation, p);
                yield return Wait.NextFrame;
            }

            MapUI.AnchoredPosition = area.AreaLocation;
        }

        OnEndMoving.Invoke();
        if (ShowBonusLevelCompletion)
        {
            ShowBonusLevelCompletion = false;
            BonusLevelCompletionUI?.SetActive(true);
            CurrencyManager.Add(CurrencyType.Coin, BonusLevelReward);
            Runtime.RequestSave();
        }

        var next = NextMapToUnlock;
        if (next == -1)
        {
            yield break;
        }

        var unlocked = next >= 0 && next < mapAreas.Count ? mapAreas[next] : area;
        if (next >= 0 && next < MAP_KEYS.Count)
        {
            SetMapLock(MAP_KEYS[next], false);
        }

        NextMapToUnlock = -1;
        unlocked.Lock = false;
        Runtime.RequestSave();
        OnMapAreaUnlocked?.Invoke(next);
        StartRoutine(UnlockingSequence(unlocked.AreaName));
        yield return Wait.Until(() => AreaUnlockingEffectCompleted);
        yield return Wait.Seconds(0.5);
        RemoveOverlay(unlocked);

        // Areas that share the key opened with it: their overlays go too.
        for (var i = 0; i < mapAreas.Count && i < MAP_KEYS.Count; i++)
        {
            if (i != next && next >= 0 && next < MAP_KEYS.Count && MAP_KEYS[i] == MAP_KEYS[next] && mapAreas[i].Lock)
            {
                mapAreas[i].Lock = false;
                RemoveOverlay(mapAreas[i]);
            }
        }
    }

    private static void RemoveOverlay(MapArea area)
    {
        if (area.EffectOverlayTween is not { } overlay)
        {
            return;
        }

        if (overlay.GetComponent<TweenAnimation>() is { } tween)
        {
            tween.Restart();
        }
        else
        {
            overlay.SetActive(false);
        }
    }

    private IEnumerator<Wait> UnlockingSequence(string areaName)
    {
        MapUnlockingUI?.SetActive(true);
        LockImage?.SceneObject.SetActive(true);
        if (AreaNameText is not null)
        {
            AreaNameText.Text = "NEW MAP UNLOCKED\n " + areaName;
        }

        UnlockedUI?.SetActive(false);
        SetLockSprite(0);
        yield return Wait.Seconds(0.65);
        PlayOnce(LockBreaking);
        yield return Wait.Seconds(1);
        SetLockSprite(1);
        PlayOnce(LockBroke);
        yield return Wait.Seconds(1);
        LockImage?.SceneObject.SetActive(false);
        UnlockedUI?.SetActive(true);
        PlayOnce(UnlockedSound);
        yield return Wait.Seconds(3);
        MapUnlockingUI?.GetComponent<TweenAnimation>()?.PlayBackwards();
        yield return Wait.Seconds(0.5);

        // The panel has shrunk away; it is put aside so that it no longer covers the map.
        MapUnlockingUI?.SetActive(false);
        AreaUnlockingEffectCompleted = true;
    }

    private void SetLockSprite(int index)
    {
        if (LockImage is not null && index < LockSprites.Length)
        {
            LockImage.Sprite = LockSprites[index];
        }
    }

    /// <summary>Plays <paramref name="clip"/> once at the main camera, whatever the sound setting.</summary>
    private void PlayOnce(AudioClip? clip)
    {
        if (clip is null)
        {
            return;
        }

        var audio = AudioSystem.For(Runtime);
        if (RenderWorld.Of(Runtime).MainCamera?.SceneObject is { } camera)
        {
            audio.PlayClipAtPoint(clip, camera.Position);
        }
        else
        {
            audio.PlayOneShot(clip);
        }
    }

    /// <summary>One area of the map, filled in by the designers.</summary>
    public sealed class MapArea
    {
        /// <summary>Shown in the unlocking title.</summary>
        public string AreaName = string.Empty;

        /// <summary>The anchored position of the map picture that shows this area.</summary>
        public Vector2 AreaLocation;

        /// <summary>The lock overlay over the area; its tween animation removes it.</summary>
        public SceneObject? EffectOverlayTween;

        /// <summary>The area is locked.</summary>
        public bool Lock = true;

        /// <summary>A designer aid; not read.</summary>
        public string _test = string.Empty;

        /// <summary>A designer aid; not read.</summary>
        public string _reset = string.Empty;

        /// <summary>A designer aid; not read.</summary>
        public string GetLocation = string.Empty;
    }
}
