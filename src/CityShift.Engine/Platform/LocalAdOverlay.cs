using System.Globalization;
using CityShift.Engine.Interface;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Platform;

/// <summary>
/// A full-screen advert of the local service while it is on screen: it counts its seconds down on
/// real time in its "Countdown" label; an interstitial's "CloseButton" appears when the count ends,
/// a rewarded advert's close button is there from the start and the reward is granted when the count
/// ends. Pressing the close button (by pointer, as a player does) closes the advert.
/// </summary>
public sealed class LocalAdOverlay : Component
{
    private LocalAdService? _service;
    private Action<AdReward>? _earned;
    private string _countdownText = "{0}";
    private string _endText = string.Empty;
    private int _shownSeconds = -1;

    /// <summary>Whether this is an interstitial or a rewarded advert.</summary>
    public AdFormat Format { get; private set; }

    /// <summary>Real seconds left on the countdown.</summary>
    public float SecondsLeft { get; private set; }

    /// <summary>True once the countdown has run out (a rewarded advert has then earned its reward).</summary>
    public bool HasEnded { get; private set; }

    /// <summary>The frame's close button.</summary>
    public Button? CloseButton { get; private set; }

    /// <summary>The frame's countdown label.</summary>
    public TextLabel? Countdown { get; private set; }

    /// <summary>True while the close button is on screen and can be pressed.</summary>
    public bool CanClose => CloseButton is { IsActiveAndEnabled: true, Interactable: true };

    internal LocalAd? Ad { get; private set; }

    internal void Begin(LocalAdService service, LocalAd ad, float seconds, Action<AdReward>? earned, string countdownText, string endText)
    {
        _service = service;
        Ad = ad;
        Format = ad.Format;
        _earned = earned;
        _countdownText = countdownText;
        _endText = endText;
        SecondsLeft = seconds;
        Countdown = SceneObject.FindChild("Countdown")?.GetComponent<TextLabel>();
        CloseButton = SceneObject.FindChild("CloseButton")?.GetComponent<Button>();
        CloseButton?.OnClick.AddListener(OnClose);
        CloseButton?.SceneObject.SetActive(Format == AdFormat.Rewarded);
        Tick(0f);
    }

    /// <inheritdoc />
    protected internal override void Update() => Tick(Time.UnscaledDeltaTime);

    private void Tick(float seconds)
    {
        if (HasEnded || _service is null)
        {
            return;
        }

        SecondsLeft = MathF.Max(0f, SecondsLeft - seconds);
        if (SecondsLeft > 0f)
        {
            var whole = (int)MathF.Ceiling(SecondsLeft);
            if (whole != _shownSeconds && Countdown is not null)
            {
                _shownSeconds = whole;
                Countdown.Text = string.Format(CultureInfo.InvariantCulture, _countdownText, whole);
            }

            return;
        }

        HasEnded = true;
        if (Countdown is not null)
        {
            Countdown.Text = Format == AdFormat.Rewarded ? _endText : string.Empty;
        }

        CloseButton?.SceneObject.SetActive(true);
        _service.Finished(this, _earned);
    }

    private void OnClose() => _service?.Close(this);
}
