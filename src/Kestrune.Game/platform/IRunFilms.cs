namespace Kestrune.Game.Platform;

/// <summary>Where the game hands out the film of every run that has ended (on the main thread, after the run).</summary>
public interface IRunFilms
{
    event Action<RunFilm>? Finished;

    /// <summary>A film file bound to a player of a server (their id written into it, which the server checks against
    /// the poster), or null when the bytes are not a film this build reads.</summary>
    byte[]? BindTo(byte[] file, string playerId);
}
