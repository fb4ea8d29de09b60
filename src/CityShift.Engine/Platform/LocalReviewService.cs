using System.Numerics;
using CityShift.Engine.Hosting;
using CityShift.Engine.Interface;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Platform;

/// <summary>
/// A store review kept inside the game: preparing a request answers after <see cref="AnswerSeconds"/>
/// real seconds (or fails when <see cref="FailPreparation"/> is set), and launching with a prepared,
/// unused request shows a small dialog, "Rate" and "Later", on a canvas of its own (sort order
/// <see cref="SortOrder"/>, kept across scene loads); the flow finishes when the player taps either.
/// Launching without a request, or with one already used, finishes at once and shows nothing, as a
/// store that declines to ask again.
/// </summary>
public sealed class LocalReviewService : IReviewService
{
    /// <summary>The dialog canvas's sort order: above the game's screens, below adverts.</summary>
    public const int SortOrder = 900;

    /// <summary>The dialog's question.</summary>
    public const string Question = "Enjoying CityShift? Tell others what you think.";

    private readonly Runtime _runtime;
    private readonly LocalAnswers _answers;

    /// <summary>Creates the service for <paramref name="runtime"/>.</summary>
    public LocalReviewService(Runtime runtime)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _answers = new LocalAnswers(runtime, "LocalReviewService");
    }

    /// <summary>How long preparing a request takes, in real seconds.</summary>
    public float AnswerSeconds { get; set; } = 0.2f;

    /// <summary>When true, preparing a request fails (for trying the failure path).</summary>
    public bool FailPreparation { get; set; }

    /// <summary>The dialog on screen now, or null.</summary>
    public SceneObject? Dialog { get; private set; }

    /// <summary>How many times the dialog has been shown.</summary>
    public int TimesShown { get; private set; }

    /// <summary>The button the player chose last ("Rate" or "Later"), or null.</summary>
    public string? LastChoice { get; private set; }

    /// <inheritdoc />
    public void RequestReviewFlow(Action<ReviewInfo?, string?> answered)
    {
        ArgumentNullException.ThrowIfNull(answered);
        var fail = FailPreparation;
        _answers.Deliver(AnswerSeconds, () =>
        {
            if (fail)
            {
                answered(null, "The review service is not available.");
            }
            else
            {
                answered(new ReviewInfo(), null);
            }
        });
    }

    /// <inheritdoc />
    public void LaunchReviewFlow(ReviewInfo? info, Action<string?> finished)
    {
        ArgumentNullException.ThrowIfNull(finished);
        if (info is null || info.Used || Dialog is { IsDestroyed: false })
        {
            _answers.Deliver(0f, () => finished(null));
            return;
        }

        info.Used = true;
        TimesShown++;
        Dialog = Build(choice =>
        {
            LastChoice = choice;
            _runtime.Destroy(Dialog);
            Dialog = null;
            finished(null);
        });
    }

    private SceneObject Build(Action<string> chosen)
    {
        var root = _runtime.CreateObject("LocalReviewDialog");
        _runtime.Scenes.DontDestroyOnLoad(root);
        root.AddComponent<UiRect>();
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        var dim = Node("Dim", root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        dim.AddComponent<Image>().Color = new Color(0.06f, 0.08f, 0.1f, 0.6f);
        var window = Node("Window", root, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(860, 420));
        var panel = window.AddComponent<Image>();
        panel.Sprite = Sprites.Get("Panel");
        panel.Type = ImageType.Sliced;
        var text = Node("Question", window, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0, 50), new Vector2(-80, 180));
        text.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0f);
        var label = text.AddComponent<TextLabel>();
        label.Text = Question;
        label.FontSize = 48;
        label.Alignment = TextAlignment.MiddleCenter;
        label.Color = new Color(0.15f, 0.18f, 0.24f);
        AddButton(window, "Rate", new Vector2(-190, 110), new Color(0.24f, 0.55f, 0.91f), chosen);
        AddButton(window, "Later", new Vector2(190, 110), new Color(0.55f, 0.58f, 0.63f), chosen);
        return root;
    }

    private void AddButton(SceneObject window, string name, Vector2 position, Color color, Action<string> chosen)
    {
        var node = Node(name + "Button", window, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(position.X, -position.Y), new Vector2(320, 110));
        var image = node.AddComponent<Image>();
        image.Sprite = Sprites.Get("Panel");
        image.Type = ImageType.Sliced;
        image.Color = color;
        node.AddComponent<Button>().OnClick.AddListener(() => chosen(name));
        var caption = Node("Label", node, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var label = caption.AddComponent<TextLabel>();
        label.Text = name;
        label.FontSize = 52;
        label.Alignment = TextAlignment.MiddleCenter;
    }

    private SceneObject Node(string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var node = _runtime.CreateObject(name, parent);
        node.AddComponent<UiRect>().Set(anchorMin, anchorMax, new Vector2(0.5f), position, size);
        return node;
    }
}
