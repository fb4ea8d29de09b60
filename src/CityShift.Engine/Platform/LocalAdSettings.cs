using System.Globalization;
using CityShift.Engine.Data;
using CityShift.Engine.Interface;

namespace CityShift.Engine.Platform;

/// <summary>
/// How the local advertising service behaves and what its adverts look like (designer data, at
/// <see cref="LocalAdService.DefaultSettingsPath"/>). Times are seconds of real time.
/// </summary>
public sealed class LocalAdSettings : DataAsset, IDataValidation
{
    /// <summary>Seconds from <see cref="IAdService.Initialize"/> to its answer.</summary>
    public float InitializeSeconds { get; set; } = 0.3f;

    /// <summary>Seconds from a load to its answer.</summary>
    public float LoadSeconds { get; set; } = 1.5f;

    /// <summary>Seconds before an interstitial can be closed.</summary>
    public float InterstitialSeconds { get; set; } = 5f;

    /// <summary>Seconds a rewarded advert runs before it earns its reward.</summary>
    public float RewardedSeconds { get; set; } = 10f;

    /// <summary>The reward every rewarded advert grants, as the service names it.</summary>
    public string RewardType { get; set; } = "Reward";

    /// <summary>The amount of <see cref="RewardType"/> every rewarded advert grants.</summary>
    public int RewardAmount { get; set; } = 1;

    /// <summary>For trying the game's failure paths: initialisation answers with no status.</summary>
    public bool FailInitialization { get; set; }

    /// <summary>For trying the game's failure paths: every load fails with "No fill.".</summary>
    public bool NoFill { get; set; }

    /// <summary>Game time stands still while a full-screen advert is shown, as when the platform puts the game in the background.</summary>
    public bool PauseGameWhileShowing { get; set; } = true;

    /// <summary>
    /// The full-screen frame: a template covering the screen, with the children "Content" (where the
    /// advert's picture goes), "Countdown" (a <see cref="TextLabel"/>) and "CloseButton" (a <see cref="Button"/>).
    /// </summary>
    public ObjectTemplate? Frame { get; set; }

    /// <summary>The pictures of interstitials, shown in turn inside the frame's "Content".</summary>
    public ObjectTemplate?[] InterstitialCreatives { get; set; } = Array.Empty<ObjectTemplate?>();

    /// <summary>The pictures of rewarded adverts, shown in turn inside the frame's "Content".</summary>
    public ObjectTemplate?[] RewardedCreatives { get; set; } = Array.Empty<ObjectTemplate?>();

    /// <summary>The banner strip; its height is its own, its width the screen's.</summary>
    public ObjectTemplate? Banner { get; set; }

    /// <summary>The countdown of an interstitial; {0} is the whole seconds left.</summary>
    public string CloseCountdownText { get; set; } = "Close in {0}";

    /// <summary>The countdown of a rewarded advert; {0} is the whole seconds left.</summary>
    public string RewardCountdownText { get; set; } = "Reward in {0}";

    /// <summary>Shown in the countdown once a rewarded advert has earned its reward.</summary>
    public string RewardEarnedText { get; set; } = "Reward earned";

    /// <inheritdoc />
    public void Validate(DataValidation validation)
    {
        ArgumentNullException.ThrowIfNull(validation);
        Positive(validation, nameof(InitializeSeconds), InitializeSeconds, allowZero: true);
        Positive(validation, nameof(LoadSeconds), LoadSeconds, allowZero: true);
        Positive(validation, nameof(InterstitialSeconds), InterstitialSeconds, allowZero: true);
        Positive(validation, nameof(RewardedSeconds), RewardedSeconds, allowZero: false);
        if (Frame?.Root is not { } frame)
        {
            validation.Error(nameof(Frame), "needs the full-screen frame template");
        }
        else
        {
            FrameChild(validation, frame, "Content", null);
            FrameChild(validation, frame, "Countdown", typeof(TextLabel));
            FrameChild(validation, frame, "CloseButton", typeof(Button));
        }

        Creatives(validation, nameof(InterstitialCreatives), InterstitialCreatives);
        Creatives(validation, nameof(RewardedCreatives), RewardedCreatives);
        if (Banner?.Root is null)
        {
            validation.Error(nameof(Banner), "needs the banner template");
        }

        Format(validation, nameof(CloseCountdownText), CloseCountdownText);
        Format(validation, nameof(RewardCountdownText), RewardCountdownText);
    }

    private static void Positive(DataValidation validation, string field, float value, bool allowZero)
    {
        if (float.IsNaN(value) || value < 0f || (!allowZero && value == 0f))
        {
            validation.Error(field, allowZero ? "must be zero or more seconds" : "must be more than zero seconds");
        }
    }

    private void FrameChild(DataValidation validation, TemplateNode frame, string name, Type? component)
    {
        var child = frame.FindChild(name);
        if (child is null)
        {
            validation.Error(nameof(Frame), $"the frame \"{Frame!.ResourcePath}\" has no child \"{name}\"");
        }
        else if (component is not null && !child.HasComponent(component))
        {
            validation.Error(nameof(Frame), $"the frame's \"{name}\" has no {component.Name}");
        }
    }

    private static void Creatives(DataValidation validation, string field, ObjectTemplate?[] creatives)
    {
        if (creatives.Length == 0)
        {
            validation.Error(field, "needs at least one advert template");
        }

        for (var i = 0; i < creatives.Length; i++)
        {
            if (creatives[i]?.Root is null)
            {
                validation.Error(string.Create(CultureInfo.InvariantCulture, $"{field}[{i}]"), "every entry needs an advert template");
            }
        }
    }

    private static void Format(DataValidation validation, string field, string text)
    {
        if (text is null || !text.Contains("{0}", StringComparison.Ordinal))
        {
            validation.Error(field, "needs {0} where the seconds go");
            return;
        }

        try
        {
            _ = string.Format(CultureInfo.InvariantCulture, text, 1);
        }
        catch (FormatException)
        {
            validation.Error(field, $"\"{text}\" is not a valid format: only {{0}} may stand in braces");
        }
    }
}
