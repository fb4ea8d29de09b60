namespace CityShift.Engine.Platform;

/// <summary>
/// The platform's game-services account: activation, the player's sign-in, and a server-side
/// authorization code for the signed-in player. Answers arrive later, during a frame, on the main thread.
/// </summary>
public interface IGameServices
{
    /// <summary>Makes the service the one the game uses.</summary>
    void Activate();

    /// <summary>Signs the player in; <paramref name="answered"/> gets the outcome.</summary>
    void Authenticate(Action<SignInStatus> answered);

    /// <summary>Asks for a server-side authorization code of the signed-in player (a new one when <paramref name="forceRefreshToken"/>); <paramref name="received"/> gets it.</summary>
    void RequestServerSideAccess(bool forceRefreshToken, Action<string> received);
}
