using CityShift.Engine.Scenes;

namespace CityShift.Game.Screens;

/// <summary>
/// Lets buttons of any interface template call the scene's <see cref="UIManager"/>: designer bindings
/// reach only objects of their own file, so a button binds to this component on its template and the
/// call is passed on to <see cref="UIManager.Instance"/> (nothing happens without one).
/// </summary>
public sealed class UIManagerRelay : Component
{
    /// <summary>Goes on to the next level.</summary>
    public void NextLevel() => UIManager.Instance?.NextLevel();

    /// <summary>Plays the level again.</summary>
    public void ResetScene() => UIManager.Instance?.ResetScene();

    /// <summary>Pauses or resumes the game.</summary>
    public void PauseGame(bool pause) => UIManager.Instance?.PauseGame(pause);

    /// <summary>Quits the game.</summary>
    public void QuitGame() => UIManager.Instance?.QuitGame();

    /// <summary>Pays the level reward through the coin payment.</summary>
    public void CashEffectBeforeContinue() => UIManager.Instance?.CashEffectBeforeContinue();

    /// <summary>Doubles the slot machine's win through a rewarded advert.</summary>
    public void DoubleTheReward() => UIManager.Instance?.DoubleTheReward();

    /// <summary>Opens the mode panel; true to change the mode of a running game.</summary>
    public void ShowModesSelectionUI(bool modeChanged) => UIManager.Instance?.ShowModesSelectionUI(modeChanged);

    /// <summary>Closes the Hard-mode notification and shows the level details.</summary>
    public void ProceedModeChangingNotification() => UIManager.Instance?.ProceedModeChangingNotification();

    /// <summary>Pays this level's stars to the progress strip.</summary>
    public void CountStars() => UIManager.Instance?.CountStars();

    /// <summary>Starts the scene's crane on its picking sequence.</summary>
    public void PickMaterial() => UIManager.Instance?.PickMaterial();

    /// <summary>Passes a fork command to the forklift.</summary>
    public void OnForkliftInput(int input) => UIManager.Instance?.OnForkliftInput(input);
}
