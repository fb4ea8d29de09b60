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

    /// <summary>The game is paused.</summary>
    public bool isPaused;

    /// <summary>The driving screen's pause button.</summary>
    public Engine.Interface.Button? PauseButton;

    /// <summary>The cached instance, else the first one in the scene.</summary>
    public static UIManager? Instance => Singleton.Find(ref _instance);

    /// <summary>Pauses (time scale 0) or resumes (time scale 1) the game.</summary>
    public void PauseGame(bool pause)
    {
        isPaused = pause;
        Time.TimeScale = pause ? 0f : 1f;
    }

    /// <summary>The pause button: pauses a running game, resumes a paused one.</summary>
    public void OnPauseButton() => PauseGame(!isPaused);

    /// <summary>Loads the current level, clears the pause and sets the time scale to 1.</summary>
    public void StartGame()
    {
        LevelsManager.Instance?.LoadLevel();
        isPaused = false;
        Time.TimeScale = 1f;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (Input.GetKeyDown(Engine.Input.Key.Escape))
        {
            PauseGame(!isPaused);
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (Time.TimeScale < 1f)
        {
            Time.TimeScale = 1f;
        }

        PauseButton?.OnClick.AddListener(OnPauseButton);
        StartGame();
    }
}
