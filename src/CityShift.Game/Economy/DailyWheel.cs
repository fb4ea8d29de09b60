using System.Collections.Generic;
using System.Globalization;
using CityShift.Engine.Audio;
using CityShift.Engine.Interface;
using CityShift.Engine.Scenes;
using CityShift.Engine.Tweening;
using CityShift.Game.Flow;
using CityShift.Game.Services;

namespace CityShift.Game.Economy;

/// <summary>
/// A prize wheel that gives coins once every 24 hours of the calendar clock, plus a spin for every
/// watched rewarded advert. At a launch with a free spin due it pops up by itself; the first launch
/// ever gets a welcome spin. A spin turns the wheel seven times plus the segment's angle over
/// <see cref="DefaultSpinTime"/> + 1 to 3 seconds and credits the segment's coins when it stops.
/// A last spin stored more than a day in the future (the clock was wrong then) counts as now.
/// </summary>
public sealed class DailyWheel : Component
{
    /// <summary>Store key of the launch flag.</summary>
    public const string SHOW_WHEEL_KEY = ProgressKeys.ShowWheel;

    /// <summary>Label of the spin button while a spin is free.</summary>
    public const string SpinLabel = "Spin";

    /// <summary>Whole turns before the wheel settles on its segment.</summary>
    public const float FullTurnsDegrees = 2520f;

    /// <summary>A spin is always available.</summary>
    public bool Testing;

    /// <summary>The wheel screen.</summary>
    public SceneObject? spinWheelUI;

    /// <summary>The wheel that turns about its local z axis.</summary>
    public SceneObject? spinWheel;

    /// <summary>Played when the reward is shown; may be empty.</summary>
    public AudioClip? OnRewardAudio;

    /// <summary>Tick played while turning.</summary>
    public AudioClip? SpinningSound;

    /// <summary>Seconds between ticks.</summary>
    public float SpinningSoundSpeed = 0.25f;

    /// <summary>Close button.</summary>
    public Button? closeBtn;

    /// <summary>Spin button.</summary>
    public Button? spinBtn;

    /// <summary>Spin-again-for-an-advert button.</summary>
    public Button? spinAginBtn;

    /// <summary>Label of the spin button.</summary>
    public TextLabel? spinBtnText;

    /// <summary>The reward display, with its tween.</summary>
    public SceneObject? rewards;

    /// <summary>The coins won.</summary>
    public TextLabel? rewardText;

    /// <summary>Coins per segment, in segment order.</summary>
    public List<int> rewardAmount = new();

    /// <summary>Base turning time; after a spin, that spin's duration.</summary>
    public float spintime = 8f;

    /// <summary><see cref="spintime"/> as set at start.</summary>
    public float DefaultSpinTime;

    /// <summary>Easing of the turn (ease-out when empty).</summary>
    public AnimationCurve? spinCurve;

    /// <summary>The first-launch free spin is pending.</summary>
    public bool welcomeReward;

    private Subscription? _rewardSubscription;
    private bool _spinning;
    private float _spinElapsed;
    private float _fromAngle;
    private float _toAngle;
    private int _segment;
    private bool _advertSpin;

    /// <summary>Raised when a spin has credited its coins: segment, coins, whether an advert paid for the spin.</summary>
    public static event System.Action<int, int, bool>? OnWheelSpun;

    /// <summary>The stored time of the last spin (calendar, UTC).</summary>
    public System.DateTime LastSpin
    {
        get
        {
            var text = ProgressKeys.ReadString(Store, ProgressKeys.LastSpinDate);
            return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var fileTime) && fileTime >= 0 && fileTime <= System.DateTime.MaxValue.ToFileTimeUtc()
                ? System.DateTime.FromFileTimeUtc(fileTime)
                : System.DateTime.FromFileTimeUtc(0);
        }
    }

    /// <summary>Time since the last spin.</summary>
    public System.TimeSpan SpinAfter => Time.UtcNow - LastSpin;

    /// <summary>Whether a spin is free now: testing, the welcome spin, or a full day since the last spin.</summary>
    public bool CanSpin => Testing || welcomeReward || SpinAfter >= System.TimeSpan.FromDays(1);

    /// <summary>Whether the wheel is turning.</summary>
    public bool IsSpinning => _spinning;

    /// <summary>Opens the wheel, pauses the music and vehicle sounds, and loads an advert for the extra spin.</summary>
    public void ShowDailyWheel()
    {
        spinWheelUI?.SetActive(true);
        UpdateUI();
        if (SoundSystem.Instance is { } sound)
        {
            sound.PauseBackgroundMusic(true);
            sound.PauseVehiclesSounds(true);
        }

        AdsManager.Instance.RequestRewarded(0, 0);
    }

    /// <summary>Refreshes the buttons: spin while one is free, else the advert button.</summary>
    public void UpdateUI()
    {
        SetInteractable(closeBtn, true);
        spinBtn?.SceneObject.SetActive(true);
        spinAginBtn?.SceneObject.SetActive(false);
        if (CanSpin)
        {
            CancelInvoke(nameof(UpdateUI));
            SetInteractable(spinBtn, true);
            if (spinBtnText is not null)
            {
                spinBtnText.Text = SpinLabel;
            }
        }
        else
        {
            spinBtn?.SceneObject.SetActive(false);
            spinAginBtn?.SceneObject.SetActive(true);
            SetInteractable(spinAginBtn, true);
        }
    }

    /// <summary>Spins the wheel (the free spin).</summary>
    public void OnSpinBtn()
    {
        if (!_spinning && CanSpin)
        {
            Spin(false);
        }
    }

    /// <summary>Asks for a rewarded advert; its reward grants a spin.</summary>
    public void OnSpinAgainBtn()
    {
        _rewardSubscription ??= Subscribe(() => AdsManager.OnRewarded += OnAdReward, () => AdsManager.OnRewarded -= OnAdReward);
        AdsManager.Instance.ShowRewarded();
    }

    /// <summary>Grants the advert's spin.</summary>
    public void AdsShowComplete()
    {
        SetInteractable(spinAginBtn, false);
        if (!_spinning)
        {
            Spin(true);
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        DefaultSpinTime = spintime;
        if (!Store.HasKey(ProgressKeys.LastSpinDate))
        {
            StoreNow();
            welcomeReward = true;
        }
        else if (LastSpin - Time.UtcNow > System.TimeSpan.FromDays(1))
        {
            Log.Info("DailyWheel: the last spin is stored in the future; it counts from now.");
            StoreNow();
        }

        spinBtn?.OnClick.AddListener(OnSpinBtn);
        spinAginBtn?.OnClick.AddListener(OnSpinAgainBtn);
        closeBtn?.OnClick.AddListener(Close);
        if (ProgressKeys.ReadInt(Store, SHOW_WHEEL_KEY) != 0 && CanSpin)
        {
            Invoke(nameof(ShowDailyWheel), 0.5f);
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!_spinning || spinWheel is null)
        {
            return;
        }

        _spinElapsed += Time.DeltaTime;
        var t = spintime > 0f ? System.Math.Clamp(_spinElapsed / spintime, 0f, 1f) : 1f;
        var eased = spinCurve is { } curve ? curve.Evaluate(t) : 1f - ((1f - t) * (1f - t) * (1f - t));
        SetAngle(_fromAngle + ((_toAngle - _fromAngle) * eased));
        if (t >= 1f)
        {
            SpinDone();
        }
    }

    private void Spin(bool advert)
    {
        SetInteractable(closeBtn, false);
        SetInteractable(spinBtn, false);
        StoreNow();
        PlayTick();
        InvokeRepeating(nameof(PlayTick), SpinningSoundSpeed, SpinningSoundSpeed);
        var n = rewardAmount.Count;
        _segment = Random.Range(0, n);
        var extra = Random.Range(1, 4);
        spintime = DefaultSpinTime + extra;
        _fromAngle = spinWheel?.GetComponent<UiRect>()?.Rotation ?? 0f;
        _toAngle = (n > 0 ? (360 / n) * _segment : 0) + FullTurnsDegrees;
        _spinElapsed = 0f;
        _advertSpin = advert;
        _spinning = true;
        if (spinWheel is null)
        {
            SpinDone();
        }
    }

    private void SpinDone()
    {
        _spinning = false;
        CancelInvoke(nameof(PlayTick));
        var amount = _segment < rewardAmount.Count ? rewardAmount[_segment] : 0;
        if (rewardText is not null)
        {
            rewardText.Text = amount.ToString(CultureInfo.InvariantCulture);
        }

        CurrencyManager.Add(CurrencyType.Coin, amount);
        welcomeReward = false;
        if (OnRewardAudio is not null)
        {
            PlayAtCamera(OnRewardAudio);
        }

        rewards?.SetActive(true);
        rewards?.GetComponent<TweenAnimation>()?.Restart();
        OnWheelSpun?.Invoke(_segment, amount, _advertSpin);
        Invoke(nameof(RewardHiding), 2f);
    }

    private void RewardHiding()
    {
        rewards?.GetComponent<TweenAnimation>()?.PlayBackwards();
        Invoke(nameof(RewardHidden), 0.5f);
    }

    private void RewardHidden()
    {
        rewards?.SetActive(false);
        UpdateUI();
    }

    private void Close()
    {
        spinWheelUI?.SetActive(false);
        Store.SetInt(SHOW_WHEEL_KEY, 0);
        if (SoundSystem.Instance is { } sound)
        {
            sound.PauseBackgroundMusic(false);
            sound.PauseVehiclesSounds(false);
        }
    }

    private void OnAdReward(int rewardType, int amount)
    {
        _rewardSubscription?.Dispose();
        _rewardSubscription = null;
        AdsShowComplete();
    }

    private void PlayTick()
    {
        if (SpinningSound is not null)
        {
            PlayAtCamera(SpinningSound);
        }
    }

    private void PlayAtCamera(AudioClip clip)
    {
        var audio = AudioSystem.For(Runtime);
        if (Engine.Rendering.Camera.Main is { } camera)
        {
            audio.PlayClipAtPoint(clip, camera.SceneObject.Position);
        }
        else
        {
            audio.PlayOneShot(clip);
        }
    }

    private void SetAngle(float degrees)
    {
        if (spinWheel?.GetComponent<UiRect>() is { } rect)
        {
            rect.Rotation = degrees;
        }
        else if (spinWheel is not null)
        {
            spinWheel.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, degrees * (System.MathF.PI / 180f));
        }
    }

    private void StoreNow() => Store.SetString(ProgressKeys.LastSpinDate, Time.UtcNow.ToFileTimeUtc().ToString(CultureInfo.InvariantCulture));

    private static void SetInteractable(Button? button, bool value)
    {
        if (button is not null)
        {
            button.Interactable = value;
        }
    }
}
