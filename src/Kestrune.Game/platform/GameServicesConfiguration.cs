namespace Kestrune.Game.Platform;

/// <summary>Options of the game-services client. The game requests none, so every option is off.</summary>
public sealed record GameServicesConfiguration
{
    /// <summary>Ask the player to share an e-mail address.</summary>
    public bool RequestEmail { get; init; }

    public static GameServicesConfiguration Default { get; } = new();
}
