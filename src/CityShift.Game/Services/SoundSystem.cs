using System.Collections.Generic;
using System.Numerics;
using CityShift.Engine.Audio;
using CityShift.Engine.Interface;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;
using CityShift.Engine.Timing;
using CityShift.Game.Cameras;
using CityShift.Game.Flow;

namespace CityShift.Game.Services;

/// <summary>
/// The scene's sound director. It binds the settings screen's three switches to
/// <see cref="SettingsManager"/> and follows their changes (music muted, the level's own effect
/// sources muted, the player's vehicle silenced), gives every button of the scene a tap sound, plays
/// the interface and result sounds, and fades between the normal and the bonus-level music.
/// </summary>
public sealed class SoundSystem : Component
{
    private const float FadeStep = 0.1f;
    private const float FadeInterval = 0.1f;
    private const float FadeInTop = 0.9f;
    private const float Epsilon = 1e-4f;
    private const int PassSoundsCoinMargin = 500;

    private static SoundSystem? _instance;

    private readonly List<Button> _buttons = new();
    private Routine? _switchMusic;
    private bool _widgetsBound;

    /// <summary>The settings screen's music switch (required).</summary>
    public Toggle? musicToggle;

    /// <summary>The settings screen's sound-effects switch (required).</summary>
    public Toggle? soundEffectsToggle;

    /// <summary>The settings screen's vehicle-sounds switch (optional).</summary>
    public Toggle? vehicleSoundsToggle;

    /// <summary>The source that plays the background music.</summary>
    public AudioSource? musicSource;

    /// <summary>Played on every button click of the scene.</summary>
    public AudioClip? ButtonTapSound;

    /// <summary>Played after a vocal when a bonus level paid well.</summary>
    public AudioClip? LevelPassSound;

    /// <summary>Played when a level fails.</summary>
    public AudioClip? LevelFailSound;

    /// <summary>The countdown tick of a timed bonus level.</summary>
    public AudioClip? TickCountDownSound;

    /// <summary>Short cheers; one is picked at random for a well-paid bonus level.</summary>
    public AudioClip[] LevelPassVocals = System.Array.Empty<AudioClip>();

    /// <summary>The normal background music.</summary>
    public AudioClip? NormalBGClip;

    /// <summary>The music of bonus levels.</summary>
    public AudioClip? BonusLevelClip;

    /// <summary>The audio sources of the current level (every source under the level object, inactive ones too).</summary>
    public AudioSource[] EffectsSoundsInLevel = System.Array.Empty<AudioSource>();

    /// <summary>The coin balance when the sound system was enabled.</summary>
    public int currentCoins;

    /// <summary>The registered sound system, else the first one in the scene.</summary>
    public static SoundSystem? Instance => Singleton.Find(ref _instance);

    /// <summary>Whether sound effects play: the settings screen's switch once it shows the stored setting, else the stored setting.</summary>
    private bool EffectsOn => _widgetsBound && soundEffectsToggle is not null ? soundEffectsToggle.IsOn : SettingsManager.AreSoundEffectsOn;

    /// <summary>Plays <paramref name="clip"/> once at the main camera, when sound effects are on and the clip is set.</summary>
    public void PlaySFX(AudioClip? clip)
    {
        if (clip is null || !EffectsOn)
        {
            return;
        }

        PlayAt(clip, RenderWorld.Of(Runtime).MainCamera?.SceneObject);
    }

    /// <summary>Plays the countdown tick once at the follow camera, whatever the sound-effects switch.</summary>
    public void PlayTickSound()
    {
        if (TickCountDownSound is not null)
        {
            PlayAt(TickCountDownSound, CameraSystem.Instance?.SceneObject ?? RenderWorld.Of(Runtime).MainCamera?.SceneObject);
        }
    }

    /// <summary>Sets the mute flag of every source of the current level to <paramref name="mute"/>.</summary>
    public void LevelEffectSources(bool mute)
    {
        foreach (var source in EffectsSoundsInLevel)
        {
            if (source is { IsDestroyed: false })
            {
                source.Mute = mute;
            }
        }
    }

    /// <summary>Fades the music out, changes to the bonus clip (or back to the normal one) and fades it in.</summary>
    public IEnumerator<Wait> SwitchMusic(bool BonusLevel)
    {
        var source = musicSource;
        if (source is null)
        {
            yield break;
        }

        while (source.Volume > 0f)
        {
            source.Volume -= FadeStep;
            if (source.Volume < Epsilon)
            {
                source.Volume = 0f;
            }

            yield return Wait.Seconds(FadeInterval);
        }

        source.Stop();
        source.Clip = BonusLevel ? BonusLevelClip : NormalBGClip;
        source.Play();
        while (source.Volume < FadeInTop - Epsilon)
        {
            source.Volume += FadeStep;
            yield return Wait.Seconds(FadeInterval);
        }

        source.Volume = 1f;
    }

    /// <summary>A random cheer, then after the level manager's <c>WaitForLevelPassUI</c> the level-pass jingle.</summary>
    public IEnumerator<Wait> LevelPassSounds()
    {
        if (LevelPassVocals.Length > 0)
        {
            PlaySFX(LevelPassVocals[Random.Range(0, LevelPassVocals.Length)]);
        }

        yield return Wait.Seconds(LevelsManager.Instance?.WaitForLevelPassUI ?? 4f);
        PlaySFX(LevelPassSound);
    }

    /// <summary>The music switch's change handler.</summary>
    public void OnMusicToggle(bool isOn) => SettingsManager.SetMusic(isOn);

    /// <summary>The sound-effects switch's change handler.</summary>
    public void OnSoundEffectsToggle(bool isOn) => SettingsManager.SetSoundEffects(isOn);

    /// <summary>The vehicle-sounds switch's change handler.</summary>
    public void OnVehicleSoundsToggle(bool isOn) => SettingsManager.SetVehicleSounds(isOn);

    /// <summary>True stops the music; false plays it (from the start of its clip).</summary>
    public void PauseBackgroundMusic(bool value)
    {
        if (musicSource is null)
        {
            return;
        }

        if (value)
        {
            musicSource.Stop();
        }
        else
        {
            musicSource.Play();
        }
    }

    /// <summary>True switches the stored vehicle-sound setting off, false on.</summary>
    public void PauseVehiclesSounds(bool value) => SettingsManager.SetVehicleSounds(!value);

    /// <inheritdoc />
    protected override void Awake()
    {
        Singleton.Register(this, ref _instance);

        // Silent from the first frame when music is off (the source may start playing on its enable).
        if (musicSource is not null)
        {
            musicSource.Mute = !SettingsManager.IsMusicOn;
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        Subscribe(() => SettingsManager.OnMusicChange += OnMusicChange, () => SettingsManager.OnMusicChange -= OnMusicChange);
        Subscribe(() => SettingsManager.OnSoundEffectsChange += OnSoundEffectsChange, () => SettingsManager.OnSoundEffectsChange -= OnSoundEffectsChange);
        Subscribe(() => SettingsManager.OnVehicleSoundsChange += OnVehicleSoundsChange, () => SettingsManager.OnVehicleSoundsChange -= OnVehicleSoundsChange);
        Subscribe(() => LevelsManager.OnLevelSpawned += OnLevelSpawned, () => LevelsManager.OnLevelSpawned -= OnLevelSpawned);
        Subscribe(() => LevelsManager.OnLevelCompleted += OnLevelCompleted, () => LevelsManager.OnLevelCompleted -= OnLevelCompleted);
        Subscribe(() => LevelsManager.OnLevelFailed += OnLevelFailed, () => LevelsManager.OnLevelFailed -= OnLevelFailed);

        // The balance is kept in the saved progress under the currency's name.
        currentCoins = ProgressKeys.ReadInt(Store, ProgressKeys.Coin);

        // Enabled again after its start: the switches and buttons found then are bound once more.
        if (_widgetsBound)
        {
            BindWidgets();
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (musicToggle is null || soundEffectsToggle is null)
        {
            Log.Error($"SoundSystem on \"{SceneObject.Path}\": the {(musicToggle is null ? "musicToggle" : "soundEffectsToggle")} switch is not set; the stored settings are used instead.");
        }

        foreach (var root in Scenes.ActiveScene.Roots)
        {
            root.GetComponentsInChildren(_buttons, includeInactive: true);
        }

        BindWidgets();
        _widgetsBound = true;
        if (musicSource is not null)
        {
            musicSource.Mute = !(musicToggle?.IsOn ?? SettingsManager.IsMusicOn);
        }
    }

    /// <summary>Shows the stored switches on the widgets (without raising their handlers), then attaches the handlers and the tap sounds.</summary>
    private void BindWidgets()
    {
        Bind(musicToggle, SettingsManager.IsMusicOn, OnMusicToggle);
        Bind(soundEffectsToggle, SettingsManager.AreSoundEffectsOn, OnSoundEffectsToggle);
        Bind(vehicleSoundsToggle, SettingsManager.AreVehicleSoundsOn, OnVehicleSoundsToggle);
        foreach (var button in _buttons)
        {
            if (!button.IsDestroyed)
            {
                Subscribe(() => button.OnClick.AddListener(PlayTap), () => button.OnClick.RemoveListener(PlayTap));
            }
        }
    }

    private void Bind(Toggle? toggle, bool stored, System.Action<bool> handler)
    {
        if (toggle is null || toggle.IsDestroyed)
        {
            return;
        }

        toggle.SetIsOnWithoutNotify(stored);
        Subscribe(() => toggle.ValueChanged += handler, () => toggle.ValueChanged -= handler);
    }

    private void PlayTap() => PlaySFX(ButtonTapSound);

    private void PlayAt(AudioClip clip, SceneObject? at)
    {
        var audio = AudioSystem.For(Runtime);
        if (at is null)
        {
            audio.PlayOneShot(clip);
        }
        else
        {
            audio.PlayClipAtPoint(clip, at.Position);
        }
    }

    private void OnMusicChange(bool isOn)
    {
        musicToggle?.SetIsOnWithoutNotify(isOn);
        if (musicSource is not null)
        {
            musicSource.Mute = !isOn;
        }
    }

    private void OnSoundEffectsChange(bool isOn)
    {
        soundEffectsToggle?.SetIsOnWithoutNotify(isOn);
        LevelEffectSources(!isOn);
    }

    private void OnVehicleSoundsChange(bool isOn)
    {
        vehicleSoundsToggle?.SetIsOnWithoutNotify(isOn);
        LevelsManager.Instance?.CurrentPlayerVehicle?.SetAudio(isOn);
    }

    private void OnLevelSpawned(int level, SceneObject? spawnPoint, SceneObject[] cameraPoints, bool BonusLevel)
    {
        EffectsSoundsInLevel = spawnPoint?.Parent?.GetComponentsInChildren<AudioSource>(includeInactive: true).ToArray() ?? System.Array.Empty<AudioSource>();

        // A new level's sources follow the stored switch from the start.
        LevelEffectSources(!EffectsOn);
        if (musicSource is null)
        {
            return;
        }

        if (BonusLevel && ReferenceEquals(musicSource.Clip, NormalBGClip))
        {
            StartSwitch(true);
        }
        else if (!BonusLevel && ReferenceEquals(musicSource.Clip, BonusLevelClip))
        {
            StartSwitch(false);
        }
    }

    private void OnLevelCompleted(int level)
    {
        if (LevelsManager.Instance is { CurrentLevel.BonusLevel: true }
            && ProgressKeys.ReadInt(Store, ProgressKeys.Coin) - currentCoins > PassSoundsCoinMargin)
        {
            StartRoutine(LevelPassSounds());
        }

        // The level's sources are heard again at its end, unless sound effects are off.
        LevelEffectSources(!EffectsOn);
        if (musicSource is not null && ReferenceEquals(musicSource.Clip, BonusLevelClip))
        {
            StartSwitch(false);
        }
    }

    private void OnLevelFailed(int level) => PlaySFX(LevelFailSound);

    /// <summary>Starts a music switch, ending one still fading so that two never fight over the volume.</summary>
    private void StartSwitch(bool bonus)
    {
        _switchMusic?.Stop();
        _switchMusic = StartRoutine(SwitchMusic(bonus));
    }
}
