namespace Kestrune.Game.Platform;

/// <summary>How a saved-game request ended; log lines print the name.</summary>
public enum SavedGameStatus
{
    Success,
    TimeOut,
    InternalError,
    AuthenticationError,
    BadInputError,
}
