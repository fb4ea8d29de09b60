using CityShift.Engine.Interface;
using CityShift.Engine.Platform;
using CityShift.Game.Flow;
using CityShift.Game.Services;

namespace CityShift.Game.Tests.Services;

public sealed class SignInAndReviewTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_sign_in_keeps_the_token_in_memory_without_logging_it_and_a_failure_only_logs(bool succeeds)
    {
        using var game = new GameFixture(runFirstFrame: true);
        var services = new LocalGameServices(game.Runtime) { SignInSucceeds = succeeds };
        PlatformServices.For(game.Runtime).GameServices = services;
        var signedIn = 0;
        void Count() => signedIn++;
        // The event is static, so the handler is removed in the finally block even when an
        // assertion fails; otherwise it would stay subscribed beyond this test.
        GameServicesScript.OnSignedIn += Count;
        try
        {
            var script = game.Runtime.CreateObject("GameServices").AddComponent<GameServicesScript>();
            Assert.Empty(script.Token);
            game.Host.RunFor(1);

            // Activation is expected in both cases; only the sign-in result differs.
            Assert.True(services.IsActivated);
            if (succeeds)
            {
                Assert.StartsWith("local-", script.Token, StringComparison.Ordinal);
                Assert.Empty(script.Error);
                Assert.Equal(1, signedIn);
                // Searches each log line for the full token, while the next check requires the
                // message that a code arrived: the event is logged, its value is not.
                Assert.DoesNotContain(game.LogLines.Lines, l => l.Line.Contains(script.Token, StringComparison.Ordinal));
                Assert.Contains(game.LogLines.Lines, l => l.Line.Contains("authorization code arrived", StringComparison.Ordinal));
            }
            else
            {
                Assert.Empty(script.Token);
                Assert.Equal(GameServicesScript.FailureDescription, script.Error);
                Assert.Equal(0, signedIn);
                Assert.Contains(game.LogLines.Lines, l => l.Line.EndsWith("Login Unsuccessful", StringComparison.Ordinal));
            }
        }
        finally
        {
            GameServicesScript.OnSignedIn -= Count;
        }
    }

    [Fact]
    public void The_review_request_is_prepared_at_start_and_used_up_by_the_first_launch()
    {
        using var game = new GameFixture(runFirstFrame: true);
        var review = new LocalReviewService(game.Runtime);
        PlatformServices.For(game.Runtime).Review = review;
        var manager = game.Runtime.CreateObject("Review").AddComponent<AppReviewManager>();
        game.Host.RunFor(0.5);
        Assert.True(manager.IsPrepared);
        Assert.NotNull(manager.PreparedRequest);

        manager.RequestReview();
        game.Host.Frame();
        var dialog = Assert.IsType<Engine.Scenes.SceneObject>(review.Dialog);
        Assert.Equal(LocalReviewService.Question, dialog.FindDescendant("Question")!.GetComponent<TextLabel>()!.Text);
        // Opening the dialog does not use up the request. It is cleared only after the player has
        // answered, as the checks below the click show.
        Assert.NotNull(manager.PreparedRequest);

        dialog.FindDescendant("RateButton")!.GetComponent<Button>()!.Click();
        game.Host.Frames(2);
        Assert.Null(review.Dialog);
        Assert.Equal("Rate", review.LastChoice);
        Assert.Null(manager.PreparedRequest);

        // A second request launches the flow with nothing prepared: the store shows nothing.
        manager.RequestReview();
        game.Host.Frames(3);
        Assert.Null(review.Dialog);
        // The count tells a dialog that never opened again from one that opened and closed within
        // those frames.
        Assert.Equal(1, review.TimesShown);
    }

    [Fact]
    public void A_failed_preparation_leaves_the_request_empty_and_a_launch_still_runs_without_a_dialog()
    {
        using var game = new GameFixture(runFirstFrame: true);
        var review = new LocalReviewService(game.Runtime) { FailPreparation = true };
        PlatformServices.For(game.Runtime).Review = review;
        var manager = game.Runtime.CreateObject("Review").AddComponent<AppReviewManager>();
        game.Host.RunFor(0.5);
        // IsPrepared means that preparation has finished, not that it succeeded; PreparedRequest
        // is what tells the two apart.
        Assert.True(manager.IsPrepared);
        Assert.Null(manager.PreparedRequest);

        // Launching with no request must not throw or open a dialog, so callers need not check the
        // request first.
        manager.RequestReview();
        game.Host.Frames(3);
        Assert.Equal(0, review.TimesShown);
    }

    /// <summary>
    /// The stored number is matched exactly and is not a threshold: 0 gives no prompt, 1 gives one,
    /// and 2 gives none again.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 0)]
    public void The_level_manager_asks_for_the_review_only_while_alllevels_holds_exactly_1(int allLevels, int prompts)
    {
        using var game = new GameFixture(runFirstFrame: true);
        var count = 0;
        void Count() => count++;
        AppReviewManager.OnReviewPrompted += Count;
        try
        {
            // Stored before LevelComplete is called, because the level's completion is what leads
            // to the prompt.
            game.Runtime.Store.SetInt(ProgressKeys.AllLevelsCount, allLevels);
            game.Manager.LevelComplete();
            game.Host.Frame();
            Assert.Equal(prompts, count);
        }
        finally
        {
            AppReviewManager.OnReviewPrompted -= Count;
        }
    }
}
