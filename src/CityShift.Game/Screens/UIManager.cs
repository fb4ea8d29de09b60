using CityShift.Engine.Scenes;
using CityShift.Game.Flow;

namespace CityShift.Game.Screens;

/// <summary>
/// The gameplay interface controller. It starts play when the gameplay scene starts and keeps the
/// remaining time of a timed bonus level; the driving screen, result screens and mode controls come
/// with the interface work.
/// </summary>
public sealed class UIManager : Component
{
    private static UIManager? _instance;

    /// <summary>Remaining seconds of the bonus level; -1 when the level has no countdown.</summary>
    public int BonusLevelTime = -1;

    /// <summary>The cached instance, else the first one in the scene.</summary>
    public static UIManager? Instance => Singleton.Find(ref _instance);

    /// <summary>Loads the current level and sets the time scale to 1.</summary>
    public void StartGame()
    {
        LevelsManager.Instance?.LoadLevel();
        Time.TimeScale = 1f;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (Time.TimeScale < 1f)
        {
            Time.TimeScale = 1f;
        }

        StartGame();
    }
}
