namespace Kestrune.Game.Platform;

/// <summary>
/// The game-services SDK itself: set up once with a client configuration, then installed as the social layer's
/// provider. Only sign-out, the e-mail address and the saved-game client are used directly.
/// </summary>
public interface IGameServices
{
    void Initialize(GameServicesConfiguration configuration);

    /// <summary>Installs the SDK as the provider of the social layer and returns that layer.</summary>
    ISocialPlatform Activate();

    void SignOut();

    /// <summary>The e-mail address the SDK holds for the local user; empty when it has none (or nobody is signed in).</summary>
    string GetUserEmail();

    ISavedGameClient SavedGames { get; }

    /// <summary>Who the boards rank the player against, for captions ("everyone on this machine").</summary>
    string Audience => "everyone on this machine";
}
