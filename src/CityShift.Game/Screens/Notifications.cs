using System.Collections.Generic;
using CityShift.Engine.Interface;
using CityShift.Engine.Scenes;
using CityShift.Engine.Timing;
using CityShift.Engine.Tweening;

namespace CityShift.Game.Screens;

/// <summary>
/// Slides a one-line popup in for <see cref="ShowDuration"/> seconds (the title of the next task). A
/// new notification while one shows replaces its text at once and shows it for the full time.
/// </summary>
public sealed class Notifications : Component
{
    private static Notifications? _instance;

    /// <summary>The popup's label.</summary>
    public TextLabel? MessageText;

    /// <summary>The popup; its tween animation slides it in when it is shown.</summary>
    public SceneObject? PopupUI;

    /// <summary>How long a notification stays, in seconds.</summary>
    public float ShowDuration = 2f;

    /// <summary>Whether a notification is on screen.</summary>
    public bool isShowing;

    /// <summary>Raised with the text of every notification shown (for the event log).</summary>
    public static event System.Action<string>? OnNotificationShown;

    /// <summary>The registered instance, else the first in the scene.</summary>
    public static Notifications? instance => Singleton.Find(ref _instance);

    /// <summary>Shows <paramref name="message"/> in the popup.</summary>
    public void ShowNotification(string message)
    {
        if (isShowing)
        {
            StopAllRoutines();
            HidePopup();
        }

        if (MessageText is not null)
        {
            MessageText.Text = message ?? string.Empty;
        }

        OnNotificationShown?.Invoke(message ?? string.Empty);
        StartRoutine(ShowAndHidePopup());
    }

    /// <summary>Shows the popup, waits <see cref="ShowDuration"/> seconds and hides it.</summary>
    public IEnumerator<Wait> ShowAndHidePopup()
    {
        isShowing = true;
        PopupUI?.SetActive(true);
        yield return Wait.Seconds(ShowDuration);
        isShowing = false;
        HidePopup();
    }

    /// <summary>Puts the popup's slide back to its start and takes it off the screen.</summary>
    public void HidePopup()
    {
        isShowing = false;
        if (PopupUI is null)
        {
            return;
        }

        PopupUI.GetComponent<TweenAnimation>()?.Rewind();
        PopupUI.SetActive(false);
    }

    /// <inheritdoc />
    protected override void Awake() => Singleton.Register(this, ref _instance);

    /// <inheritdoc />
    protected override void Start()
    {
        if (PopupUI is { ActiveSelf: true })
        {
            HidePopup();
        }
    }
}
