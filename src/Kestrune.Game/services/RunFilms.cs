using Kestrune.Game.Platform;

namespace Kestrune.Game.Services;

/// <summary>
/// The game's side of <see cref="IRunFilms"/>: the replay layer hands every finished run's film here, and a game
/// services provider that checks scores by their films (an online server) listens. One per process, like the
/// services it serves.
/// </summary>
public sealed class RunFilms : IRunFilms
{
    public static readonly RunFilms Shared = new();

    public event Action<RunFilm>? Finished;

    /// <summary>Hands a finished run's film to whoever listens (on the main thread).</summary>
    public void Publish(RunFilm film) => Finished?.Invoke(film);

    public byte[]? BindTo(byte[] file, string playerId)
    {
        try
        {
            var replay = Replays.ReplayCodec.Decode(file);
            replay.PlayerId = playerId;
            return Replays.ReplayCodec.Encode(replay);
        }
        catch (Replays.ReplayFileException)
        {
            return null;
        }
    }
}
