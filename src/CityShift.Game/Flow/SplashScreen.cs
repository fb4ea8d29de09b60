using System.Collections.Generic;
using CityShift.Engine.Interface;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;
using CityShift.Engine.Timing;

namespace CityShift.Game.Flow;

/// <summary>
/// The splash at the start of the game: fades the logo in, holds it, fades it out, and fires its
/// designer events before and after. It also puts the game mode back to Easy.
/// </summary>
public sealed class SplashScreen : Component
{
    /// <summary>Fired when the splash starts.</summary>
    public DesignerEvent onStartEvent = new();

    /// <summary>Fired when the splash has finished.</summary>
    public DesignerEvent onEndEvent = new();

    /// <summary>Logo fade-in time in seconds.</summary>
    public float fadeInDuration = 1f;

    /// <summary>Seconds the logo stays fully visible.</summary>
    public float logoDelay = 2f;

    /// <summary>Logo fade-out time in seconds.</summary>
    public float fadeOutDuration = 1f;

    /// <summary>The splash panel.</summary>
    public SceneObject? SplashScreenUI;

    /// <summary>The logo.</summary>
    public Image? logoImage;

    /// <inheritdoc />
    protected override void Start()
    {
        if (SplashScreenUI is null)
        {
            return;
        }

        SplashScreenUI.SetActive(true);
        if (logoImage is not null)
        {
            logoImage.Color = Color.White.WithAlpha(0f);
        }

        StartRoutine(Splash());
        LevelsManager.CurrentGameMode = MapSystem.Modes.Easy;
    }

    private IEnumerator<Wait> Splash()
    {
        onStartEvent.Invoke();
        yield return Wait.For(Fade(0f, 1f, fadeInDuration));
        yield return Wait.Seconds(logoDelay);
        yield return Wait.For(Fade(1f, 0f, fadeOutDuration));
        onEndEvent.Invoke();
        SplashScreenUI?.SetActive(false);
    }

    /// <summary>Moves the logo's alpha from <paramref name="from"/> to <paramref name="to"/> over <paramref name="duration"/> seconds, ending on it exactly.</summary>
    private IEnumerator<Wait> Fade(float from, float to, float duration)
    {
        var start = Time.Time;
        var end = start + duration;
        while (Time.Time < end)
        {
            var t = duration > 0f ? System.Math.Clamp((float)(Time.Time - start) / duration, 0f, 1f) : 1f;
            SetAlpha(from + ((to - from) * t));
            yield return Wait.NextFrame;
        }

        SetAlpha(to);
    }

    private void SetAlpha(float alpha)
    {
        if (logoImage is not null)
        {
            logoImage.Color = Color.White.WithAlpha(alpha);
        }
    }
}
