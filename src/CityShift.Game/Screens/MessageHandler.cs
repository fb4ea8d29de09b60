using System.Numerics;
using CityShift.Engine.Interface;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;

namespace CityShift.Game.Screens;

/// <summary>
/// A message box that closes itself <see cref="ShowTime"/> seconds after it is given a text. Made as
/// a child of a vehicle's "MessagePoint", it keeps <see cref="Bubble"/> on the screen over that point.
/// </summary>
public sealed class MessageHandler : Component
{
    /// <summary>The message's label (may be absent).</summary>
    public TextLabel? Textmessage;

    /// <summary>How long the message stays, in seconds.</summary>
    public float ShowTime = 3f;

    /// <summary>The box kept over the parent's point on screen (none: it stays where it is laid out).</summary>
    public UiRect? Bubble;

    /// <summary>Raised with the text of every message shown (for the event log).</summary>
    public static event System.Action<string>? OnMessageShown;

    /// <summary>Shows <paramref name="msg"/> and closes after <see cref="ShowTime"/> seconds.</summary>
    public void ShowMessage(string msg)
    {
        if (Textmessage is not null)
        {
            Textmessage.Text = msg ?? string.Empty;
        }

        OnMessageShown?.Invoke(msg ?? string.Empty);
        Invoke(nameof(Disable), ShowTime);
    }

    /// <summary>Closes the message now.</summary>
    public void Disable()
    {
        SceneObject.SetActive(false);
        if (Textmessage is not null)
        {
            Textmessage.Text = string.Empty;
        }
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (Bubble is null || SceneObject.Parent is not { } point || point.GetComponent<UiRect>() is not null || Camera.Main is not { } camera)
        {
            return;
        }

        var screen = camera.WorldToScreenPoint(point.Position);
        if (screen.Z <= 0f)
        {
            return;
        }

        Bubble.ScreenPosition = new Vector2(screen.X, screen.Y);
    }
}
