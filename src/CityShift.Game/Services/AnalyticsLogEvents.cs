namespace CityShift.Game.Services;

/// <summary>The kinds of analytics event the game knows (stored as int).</summary>
public enum AnalyticsLogEvents
{
    /// <summary>The game started.</summary>
    GameStart = 0,

    /// <summary>The game quit.</summary>
    GameQuit = 1,

    /// <summary>A level started.</summary>
    LevelStart = 2,

    /// <summary>A level was completed.</summary>
    LevelCompleted = 3,

    /// <summary>A level was failed.</summary>
    LevelFailed = 4,

    /// <summary>A level was left unfinished (nothing sends it).</summary>
    LevelCancelled = 5,

    /// <summary>A score (sends nothing).</summary>
    Score = 6,

    /// <summary>A sign-in (sends nothing).</summary>
    UserLogin = 7,

    /// <summary>A sign-out (sends nothing).</summary>
    UserLogout = 8,

    /// <summary>The first launch after installation.</summary>
    FirstTimeStart = 9,

    /// <summary>The length of a session (sends nothing).</summary>
    GamePlaySessionTime = 10,
}
