using CityShift.Engine.Platform;
using CityShift.Engine.Scenes;

namespace CityShift.Game.Services;

/// <summary>
/// The game's one gateway to the advertising service. It initialises the service once per run,
/// keeps one interstitial and one rewarded advert loaded, can show a banner, and raises
/// <see cref="OnRewarded"/> when the player has watched a rewarded advert to its end. Callers decide
/// when adverts are loaded and shown. One instance lives for the whole run: it survives scene loads,
/// and a second copy destroys itself when it wakes.
/// </summary>
public sealed class AdsManager : Component
{
    private static AdsManager? _instance;

    /// <summary>When false, nothing is initialised, loaded or shown while the game runs inside development tooling.</summary>
    public bool EnableInEditorAds = true;

    /// <summary>Use the service's test units instead of the production units.</summary>
    public bool TestAds;

    /// <summary>Request a banner once the service is initialised.</summary>
    public bool EnableBanner;

    /// <summary>The banner's position, as the service's position code (0 top, 1 bottom).</summary>
    public int DefaultBannerPosition;

    /// <summary>The production banner unit.</summary>
    public string BannerID = string.Empty;

    /// <summary>The production interstitial unit.</summary>
    public string InterstitialID = string.Empty;

    /// <summary>The production rewarded unit.</summary>
    public string RewardedID = string.Empty;

    /// <summary>The test banner unit.</summary>
    public string BannerTestID = string.Empty;

    /// <summary>The test interstitial unit.</summary>
    public string InterstitialTestID = string.Empty;

    /// <summary>The test rewarded unit.</summary>
    public string RewardTestID = string.Empty;

    private IBannerView? bannerView;
    private IInterstitialAd? interstitial;
    private IRewardedAd? rewardedAd;
    private Subscription? _interstitialClosed;
    private Subscription? _interstitialFailed;
    private Subscription? _interstitialOpened;
    private Subscription? _rewardedOpened;
    private Subscription? _bannerLoaded;
    private int _interstitialRequest;
    private int _rewardedRequest;

    /// <summary>The signature of <see cref="OnRewarded"/>: the reward type (a currency index) and the amount.</summary>
    public delegate void onUserRewarded(int rewardType, int rewardAmount);

    /// <summary>Raised with (<see cref="RewardType"/>, <see cref="Amount"/>) when the player has earned a rewarded advert's reward.</summary>
    public static event onUserRewarded? OnRewarded;

    /// <summary>Raised when an advert of a kind is asked of the service (for the event log).</summary>
    public static event System.Action<AdFormat>? OnAdRequested;

    /// <summary>Raised when an advert of a kind is on screen (for the event log).</summary>
    public static event System.Action<AdFormat>? OnAdShown;

    /// <summary>The registered instance, else the first in the scene, else a new object named "AdsManager" carrying one.</summary>
    public static AdsManager Instance => Singleton.FindOrCreatePersistent(ref _instance);

    /// <summary>The reward type of the last rewarded request (a currency index).</summary>
    public int RewardType { get; private set; }

    /// <summary>The amount of the last rewarded request.</summary>
    public int Amount { get; private set; }

    /// <summary>An interstitial is held and the service says it can be shown.</summary>
    public bool InterstitialLoaded => interstitial is { CanShowAd: true };

    /// <summary>A rewarded advert is held and the service says it can be shown.</summary>
    public bool RewardedLoaded => rewardedAd is { CanShowAd: true };

    /// <summary>The banner, once requested.</summary>
    public IBannerView? Banner => bannerView;

    private IAdService Service => PlatformServices.For(Runtime).Ads;

    private bool Suppressed => !EnableInEditorAds && PlatformServices.For(Runtime).InEditor;

    private bool IsTheInstance => ReferenceEquals(_instance, this) && !IsDestroyed;

    /// <summary>Creates the banner with the banner unit, full width at <see cref="DefaultBannerPosition"/>, and loads it.</summary>
    public void RequestBanner()
    {
        if (Suppressed)
        {
            return;
        }

        _bannerLoaded?.Dispose();
        bannerView?.Destroy();
        var banner = Service.CreateBanner(TestAds ? BannerTestID : BannerID, DefaultBannerPosition);
        bannerView = banner;
        _bannerLoaded = Subscribe(() => banner.Loaded += OnBannerLoaded, () => banner.Loaded -= OnBannerLoaded);
        OnAdRequested?.Invoke(AdFormat.Banner);
        banner.Load();
    }

    /// <summary>Shows the banner.</summary>
    public void ShowBanner() => bannerView?.Show();

    /// <summary>Hides the banner.</summary>
    public void HideBanner() => bannerView?.Hide();

    /// <summary>Forgets the held interstitial and loads a new one; a failed load leaves none held.</summary>
    public void RequestInterstitial()
    {
        if (Suppressed)
        {
            return;
        }

        ForgetInterstitial();
        var request = ++_interstitialRequest;
        OnAdRequested?.Invoke(AdFormat.Interstitial);
        Service.LoadInterstitial(TestAds ? InterstitialTestID : InterstitialID, (ad, error) =>
        {
            if (request != _interstitialRequest || IsDestroyed)
            {
                ad?.Destroy();
                return;
            }

            if (ad is not null && error is null)
            {
                interstitial = ad;
                AttachInterstitialHandlers();
            }
        });
    }

    /// <summary>Shows the held interstitial when it can be shown; otherwise does nothing.</summary>
    public void ShowInterstitial()
    {
        if (Suppressed)
        {
            return;
        }

        if (interstitial is { CanShowAd: true } ad)
        {
            ad.Show();
        }
    }

    /// <summary>
    /// Remembers the reward of the next rewarded advert (<paramref name="CurrencyAmount"/> of currency
    /// <paramref name="CurrencyIndex"/>), forgets the held one and loads a new one.
    /// </summary>
    public void RequestRewarded(int CurrencyAmount, int CurrencyIndex)
    {
        if (Suppressed)
        {
            return;
        }

        RewardType = CurrencyIndex;
        Amount = CurrencyAmount;
        _rewardedOpened?.Dispose();
        rewardedAd?.Destroy();
        rewardedAd = null;
        var request = ++_rewardedRequest;
        OnAdRequested?.Invoke(AdFormat.Rewarded);
        Service.LoadRewarded(TestAds ? RewardTestID : RewardedID, (ad, error) =>
        {
            if (request != _rewardedRequest || IsDestroyed)
            {
                ad?.Destroy();
                return;
            }

            if (ad is not null && error is null)
            {
                rewardedAd = ad;
                AttachRewardedHandlers();
            }
        });
    }

    /// <summary>Shows the held rewarded advert when it can be shown; otherwise does nothing (and no event is raised).</summary>
    public void ShowRewarded()
    {
        if (Suppressed)
        {
            return;
        }

        if (rewardedAd is { CanShowAd: true } ad)
        {
            ad.Show(OnUserEarnedReward);
        }
    }

    /// <inheritdoc />
    protected override void Awake() => Singleton.ClaimPersistent(this, ref _instance);

    /// <inheritdoc />
    protected override void OnEnable()
    {
        // The engine leaves these subscriptions on disable; an advert still held gets them back.
        if (IsTheInstance)
        {
            AttachInterstitialHandlers();
            AttachRewardedHandlers();
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (!IsTheInstance || Suppressed)
        {
            return;
        }

        Service.Initialize(OnInitialized);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
        {
            interstitial?.Destroy();
            rewardedAd?.Destroy();
            bannerView?.Destroy();
        }
    }

    private void OnInitialized(AdInitStatus? status)
    {
        if (!IsTheInstance)
        {
            return;
        }

        if (status is null)
        {
            Log.Error("AdsManager: the ad service failed to initialise.");
            return;
        }

        if (EnableBanner)
        {
            RequestBanner();
        }

        RequestInterstitial();
    }

    private void ForgetInterstitial()
    {
        _interstitialClosed?.Dispose();
        _interstitialFailed?.Dispose();
        _interstitialOpened?.Dispose();
        interstitial?.Destroy();
        interstitial = null;
    }

    private void AttachInterstitialHandlers()
    {
        if (interstitial is not { } ad || !IsActiveAndEnabled || _interstitialClosed is { IsSubscribed: true })
        {
            return;
        }

        _interstitialClosed = Subscribe(() => ad.Closed += OnInterstitialClosed, () => ad.Closed -= OnInterstitialClosed);
        _interstitialFailed = Subscribe(() => ad.FailedToOpen += OnInterstitialFailedToOpen, () => ad.FailedToOpen -= OnInterstitialFailedToOpen);
        _interstitialOpened = Subscribe(() => ad.Opened += OnInterstitialOpened, () => ad.Opened -= OnInterstitialOpened);
    }

    private void AttachRewardedHandlers()
    {
        if (rewardedAd is not { } ad || !IsActiveAndEnabled || _rewardedOpened is { IsSubscribed: true })
        {
            return;
        }

        _rewardedOpened = Subscribe(() => ad.Opened += OnRewardedOpened, () => ad.Opened -= OnRewardedOpened);
    }

    private void OnInterstitialClosed()
    {
        Log.Info("Interstitial ad full screen content closed.");
        RequestInterstitial();
    }

    private void OnInterstitialFailedToOpen(AdError error)
    {
        Log.Error("Interstitial ad failed to open full screen content with error : " + error.Message);
        RequestInterstitial();
    }

    private void OnInterstitialOpened() => OnAdShown?.Invoke(AdFormat.Interstitial);

    private void OnRewardedOpened() => OnAdShown?.Invoke(AdFormat.Rewarded);

    private void OnBannerLoaded() => OnAdShown?.Invoke(AdFormat.Banner);

    private void OnUserEarnedReward(AdReward reward) => OnRewarded?.Invoke(RewardType, Amount);
}
