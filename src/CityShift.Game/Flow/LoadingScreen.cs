using System.Collections.Generic;
using System.Globalization;
using CityShift.Engine.Interface;
using CityShift.Engine.Scenes;
using CityShift.Engine.Timing;
using CityShift.Game.Services;

namespace CityShift.Game.Flow;

/// <summary>
/// Loads a scene in the background behind a progress bar that follows time, not the real loading,
/// and lets the new scene in when the bar is full: at once, after a second (by name), or once the
/// player has tapped to continue (by index, with a tap button).
/// </summary>
public sealed class LoadingScreen : Component
{
    /// <summary>The bar; its fill shows the progress 0..1.</summary>
    public Image? progressBar;

    /// <summary>The percentage text.</summary>
    public TextLabel? PercentageText;

    /// <summary>Length of the progress animation in seconds.</summary>
    public float loadingDuration = 2f;

    /// <summary>The tap-to-continue panel.</summary>
    public SceneObject? TapToContinueUI;

    /// <summary>When set, loading by index waits for this button once the bar is full.</summary>
    public Button? TapToContinueBtn;

    /// <summary>The player has tapped to continue.</summary>
    public bool Continue;

    /// <summary>The load in progress, or null.</summary>
    public SceneLoadOperation? Operation { get; private set; }

    /// <summary>The text the percentage label shows at progress <paramref name="progress"/> (0..1): the rounded percentage without leading zeros, nothing for 0, then "%".</summary>
    public static string PercentageTextFor(float progress) =>
        (progress * 100f).ToString("###", CultureInfo.InvariantCulture) + "%";

    /// <summary>Loads the scene at <paramref name="index"/> behind the bar.</summary>
    public void LoadSceneByIndex(int index) => StartRoutine(LoadAsyncScene(Scenes.LoadSceneAsync(index), waitForTap: true));

    /// <summary>Loads the scene named <paramref name="name"/> behind the bar.</summary>
    public void LoadSceneByName(string name) => StartRoutine(LoadAsyncScene(Scenes.LoadSceneAsync(name), waitForTap: false));

    /// <summary>Lets a waiting load go on (for designer events).</summary>
    public void ContinueWithProMode() => Continue = true;

    /// <inheritdoc />
    protected override void Start()
    {
        TapToContinueBtn?.OnClick.AddListener(OnTapToContinue);
    }

    private void OnTapToContinue()
    {
        AdsManager.Instance.ShowInterstitial();
        Continue = true;
    }

    private IEnumerator<Wait> LoadAsyncScene(SceneLoadOperation operation, bool waitForTap)
    {
        Operation = operation;
        operation.AllowSceneActivation = false;
        var elapsed = 0f;
        while (elapsed < loadingDuration)
        {
            var progress = System.Math.Clamp(elapsed / loadingDuration, 0f, 1f);
            if (progressBar is not null)
            {
                progressBar.FillAmount = progress;
            }

            if (PercentageText is not null)
            {
                PercentageText.Text = PercentageTextFor(progress);
            }

            elapsed += Time.DeltaTime;
            yield return Wait.NextFrame;
        }

        if (progressBar is not null)
        {
            progressBar.FillAmount = 1f;
        }

        if (!waitForTap)
        {
            yield return Wait.Seconds(1);
        }
        else if (TapToContinueBtn is not null)
        {
            TapToContinueUI?.SetActive(true);
            yield return Wait.Until(() => Continue);
        }

        if (operation.Error is { } error)
        {
            Log.Error($"LoadingScreen: scene {operation.BuildIndex} could not be loaded: {error.Message}");
            yield break;
        }

        operation.AllowSceneActivation = true;
    }
}
