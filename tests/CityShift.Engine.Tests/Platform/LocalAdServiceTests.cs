/*
 * Exercises LocalAdService in simulated time: initialisation, load answers, refusals to show, the
 * full-screen overlay and banners. Each test builds its own AdFixture, so no advert or clock
 * setting carries over to the next. Expected moments follow from the fixture's settings: 0.2 s to
 * initialise, 1 s to load, 3 s for an interstitial and 5 s for a rewarded advert. Tests check just
 * before and just after such a moment, with a margin for the length of a frame.
 */
using System.Numerics;
using CityShift.Engine.Data;
using CityShift.Engine.Diagnostics;
using CityShift.Engine.Interface;
using CityShift.Engine.Platform;

namespace CityShift.Engine.Tests.Platform;

public sealed class LocalAdServiceTests
{
    [Theory]
    [InlineData(AdFormat.Interstitial, false)]
    [InlineData(AdFormat.Rewarded, false)]
    [InlineData(AdFormat.Interstitial, true)]
    [InlineData(AdFormat.Rewarded, true)]
    public void Load_AnswersAfterTheLoadDelay_AndALoadBeforeInitialisationWaitsForIt(AdFormat format, bool initialisedFirst)
    {
        using var ads = new AdFixture();
        AdInitStatus? status = null;
        ads.Service.Initialize(s => status = s);
        // Initialising takes time, so the service must not report itself ready inside the call.
        Assert.False(ads.Service.IsInitialized);
        if (initialisedFirst)
        {
            ads.Host.RunFor(0.25);
            Assert.True(ads.Service.IsInitialized);
            Assert.NotNull(status);
        }

        var answer = ads.Load(format);
        // A load made after initialisation takes 1 s; one made straight after Initialize also
        // waits out the 0.2 s, giving 1.2 s. The checks fall 0.05 s either side, at 0.95 and 1.05
        // s or at 1.15 and 1.25 s.
        var delay = initialisedFirst ? 1.0 : 1.2;
        ads.Host.RunFor(delay - 0.05);
        Assert.False(answer.Answered);
        ads.Host.RunFor(0.1);
        // Counting the answers, not just testing for one, catches a load that calls back twice.
        Assert.Equal(1, answer.Count);
        Assert.Null(answer.Error);
        Assert.True(answer.Ad!.CanShowAd);
        Assert.Equal("unit/1", answer.Ad.UnitId);
        Assert.IsAssignableFrom(format == AdFormat.Rewarded ? typeof(IRewardedAd) : typeof(IInterstitialAd), answer.Ad);
    }

    /// <summary>
    /// The last column tells whether initialisation succeeds. No fill and a blank unit id fail the
    /// load alone, while failed initialisation also fails the load that was waiting for it.
    /// </summary>
    [Theory]
    [InlineData(", \"NoFill\": true", "unit/1", "No fill.", true)]
    [InlineData("", " ", "No ad unit identifier was given.", true)]
    [InlineData(", \"FailInitialization\": true", "unit/1", "The ad service is not initialised.", false)]
    public void Load_Fails_WithTheServicesReason(string settings, string unitId, string error, bool initialises)
    {
        using var ads = new AdFixture(settings);
        var statuses = new List<AdInitStatus?>();
        ads.Service.Initialize(statuses.Add);
        var answer = ads.Load(AdFormat.Interstitial, unitId);
        // Two seconds exceed the 1.2 s that initialisation and loading take together, so the
        // answer is due in all three cases.
        ads.Host.RunFor(2);
        Assert.Equal(initialises, ads.Service.IsInitialized);
        // Single throws unless Initialize called back exactly once; a null status is how failure
        // is reported.
        Assert.Equal(initialises, statuses.Single() is not null);
        Assert.Null(answer.Ad);
        Assert.Equal(error, answer.Error!.Message);
    }

    [Fact]
    public void MissingSettings_FailInitialisation_WithAnErrorNamingThePath()
    {
        using var ads = new AdFixture();
        // A second service on the same runtime, pointed at a path that was never written, leaves
        // the fixture's own service untouched.
        var service = new LocalAdService(ads.Runtime, "Platform/Missing");
        var answered = false;
        // Becomes true only when the callback arrives with a null status, so a successful
        // initialisation would fail the test too.
        service.Initialize(status => answered = status is null);
        ads.Host.Frame();
        Assert.True(answered);
        Assert.True(ads.LogLines.Contains(LogLevel.Error, "\"Platform/Missing\" cannot be read"));
    }

    [Fact]
    public void Settings_WithoutACloseButton_AreADataErrorNamingTheField()
    {
        using var ads = new AdFixture();
        ads.Write("Ads/BadFrame", """{ "name": "BadFrame", "children": [ { "name": "Content" }, { "name": "Countdown", "components": [ { "type": "TextLabel" } ] } ] }""");
        // Three faults at once: a frame without a close button, an empty list of rewarded
        // creatives and the countdown text "soon". The one exception must name all three, so
        // checking has to go on after the first fault it finds.
        ads.Write("Platform/Bad", """{ "asset": "LocalAdSettings", "Frame": "Ads/BadFrame", "InterstitialCreatives": [ "Ads/Card" ], "RewardedCreatives": [], "Banner": "Ads/Strip", "RewardCountdownText": "soon" }""");
        var error = Assert.Throws<DataException>(() => ads.Runtime.Resources.Load<LocalAdSettings>("Platform/Bad")).Message;
        Assert.Contains("Frame", error);
        Assert.Contains("\"CloseButton\"", error);
        Assert.Contains("RewardedCreatives", error);
        Assert.Contains("RewardCountdownText", error);
    }

    /// <summary>
    /// The first value picks the arm of the switch in the test below, where "another" falls to the
    /// default arm; the second is the exact message expected.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "destroyed", "The advert was destroyed." },
        { "shown", "The advert was already shown." },
        { "another", "Another advert is on screen." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Show_OfAnAdvertThatCannotOpen_RaisesFailedToOpen_OnALaterFrame(string why, string message)
    {
        using var ads = new AdFixture();
        // Both adverts are loaded before either is shown, so the "another" case has a second
        // advert ready while the first holds the screen.
        var first = (IInterstitialAd)ads.Loaded(AdFormat.Interstitial);
        var second = (IInterstitialAd)ads.Loaded(AdFormat.Interstitial);
        var failures = new List<string>();
        second.FailedToOpen += e => failures.Add(e.Message);
        switch (why)
        {
            case "destroyed":
                second.Destroy();
                break;
            case "shown":
                second.Show();
                // Runs past the 3 s countdown so that the press really closes the advert. The
                // screen is then free, and the later refusal can only come from the advert having
                // been used.
                ads.Host.RunFor(3.1);
                ads.PressClose();
                break;
            default:
                first.Show();
                break;
        }

        // An occupied screen does not use up the waiting advert, so it still counts as showable; a
        // destroyed or already shown one does not.
        Assert.Equal(why == "another", second.CanShowAd);
        // Null in the first two cases and the first advert's overlay in the third. Comparing it
        // again at the end proves that the refused Show neither opened nor replaced anything.
        var overlayBefore = ads.Service.Overlay;
        second.Show();
        // The failure must not be raised inside Show; it arrives with the next frame.
        Assert.Empty(failures);
        ads.Host.Frame();
        Assert.Equal(message, Assert.Single(failures));
        Assert.Same(overlayBefore, ads.Service.Overlay);
    }

    [Fact]
    public void Interstitial_CountsDown_ThenItsCloseButtonAppears_AndAPressClosesIt_WithTheGamePausedMeanwhile()
    {
        using var ads = new AdFixture();
        var ad = (IInterstitialAd)ads.Loaded(AdFormat.Interstitial);
        var seen = new List<string>();
        ad.Opened += () => seen.Add("opened");
        ad.Closed += () => seen.Add("closed");
        // A value other than 1 shows that closing restores the previous time scale instead of
        // resetting it to normal speed.
        ads.Runtime.Clock.TimeScale = 0.5f;

        ad.Show();
        // Kept in a local because Service.Overlay becomes null on closing, while the overlay
        // itself is still examined afterwards.
        var overlay = ads.Service.Overlay!;
        Assert.False(ad.CanShowAd);
        // Game time stands still from the moment of Show, yet the countdown below goes on, so it
        // must not run on scaled time.
        Assert.Equal(0f, ads.Runtime.Clock.TimeScale);
        Assert.Equal("Close in 3", overlay.Countdown!.Text);
        Assert.False(overlay.CanClose);
        ads.Host.Frame();
        Assert.Equal(new[] { "opened" }, seen);

        // One frame and 2.1 s have gone, leaving a little under 0.9 s of the 3; the label shows
        // the remaining time rounded up, hence 1.
        ads.Host.RunFor(2.1);
        Assert.Equal("Close in 1", overlay.Countdown.Text);
        Assert.False(overlay.CanClose);
        // Brings the total to just over 3.1 s, past the end of the countdown.
        ads.Host.RunFor(1);
        Assert.True(overlay.HasEnded);
        Assert.True(overlay.CanClose);

        ads.PressClose();
        Assert.Null(ads.Service.Overlay);
        Assert.Equal(new[] { "opened", "closed" }, seen);
        Assert.Equal(0.5f, ads.Runtime.Clock.TimeScale);
        // The service lets go of the overlay on closing, but its destruction is only checked after
        // one more frame.
        ads.Host.Frame();
        Assert.True(overlay.IsDestroyed);
    }

    /// <summary>
    /// The advert pays at 5 s, so 4.8 and 5.2 bracket that moment. At 4.8 the frames of the press
    /// must also fit into the remaining 0.2 s. Watching for 30 s shows that payment does not
    /// repeat.
    /// </summary>
    [Theory]
    [InlineData(0.5, false)]
    [InlineData(4.8, false)]
    [InlineData(5.2, true)]
    [InlineData(30, true)]
    public void Rewarded_PaysOnce_OnlyWhenWatchedToItsEnd_AndCanBeClosedAtAnyTime(double watched, bool paid)
    {
        using var ads = new AdFixture();
        var ad = (IRewardedAd)ads.Loaded(AdFormat.Rewarded);
        var rewards = new List<AdReward>();
        var closed = 0;
        ad.Closed += () => closed++;

        ad.Show(rewards.Add);
        ads.Host.RunFor(watched);
        // Unlike an interstitial, a rewarded advert can be closed as early as 0.5 s; leaving early
        // costs the reward.
        Assert.True(ads.Service.Overlay!.CanClose);
        ads.PressClose();
        // Six more seconds exceed the whole rewarded duration, so a reward or second close that
        // came late would still be caught.
        ads.Host.RunFor(6);

        Assert.Equal(1, closed);
        Assert.Null(ads.Service.Overlay);
        Assert.Equal(paid ? new[] { new AdReward("Coins", 7) } : Array.Empty<AdReward>(), rewards);
    }

    [Fact]
    public void AnAdvertOnScreen_StaysThroughASceneLoad()
    {
        using var ads = new AdFixture();
        var ad = (IInterstitialAd)ads.Loaded(AdFormat.Interstitial);
        var closed = 0;
        ad.Closed += () => closed++;
        ad.Show();

        ads.Runtime.Scenes.LoadScene("Two");
        ads.Host.RunFor(3.1);
        // Finding the new scene's object and missing the old one proves that the scene really
        // changed beneath the advert.
        Assert.NotNull(ads.Runtime.FindByName("InTwo"));
        Assert.Null(ads.Runtime.FindByName("InOne"));
        Assert.True(ads.Service.Overlay!.CanClose);
        ads.PressClose();
        Assert.Equal(1, closed);
    }

    /// <summary>
    /// Position 0 is the top edge and 1 the bottom. The strip is 100 high on a 1920 by 1080 screen,
    /// so its top lies at 0 or at 1080 - 100 = 980.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 980f)]
    public void Banner_ShowsAfterLoading_AsAFullWidthStripAlongItsEdge_AndHides(int position, float top)
    {
        using var ads = new AdFixture();
        var banner = ads.Service.CreateBanner("banner/1", position);
        var loaded = 0;
        banner.Loaded += () => loaded++;
        banner.Load();
        // No Initialize call came first, so the banner needs 0.2 + 1 = 1.2 s: not loaded at 1.1 s,
        // loaded by 1.3 s.
        ads.Host.RunFor(1.1);
        Assert.False(banner.IsLoaded);
        ads.Host.RunFor(0.2);
        Assert.Equal(1, loaded);
        Assert.True(banner.IsVisible);

        ads.Host.Frame();
        var strip = ads.Runtime.FindByName("Strip")!.GetComponent<UiRect>()!;
        Span<Vector2> corners = stackalloc Vector2[4];
        strip.GetScreenCorners(corners);
        // Screen corners are measured from the top left: corner 0 is the strip's top left and
        // corner 2 its bottom right.
        Assert.Equal(new Vector2(0f, top), corners[0]);
        Assert.Equal(new Vector2(1920f, top + 100f), corners[2]);

        banner.Hide();
        Assert.False(banner.IsVisible);
        // Hiding only deactivates the strip's object, so Show can bring it back without another
        // load.
        Assert.False(strip.SceneObject.ActiveSelf);
        banner.Show();
        Assert.True(banner.IsVisible);
        banner.Destroy();
        Assert.False(banner.IsVisible);
    }
}
