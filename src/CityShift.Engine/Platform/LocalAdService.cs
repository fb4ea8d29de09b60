using System.Collections.Generic;
using System.Numerics;
using CityShift.Engine.Data;
using CityShift.Engine.Hosting;
using CityShift.Engine.Interface;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Platform;

/// <summary>
/// An advertising service that runs inside the game and behaves like a real one from the player's
/// side: it takes a moment to initialise and to load, shows interstitial and rewarded adverts as
/// full-screen overlays with a countdown and a close button, grants a rewarded advert's reward only
/// when it has run to its end, refuses to show what is not loaded, and shows banners along an edge.
/// The overlays are interface widgets on a canvas of their own (sort order <see cref="SortOrder"/>)
/// that survives scene loads, so they draw in the window and take pointer input like the game's own
/// screens. Answers are queued and delivered on real time in the update phase of that canvas's
/// object, so they always arrive during a frame on the main thread. Its look and timings are
/// <see cref="LocalAdSettings"/>, read from <see cref="DefaultSettingsPath"/>.
/// </summary>
public sealed class LocalAdService : IAdService
{
    /// <summary>Where the settings are read from.</summary>
    public const string DefaultSettingsPath = "Platform/LocalAds";

    /// <summary>The sort order of the adverts' canvas, above every screen of the game.</summary>
    public const int SortOrder = 1000;

    private readonly Runtime _runtime;
    private readonly string _settingsPath;
    private readonly List<(double Due, Action Action)> _pending = new();
    private readonly List<Action<AdInitStatus?>> _initCallbacks = new();
    private readonly List<Action> _waitingForInit = new();
    private InitState _state;
    private AdInitStatus? _status;
    private LocalAdSettings? _settings;
    private LocalAdHost? _host;
    private int _interstitialTurn;
    private int _rewardedTurn;
    private float _timeScaleBefore = 1f;

    /// <summary>Creates the service for <paramref name="runtime"/>; nothing happens until it is first called.</summary>
    public LocalAdService(Runtime runtime, string settingsPath = DefaultSettingsPath)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _settingsPath = settingsPath ?? throw new ArgumentNullException(nameof(settingsPath));
    }

    private enum InitState
    {
        NotStarted,
        Starting,
        Ready,
        Failed,
    }

    /// <inheritdoc />
    public bool IsInitialized => _state == InitState.Ready;

    /// <summary>The settings in use (null until initialisation has read them, or when they could not be read).</summary>
    public LocalAdSettings? Settings => _settings;

    /// <summary>The full-screen advert on screen now, or null.</summary>
    public LocalAdOverlay? Overlay { get; private set; }

    /// <summary>Answers waiting to be delivered.</summary>
    public int PendingAnswers => _pending.Count;

    /// <inheritdoc />
    public void Initialize(Action<AdInitStatus?> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        switch (_state)
        {
            case InitState.Ready:
            case InitState.Failed:
                var status = _status;
                Deliver(0f, () => completed(status));
                return;
            case InitState.Starting:
                _initCallbacks.Add(completed);
                return;
        }

        _state = InitState.Starting;
        _initCallbacks.Add(completed);
        _settings = ReadSettings();
        Deliver(_settings?.InitializeSeconds ?? 0f, FinishInitialize);
    }

    /// <inheritdoc />
    public void LoadInterstitial(string unitId, Action<IInterstitialAd?, AdError?> loaded)
    {
        ArgumentNullException.ThrowIfNull(loaded);
        Load(AdFormat.Interstitial, unitId, (ad, error) => loaded(ad, error));
    }

    /// <inheritdoc />
    public void LoadRewarded(string unitId, Action<IRewardedAd?, AdError?> loaded)
    {
        ArgumentNullException.ThrowIfNull(loaded);
        Load(AdFormat.Rewarded, unitId, (ad, error) => loaded(ad, error));
    }

    /// <inheritdoc />
    public IBannerView CreateBanner(string unitId, int position) => new LocalBanner(this, unitId ?? string.Empty, position);

    /// <summary>Delivers the answers that are due; run once a frame by the service's canvas object.</summary>
    internal void Pump()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        var now = _runtime.Clock.RealtimeSinceStartup + 1e-9;
        for (var i = 0; i < _pending.Count;)
        {
            if (_pending[i].Due <= now)
            {
                var action = _pending[i].Action;
                _pending.RemoveAt(i);
                action();
            }
            else
            {
                i++;
            }
        }
    }

    /// <summary>Loads a banner into <paramref name="banner"/>.</summary>
    internal void LoadBanner(LocalBanner banner) => Load(AdFormat.Banner, banner.UnitId, (_, error) =>
    {
        if (error is null)
        {
            banner.OnLoaded();
        }
        else
        {
            banner.OnLoadFailed(error);
        }
    });

    /// <summary>Puts <paramref name="banner"/> on screen along its edge (made once, then shown or hidden).</summary>
    internal SceneObject? ShowBanner(LocalBanner banner, SceneObject? existing)
    {
        if (existing is { IsDestroyed: false })
        {
            existing.SetActive(true);
            return existing;
        }

        if (_settings?.Banner is not { } template)
        {
            return null;
        }

        var strip = _runtime.Instantiate(template, Host().Banners);
        if (strip.GetComponent<UiRect>() is { } rect)
        {
            var height = rect.SizeDelta.Y > 0f ? rect.SizeDelta.Y : 120f;
            var bottom = banner.Position == 1;
            rect.Set(new Vector2(0f, bottom ? 1f : 0f), new Vector2(1f, bottom ? 1f : 0f), new Vector2(0.5f, bottom ? 1f : 0f), Vector2.Zero, new Vector2(0f, height));
        }

        return strip;
    }

    /// <summary>Shows <paramref name="ad"/> full screen, or raises its failure to open.</summary>
    internal void Show(LocalAd ad, Action<AdReward>? earned)
    {
        var refusal = ad.IsDestroyed ? "The advert was destroyed."
            : ad.WasShown ? "The advert was already shown."
            : Overlay is not null ? "Another advert is on screen."
            : _settings?.Frame is null ? "The ad service has no advert frame."
            : null;
        if (refusal is not null)
        {
            var error = new AdError(refusal);
            Deliver(0f, () => ad.RaiseFailedToOpen(error));
            return;
        }

        var settings = _settings!;
        ad.WasShown = true;
        var frame = _runtime.Instantiate(settings.Frame!, Host().FullScreen);
        var creatives = ad.Format == AdFormat.Rewarded ? settings.RewardedCreatives : settings.InterstitialCreatives;
        var turn = ad.Format == AdFormat.Rewarded ? _rewardedTurn++ : _interstitialTurn++;
        if (creatives.Length > 0 && creatives[turn % creatives.Length] is { } creative && frame.FindChild("Content") is { } content)
        {
            _runtime.Instantiate(creative, content);
        }

        var overlay = frame.AddComponent<LocalAdOverlay>();
        var rewarded = ad.Format == AdFormat.Rewarded;
        overlay.Begin(this, ad, rewarded ? settings.RewardedSeconds : settings.InterstitialSeconds, earned, rewarded ? settings.RewardCountdownText : settings.CloseCountdownText, settings.RewardEarnedText);
        Overlay = overlay;
        if (settings.PauseGameWhileShowing)
        {
            _timeScaleBefore = _runtime.Clock.TimeScale;
            _runtime.Clock.TimeScale = 0f;
        }

        Deliver(0f, ad.RaiseOpened);
    }

    /// <summary>The overlay's advert has run to its end: a rewarded one grants its reward.</summary>
    internal void Finished(LocalAdOverlay overlay, Action<AdReward>? earned)
    {
        if (earned is not null && _settings is { } settings)
        {
            var reward = new AdReward(settings.RewardType, settings.RewardAmount);
            Deliver(0f, () => earned(reward));
        }
    }

    /// <summary>The player pressed the overlay's close button.</summary>
    internal void Close(LocalAdOverlay overlay)
    {
        if (!ReferenceEquals(overlay, Overlay))
        {
            return;
        }

        Overlay = null;
        _runtime.Destroy(overlay.SceneObject);
        if (_settings?.PauseGameWhileShowing == true)
        {
            _runtime.Clock.TimeScale = _timeScaleBefore;
        }

        var ad = overlay.Ad!;
        Deliver(0f, ad.RaiseClosed);
    }

    private void Load(AdFormat format, string unitId, Action<LocalAd?, AdError?> answer)
    {
        switch (_state)
        {
            case InitState.NotStarted:
                Initialize(static _ => { });
                _waitingForInit.Add(() => Load(format, unitId, answer));
                return;
            case InitState.Starting:
                _waitingForInit.Add(() => Load(format, unitId, answer));
                return;
            case InitState.Failed:
                Deliver(0f, () => answer(null, new AdError("The ad service is not initialised.")));
                return;
        }

        var settings = _settings!;
        Deliver(settings.LoadSeconds, () =>
        {
            if (string.IsNullOrWhiteSpace(unitId))
            {
                answer(null, new AdError("No ad unit identifier was given."));
            }
            else if (settings.NoFill)
            {
                answer(null, new AdError("No fill."));
            }
            else
            {
                answer(new LocalAd(this, format, unitId), null);
            }
        });
    }

    private void FinishInitialize()
    {
        var ok = _settings is { FailInitialization: false };
        _state = ok ? InitState.Ready : InitState.Failed;
        _status = ok ? new AdInitStatus("Local ad service") : null;
        var callbacks = _initCallbacks.ToArray();
        _initCallbacks.Clear();
        foreach (var callback in callbacks)
        {
            callback(_status);
        }

        var waiting = _waitingForInit.ToArray();
        _waitingForInit.Clear();
        foreach (var load in waiting)
        {
            load();
        }
    }

    private LocalAdSettings? ReadSettings()
    {
        try
        {
            return _runtime.Resources.Load<LocalAdSettings>(_settingsPath);
        }
        catch (DataException exception)
        {
            _runtime.Log.Error($"Local ad service: the settings \"{_settingsPath}\" cannot be read, so no advert will load: {exception.Message}");
            return null;
        }
    }

    private void Deliver(float seconds, Action action)
    {
        Host();
        _pending.Add((_runtime.Clock.RealtimeSinceStartup + seconds, action));
    }

    private LocalAdHost Host()
    {
        if (_host is { IsDestroyed: false } && !_host.SceneObject.IsDestroying)
        {
            return _host;
        }

        var root = _runtime.CreateObject("LocalAdService");
        _runtime.Scenes.DontDestroyOnLoad(root);
        root.AddComponent<UiRect>();
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        var banners = Stretched(_runtime.CreateObject("Banners", root));
        var fullScreen = Stretched(_runtime.CreateObject("FullScreen", root));
        _host = root.AddComponent<LocalAdHost>();
        _host.Service = this;
        _host.Banners = banners;
        _host.FullScreen = fullScreen;
        return _host;
    }

    private static SceneObject Stretched(SceneObject node)
    {
        node.AddComponent<UiRect>().Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        return node;
    }
}
