/*
 * Drives the advert manager inside a simulated game, where time passes only as a test runs frames
 * or seconds. A test builds an AdsGame, places the manager, lets initialisation and loading
 * finish, and then shows and closes adverts. Results are read from the manager's loaded flags, the
 * service's Overlay and the ordered ad events. Timing matters throughout: a load takes about one
 * second, an interstitial can be closed after about three, and a rewarded advert pays after about
 * five.
 */
using CityShift.Engine.Diagnostics;
using CityShift.Engine.Platform;
using CityShift.Game.Services;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Tests.Services;

public sealed class AdsManagerTests
{
    /// <summary>
    /// These strings begin at the event field and keep the closing brace without the opening one,
    /// so they match log entries cut down to that tail. Whole strings are compared, so field order
    /// and spacing count.
    /// </summary>
    private const string Requested = "\"event\":\"AdRequested\",\"kind\":\"interstitial\"}";
    private const string RewardedRequested = "\"event\":\"AdRequested\",\"kind\":\"rewarded\"}";
    private const string Shown = "\"event\":\"AdShown\",\"kind\":\"interstitial\"}";
    private const string RewardedShown = "\"event\":\"AdShown\",\"kind\":\"rewarded\"}";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OneInstance_SurvivesSceneLoads_AndEveryLaterCopyDestroysItself_WithoutInitialisingAgain(bool placedInScene)
    {
        using var ads = new AdsGame();
        var first = placedInScene ? ads.Place() : AdsManager.Instance;
        Assert.Same(first, AdsManager.Instance);
        Assert.Equal("AdsManager", first.SceneObject.Name);
        Assert.Same(ads.Game.Runtime.Scenes.PersistentScene, first.SceneObject.Scene);

        // Map comes round twice, so loading a scene again is covered too. The search includes
        // inactive objects: a copy that was merely switched off would still fail Assert.Single.
        foreach (var scene in new[] { "Map", "Gameplay", "Map" })
        {
            ads.Game.Runtime.Scenes.LoadScene(scene);
            ads.Game.Host.Frame();
            Assert.Same(first, Assert.Single(ads.Game.Runtime.FindAll<AdsManager>(includeInactive: true)));
            Assert.False(first.IsDestroyed);
            Assert.Same(first, AdsManager.Instance);
        }

        ads.Settle();
        // A single request after three scene loads shows that initialisation was not repeated.
        Assert.Equal(new[] { Requested }, ads.AdEvents);

        // One created by the accessor has no unit identifiers from the designer, so nothing loads.
        Assert.Equal(placedInScene, first.InterstitialLoaded);
    }

    [Fact]
    public void Start_InitialisesThenPreloadsAnInterstitial_AndClosingOnePreloadsTheNext()
    {
        using var ads = new AdsGame();
        var manager = ads.Place();
        // A quarter of a second is enough for the request to go out but not for the advert to
        // arrive; the next full second brings it in.
        ads.Game.Host.RunFor(0.25);
        Assert.Equal(new[] { Requested }, ads.AdEvents);
        Assert.False(manager.InterstitialLoaded);
        ads.Game.Host.RunFor(1);
        Assert.True(manager.InterstitialLoaded);

        manager.ShowInterstitial();
        ads.Game.Host.Frame();
        Assert.False(manager.InterstitialLoaded);
        Assert.Equal(new[] { Requested, Shown }, ads.AdEvents);
        ads.Game.Host.RunFor(3.1);
        ads.PressClose();
        Assert.True(ads.Game.LogLines.Contains(LogLevel.Info, "Interstitial ad full screen content closed."));
        Assert.Equal(new[] { Requested, Shown, Requested }, ads.AdEvents);
        ads.Game.Host.RunFor(1.1);
        Assert.True(manager.InterstitialLoaded);
    }

    [Fact]
    public void AnInterstitialThatCannotOpen_LogsTheServicesError_AndLoadsAnother()
    {
        using var ads = new AdsGame();
        var manager = ads.Place();
        // Asking before the manager has had a frame puts the rewarded request ahead of the
        // manager's own interstitial request in the expected events.
        manager.RequestRewarded(200, 0);
        ads.Settle();
        manager.ShowRewarded();
        // The rewarded advert already holds the screen, so this show fails. The event list then
        // gains a new interstitial request with no interstitial AdShown before it.
        manager.ShowInterstitial();
        ads.Game.Host.Frame();
        Assert.True(ads.Game.LogLines.Contains(LogLevel.Error, "Interstitial ad failed to open full screen content with error : Another advert is on screen."));
        Assert.Equal(new[] { RewardedRequested, Requested, RewardedShown, Requested }, ads.AdEvents);
    }

    /// <summary>
    /// The last column has three meanings: null expects a service that never starts, "works"
    /// expects an advert on screen, and other text is the error the log must hold. The second and
    /// third rows differ only in inEditor, which shows that EnableInEditorAds matters only in the
    /// editor.
    /// </summary>
    [Theory]
    [InlineData(", \"FailInitialization\": true", "", false, "AdsManager: the ad service failed to initialise.")]
    [InlineData("", ", \"EnableInEditorAds\": false", true, null)]
    [InlineData("", ", \"EnableInEditorAds\": false", false, "works")]
    [InlineData("", "", true, "works")]
    public void NoAdvertIsShown_WhenInitialisationFails_OrAdvertsAreOffInTheEditor(string settings, string managerFields, bool inEditor, string? outcome)
    {
        using var ads = new AdsGame(settings, managerFields);
        // Set before the manager is placed, so that its start already sees the value.
        PlatformServices.For(ads.Game.Runtime).InEditor = inEditor;
        var manager = ads.Place();
        var rewards = 0;
        AdsManager.OnRewarded += (_, _) => rewards++;
        manager.RequestRewarded(200, 0);
        ads.Settle();
        manager.ShowInterstitial();
        manager.ShowRewarded();
        ads.Game.Host.Frame();

        if (outcome == "works")
        {
            Assert.NotNull(ads.Service.Overlay);
            return;
        }

        Assert.Null(ads.Service.Overlay);
        Assert.False(manager.InterstitialLoaded || manager.RewardedLoaded);
        Assert.Equal(0, rewards);
        if (outcome is null)
        {
            // Off in the editor: the service is never even started.
            Assert.Empty(ads.AdEvents);
            Assert.False(ads.Service.IsInitialized);
        }
        else
        {
            // The caller's request still goes out, and fails; this part asks for nothing itself.
            Assert.True(ads.Game.LogLines.Contains(LogLevel.Error, outcome));
            Assert.Equal(new[] { RewardedRequested }, ads.AdEvents);
        }
    }

    /// <summary>
    /// The gaps put the second request in three states of the first: just sent, still loading, and
    /// already loaded.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.5)]
    [InlineData(2.0)]
    public void TwoRewardedRequestsInARow_KeepOnlyTheSecondAdvert_AndItsReward(double between)
    {
        using var ads = new AdsGame();
        var manager = ads.Place();
        ads.Settle();
        var paid = new List<(int Type, int Amount)>();
        AdsManager.OnRewarded += (type, amount) => paid.Add((type, amount));

        manager.RequestRewarded(50, 3);
        ads.Game.Host.RunFor(between);
        Assert.Equal(between > 1, manager.RewardedLoaded);
        manager.RequestRewarded(200, 0);
        Assert.False(manager.RewardedLoaded);
        // RequestRewarded takes the amount first and the type second, while the reward event and
        // this tuple put the type first: (200, 0) becomes type 0, amount 200.
        Assert.Equal((0, 200), (manager.RewardType, manager.Amount));
        // The wait counts from the second request. With a gap of 0.5 the first load would be due
        // about 0.5 s from here, so a flag still false at 0.9 s shows that its result was dropped.
        ads.Game.Host.RunFor(0.9);
        Assert.False(manager.RewardedLoaded);
        ads.Game.Host.RunFor(0.2);
        Assert.True(manager.RewardedLoaded);

        manager.ShowRewarded();
        ads.Game.Host.RunFor(5.1);
        ads.PressClose();
        Assert.Equal(new[] { (0, 200) }, paid);
        Assert.False(manager.RewardedLoaded);
    }

    /// <summary>
    /// The cases sit on both sides of the five-second end: closing at 4.8 s pays nothing, closing
    /// at 5.2 s pays once.
    /// </summary>
    [Theory]
    [InlineData(1.0, 0)]
    [InlineData(4.8, 0)]
    [InlineData(5.2, 1)]
    public void ARewardedAdvert_PaysOnce_OnlyWhenWatchedToItsEnd_AndTheLogSaysSo(double watched, int rewards)
    {
        using var ads = new AdsGame();
        var manager = ads.Place();
        manager.RequestRewarded(200, 0);
        ads.Settle();
        var paid = 0;
        AdsManager.OnRewarded += (_, _) => paid++;

        manager.ShowRewarded();
        ads.Game.Host.RunFor(watched);
        ads.PressClose();
        // Running on after the close would expose a reward paid late or twice.
        ads.Game.Host.RunFor(6);
        manager.ShowRewarded(); // the advert was used: nothing shows, nothing is paid
        ads.Game.Host.RunFor(6);

        Assert.Equal(rewards, paid);
        Assert.Null(ads.Service.Overlay);
        var log = ads.AdEvents;
        // In a reward event "kind" is the numeric reward type, not the advert format named in the
        // request and shown events.
        Assert.Equal(rewards, log.Count(l => l == "\"event\":\"AdReward\",\"kind\":0,\"amount\":200}"));
        Assert.Single(log, RewardedShown);
    }

    [Fact]
    public void TheAutopilot_ClosesAnInterstitialOnceItCan_AndWatchesARewardedAdvertToItsEnd_ByPointer()
    {
        using var ads = new AdsGame();
        var manager = ads.Place();
        Autopilot.Attach(ads.Game.Runtime);
        manager.RequestRewarded(200, 0);
        ads.Settle();
        var paid = 0;
        AdsManager.OnRewarded += (_, _) => paid++;

        manager.ShowInterstitial();
        Assert.NotNull(ads.Service.Overlay);
        // The overlay must outlast 2.9 s and be gone by 3.1 s, so the autopilot neither closes
        // early nor lingers. The rewarded half does the same with 4.9 s and 5.2 s.
        ads.Game.Host.RunFor(2.9);
        Assert.NotNull(ads.Service.Overlay);
        Assert.True(ads.Game.Host.RunUntil(() => ads.Service.Overlay is null, 0.2));
        Assert.True(ads.Game.LogLines.Contains(LogLevel.Info, "Interstitial ad full screen content closed."));

        Assert.True(manager.RewardedLoaded);
        manager.ShowRewarded();
        Assert.NotNull(ads.Service.Overlay);
        ads.Game.Host.RunFor(4.9);
        Assert.NotNull(ads.Service.Overlay);
        Assert.True(ads.Game.Host.RunUntil(() => ads.Service.Overlay is null, 0.3));
        Assert.Equal(1, paid);
    }
}
