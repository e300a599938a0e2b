namespace Kestrune.Server.Boards;

/// <summary>Reads a film's <see cref="FilmHeader"/>; null when the bytes are not a film.</summary>
public interface IFilmReader
{
    FilmHeader? Read(byte[] film);
}
