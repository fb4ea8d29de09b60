/*
 * Follows a player from the launch to the map: splash, privacy panel, loading bar, tap, next
 * scene. The flow tests play the start scene through FlowRun, which seeds the store, advances time
 * in seconds and taps buttons, so their checks depend on the time played so far. The last two
 * tests look at single parts without that flow: the text of the loading percentage and the colour
 * swapping of ScreenFader.
 */
using CityShift.Engine.Interface;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;
using CityShift.Game.Economy;
using CityShift.Game.Flow;

namespace CityShift.Game.Tests.Flow;

public sealed class StartUpTests
{
    /// <summary>
    /// A coins value of -1 means that the key is not stored at all. That differs from 0: a missing
    /// key gets 500 coins, a stored 0 stays 0. The cases of 9.5 and 11 seconds lie on either side
    /// of the limit for offering the wheel.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 1, 500)] // a fresh install, just launched: the wheel may be offered, 500 coins
    [InlineData(9.5, -1, 1, 500)]
    [InlineData(11, -1, 0, 500)] // the start scene again later in the same launch: the flag is left alone
    [InlineData(0, 120, 1, 120)] // a player who has coins keeps them
    [InlineData(0, 0, 1, 0)] // a player who spent down to 0 gets nothing again
    public void TheStartScene_MarksTheDailyWheel_OnlyEarlyInALaunch_AndGrantsTheStartingCoinsOnce(double realSecondsBefore, int coins, int wheelFlag, int expectedCoins)
    {
        using var run = new FlowRun("Start", store =>
        {
            if (coins >= 0)
            {
                store.SetInt(ProgressKeys.Coin, coins);
            }
        }, realSecondsBefore: realSecondsBefore);

        run.Play(0.1);

        Assert.Equal(wheelFlag, run.Store.GetInt(ProgressKeys.ShowWheel));
        Assert.Equal(expectedCoins, CurrencyManager.Get(CurrencyType.Coin));
    }

    [Fact]
    public void AFreshInstall_ShowsTheSplash_ThenThePrivacyPanel_AndAcceptingLoadsTheMapBehindTheBarAndATap()
    {
        using var run = new FlowRun("Start");
        var splash = Runtime(run).FindFirst<SplashScreen>()!;
        var gdpr = Runtime(run).FindFirst<GDPR>(includeInactive: true)!;

        run.Play(0.5);
        Assert.True(splash.SplashScreenUI!.ActiveSelf);
        // Half a second into the one-second fade-in the alpha is near 0.5.
        Assert.InRange(splash.logoImage!.Color.A, 0.4f, 0.6f);
        Assert.False(gdpr.GDPRUi!.ActiveInHierarchy);
        run.Play(2);
        Assert.Equal(1f, splash.logoImage.Color.A);

        // This brings the total to 4.1 s, just past the 4 s that the splash takes.
        run.Play(1.6); // fade-in 1 s, hold 2 s, fade-out 1 s
        Assert.False(splash.SplashScreenUI.ActiveSelf);
        Assert.True(gdpr.GDPRUi.ActiveInHierarchy);
        Assert.Equal(MapSystem.Modes.Easy, LevelsManager.CurrentGameMode);

        run.Tap(gdpr.AcceptButton!);
        Assert.Equal(1, run.Store.GetInt(ProgressKeys.Gdpr));
        Assert.False(gdpr.GDPRUi.ActiveInHierarchy);
        var loading = Runtime(run).FindFirst<LoadingScreen>()!;
        Assert.True(loading.SceneObject.ActiveInHierarchy);

        run.Play(1);
        // One second of the bar's two gives about a half; the range and the pattern both allow
        // five percent either way.
        Assert.InRange(loading.progressBar!.FillAmount, 0.45f, 0.55f);
        Assert.Matches("^(4[5-9]|5[0-5])%$", loading.PercentageText!.Text);

        // After the 2 s of the bar the load waits for the tap, however long.
        run.Play(5);
        Assert.Equal(1f, loading.progressBar.FillAmount);
        Assert.Matches("^(99|100)%$", loading.PercentageText.Text); // the last frame's before the bar was filled
        Assert.True(loading.TapToContinueUI!.ActiveInHierarchy);
        Assert.Equal("Start", Runtime(run).Scenes.ActiveScene.Name);

        // Counting starts just before the tap, so only adverts that the tap brings on are counted.
        // The event is static, so the handler is removed even when a check throws.
        var interstitials = 0;
        Game.Services.AdsManager.OnAdShown += OnShown;
        try
        {
            run.Tap(loading.TapToContinueBtn!);
            run.Play(0.1);
        }
        finally
        {
            Game.Services.AdsManager.OnAdShown -= OnShown;
        }

        Assert.Equal("Map", Runtime(run).Scenes.ActiveScene.Name);
        Assert.Equal(1, interstitials);
        // Index 0 is the start scene and 1 the map, so the map was loaded once and nothing in
        // between.
        Assert.Equal(new[] { 0, 1 }, run.EventsNamed("SceneLoaded").Select(e => e.GetProperty("index").GetInt32()));

        void OnShown(Engine.Platform.AdFormat kind) => interstitials++;
    }

    [Fact]
    public void AnAcceptedPolicy_GoesStraightOnToLoading_WithoutThePanel()
    {
        using var run = new FlowRun("Start", store => store.SetInt(ProgressKeys.Gdpr, 1));
        var gdpr = Runtime(run).FindFirst<GDPR>(includeInactive: true)!;
        // Counting OnShow also catches a panel that opens and closes again before the final check.
        var shown = 0;
        gdpr.OnShow.AddListener(() => shown++);

        run.Play(4.1);

        Assert.False(gdpr.GDPRUi!.ActiveInHierarchy);
        Assert.Equal(0, shown);
        Assert.True(Runtime(run).FindFirst<LoadingScreen>()!.SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// 0.004 is 0.4 percent, which rounds to 0 and leaves no digits before the sign; 0.006 rounds
    /// up to 1. 0.999 already reads 100%, although the bar is not full.
    /// </summary>
    [Theory]
    [InlineData(0f, "%")]
    [InlineData(0.004f, "%")]
    [InlineData(0.006f, "1%")]
    [InlineData(0.45f, "45%")]
    [InlineData(0.126f, "13%")]
    [InlineData(0.999f, "100%")]
    [InlineData(1f, "100%")]
    public void ThePercentageText_IsTheRoundedPercentWithoutLeadingZeros(float progress, string text) =>
        Assert.Equal(text, LoadingScreen.PercentageTextFor(progress));

    /// <summary>
    /// The fader holds a pair of alphas, at first 1 to 0. A fade-in swaps the pair and then runs
    /// it, a fade-out runs it as it stands. So "in,in" gives 0 to 1 and then, swapped back, 1 to 0.
    /// </summary>
    public static TheoryData<string, float[]> Fades => new()
    {
        // Each fade: the alpha at its start and at its end, for an opaque image.
        { "out", new[] { 1f, 0f } },
        { "in", new[] { 0f, 1f } },
        { "out,in", new[] { 1f, 0f, 0f, 1f } },
        { "in,out", new[] { 0f, 1f, 0f, 1f } }, // the fade-out after a fade-in runs between the swapped colours
        { "in,in", new[] { 0f, 1f, 1f, 0f } },
        { "out,out", new[] { 1f, 0f, 1f, 0f } },
    };

    [Theory]
    [MemberData(nameof(Fades))]
    public void TheFader_SwapsItsColoursOnEveryFadeIn_AndNotOnAFadeOut(string fades, float[] alphas)
    {
        using var game = new GameFixture();
        var holder = game.Runtime.CreateObject("Fader");
        holder.AddComponent<UiRect>();
        var canvas = holder.AddComponent<Canvas>();
        var image = holder.AddComponent<Image>();
        // The alpha of 1 makes the ends of each fade 1 and 0. The unequal colour channels show
        // whether anything but the alpha is changed.
        image.Color = new Color(0.2f, 0.1f, 0f, 1f);
        var fader = holder.AddComponent<ScreenFader>();
        fader.canvas = canvas;
        fader.FaderImage = image;
        fader.fadeDuration = 0.5f;
        game.Host.Frame();

        // Each fade uses two entries of alphas, its start at step and its end at step + 1.
        var step = 0;
        foreach (var fade in fades.Split(','))
        {
            var done = 0;
            if (fade == "in")
            {
                fader.FadeIn(() => done++);
                Assert.True(canvas.Enabled);
            }
            else
            {
                fader.FadeOut(() => done++);
            }

            game.Host.Frame();
            // One frame into a fade of 0.5 s the alpha has barely moved, so the tolerance of 0.05
            // tells the start from the end.
            Assert.InRange(image.Color.A, alphas[step] - 0.05f, alphas[step] + 0.05f);
            game.Host.RunFor(0.6);
            Assert.Equal(alphas[step + 1], image.Color.A);
            Assert.Equal((0.2f, 0.1f, 0f), (image.Color.R, image.Color.G, image.Color.B));
            Assert.Equal(1, done);
            Assert.False(fader.isFading);
            // The canvas follows the kind of fade, not the alpha: it stays on after a fade-in and
            // goes off after a fade-out, even one that ends opaque.
            Assert.Equal(fade == "in", canvas.Enabled);
            step += 2;
        }
    }

    private static Engine.Hosting.Runtime Runtime(FlowRun run) => run.Runtime;
}
