namespace Kestrune.Game.Platform;

/// <summary>Where the game hands out the film of every run that has ended (on the main thread, after the run).</summary>
public interface IRunFilms
{
    event Action<RunFilm>? Finished;
}
