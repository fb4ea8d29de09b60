using CityShift.Engine.Interface;
using CityShift.Engine.Scenes;
using CityShift.Game.Economy;
using CityShift.Game.Flow;
using CityShift.Game.Missions;

namespace CityShift.Game.Screens;

/// <summary>
/// Shows a random word of praise when a level, or a task of a multi-stage level, is completed. A
/// bonus level that paid less than 500 coins since this component was enabled gets no word.
/// </summary>
public sealed class CompletionTexts : Component
{
    /// <summary>The words for a completed level.</summary>
    public string[] Messages =
    {
        "Cool", "Superb", "Great", "Amazing", "OMG", "WOW", "Perfect", "Incredible", "Impressive", "Fantastic",
        "Outstanding", "Spectacular", "Phenomenal", "Brilliant", "Exceptional", "Marvelous",
    };

    /// <summary>The words for a completed task.</summary>
    public string[] MessagesForTasks = { "Cool", "Superb", "Great", "Perfect", "Nice" };

    /// <summary>The label that shows the word.</summary>
    public TextLabel? MessageText;

    /// <summary>The object that shows the label (its own animation hides it again).</summary>
    public SceneObject? MessageUI;

    /// <summary>The coin balance when the component was enabled.</summary>
    public int currentCoins;

    /// <summary>A uniformly random entry of <see cref="Messages"/>.</summary>
    public string RandomMessage => Pick(Messages);

    /// <summary>A uniformly random entry of <see cref="MessagesForTasks"/>.</summary>
    public string RandomMessageForTask => Pick(MessagesForTasks);

    /// <inheritdoc />
    protected override void OnEnable()
    {
        Subscribe(() => LevelsManager.OnLevelCompleted += OnLevelCompleted, () => LevelsManager.OnLevelCompleted -= OnLevelCompleted);
        Subscribe(() => MultiTasking.OnTaskCompleted += OnTaskCompleted, () => MultiTasking.OnTaskCompleted -= OnTaskCompleted);
        currentCoins = CurrencyManager.Get(CurrencyType.Coin);
    }

    private void OnTaskCompleted() => Show(RandomMessageForTask, "Showing Msg Task");

    private void OnLevelCompleted(int level)
    {
        if (LevelsManager.Instance is { CurrentLevel.BonusLevel: true } && CurrencyManager.Get(CurrencyType.Coin) - currentCoins < 500)
        {
            return;
        }

        Show(RandomMessage, "Showing Msg Level");
    }

    private void Show(string word, string logPrefix)
    {
        if (MessageText is not null)
        {
            MessageText.Text = word;
        }

        Log.Info(logPrefix + word);
        MessageUI?.SetActive(true);
    }

    private string Pick(string[] words) => words is { Length: > 0 } ? words[Random.Range(0, words.Length)] : string.Empty;
}
