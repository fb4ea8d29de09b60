using CityShift.Engine.Interface;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;

namespace CityShift.Game.Flow;

/// <summary>
/// Fades a full-screen image between its own colour and transparent, and calls back when done. A
/// fade-in swaps the two colours each time and a fade-out does not, so the pair alternates.
/// </summary>
public sealed class ScreenFader : Component
{
    /// <summary>Length of a fade in seconds.</summary>
    public float fadeDuration = 1f;

    /// <summary>The fader's canvas: enabled for a fade-in, disabled after a fade-out.</summary>
    public Canvas? canvas;

    /// <summary>The full-screen image.</summary>
    public Image? FaderImage;

    /// <summary>Seconds into the current fade.</summary>
    public float fadeTimer;

    /// <summary>A fade runs.</summary>
    public bool isFading;

    /// <summary>The colour a fade starts from.</summary>
    public Color startColor;

    /// <summary>The colour a fade ends on.</summary>
    public Color targetColor;

    /// <summary>Called when the fade ends.</summary>
    public System.Action? fadeCallback;

    /// <summary>The kind of the current or last fade.</summary>
    public FaderType faderType = FaderType.FadeIn;

    /// <summary>The kinds of fade.</summary>
    public enum FaderType
    {
        /// <summary>Towards the image's colour (after the first swap).</summary>
        FadeIn = 0,

        /// <summary>Towards the other colour of the pair.</summary>
        FadeOut = 1,
    }

    /// <summary>Fades from the start colour to the target colour, then calls <paramref name="callback"/> and disables the canvas.</summary>
    public void FadeOut(System.Action? callback)
    {
        fadeCallback = callback;
        faderType = FaderType.FadeOut;
        fadeTimer = 0f;
        isFading = true;
    }

    /// <summary>Enables the canvas, swaps the two colours and fades between them, then calls <paramref name="callback"/>.</summary>
    public void FadeIn(System.Action? callback)
    {
        if (canvas is not null)
        {
            canvas.Enabled = true;
        }

        fadeCallback = callback;
        faderType = FaderType.FadeIn;
        (startColor, targetColor) = (targetColor, startColor);
        fadeTimer = 0f;
        isFading = true;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (FaderImage is not null)
        {
            startColor = FaderImage.Color;
            targetColor = startColor.WithAlpha(0f);
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!isFading)
        {
            return;
        }

        fadeTimer += Time.DeltaTime;
        if (FaderImage is not null)
        {
            FaderImage.Color = Color.LerpUnclamped(startColor, targetColor, System.Math.Clamp(fadeTimer / fadeDuration, 0f, 1f));
        }

        if (fadeTimer >= fadeDuration)
        {
            isFading = false;
            fadeTimer = 0f;
            var callback = fadeCallback;
            callback?.Invoke();
            if (faderType == FaderType.FadeOut && canvas is not null)
            {
                canvas.Enabled = false;
            }
        }
    }
}
