namespace CityShift.Engine.Platform;

/// <summary>The outcome of a game-services sign-in.</summary>
public enum SignInStatus
{
    /// <summary>The player is signed in.</summary>
    Success,

    /// <summary>The player turned the sign-in down.</summary>
    Canceled,

    /// <summary>The service failed.</summary>
    InternalError,
}
