using CityShift.Engine.Platform;
using CityShift.Engine.Scenes;

namespace CityShift.Game.Services;

/// <summary>
/// Signs the player in to the platform's game-services account when it is created and asks for a
/// server-side authorization code. Nothing else in the game depends on the result: a failed sign-in
/// is logged and play goes on. The code is held in memory only and never written to the log.
/// </summary>
public sealed class GameServicesScript : Component
{
    /// <summary>The failure description set on a failed sign-in.</summary>
    public const string FailureDescription = "Failed to retrieve the game services authorization code.";

    /// <summary>Raised when a player has signed in (for the event log).</summary>
    public static event System.Action? OnSignedIn;

    /// <summary>The server-side authorization code of the signed-in player; empty until received.</summary>
    public string Token { get; private set; } = string.Empty;

    /// <summary>The failure description, set on a failed sign-in.</summary>
    public string Error { get; private set; } = string.Empty;

    /// <inheritdoc />
    protected override void Awake()
    {
        // The account lasts the run, not the start scene.
        Scenes.DontDestroyOnLoad(SceneObject);
        PlatformServices.For(Runtime).GameServices.Activate();
        LoginGameServices();
    }

    /// <summary>Asks the platform to sign the player in and handles its answer.</summary>
    public void LoginGameServices() => PlatformServices.For(Runtime).GameServices.Authenticate(OnAuthenticated);

    private void OnAuthenticated(SignInStatus status)
    {
        if (IsDestroyed)
        {
            return;
        }

        if (status != SignInStatus.Success)
        {
            Error = FailureDescription;
            Log.Info("Login Unsuccessful");
            return;
        }

        Log.Info("Signed in to game services.");
        OnSignedIn?.Invoke();
        PlatformServices.For(Runtime).GameServices.RequestServerSideAccess(true, OnCode);
    }

    private void OnCode(string code)
    {
        if (IsDestroyed)
        {
            return;
        }

        Token = code ?? string.Empty;
        Log.Info("The game services authorization code arrived.");
    }
}
