using System.Security.Cryptography;
using Kestrune.Game.Replays;

namespace Kestrune.Server.Boards;

/// <summary>Reads the game's replay files in process: decoding checks sizes, the hash and every bound before a field
/// is used, and plays nothing (the checker workers do that).</summary>
public sealed class ReplayFilmReader : IFilmReader
{
    public FilmHeader? Read(byte[] film)
    {
        Replay replay;
        try
        {
            replay = ReplayCodec.Decode(film);
        }
        catch (ReplayFileException)
        {
            return null;
        }
        string player = replay.PlayerId;
        replay.PlayerId = "";
        string key = Convert.ToHexStringLower(SHA256.HashData(ReplayCodec.Encode(replay)));
        replay.PlayerId = player;
        return new FilmHeader(key, player, replay.DailyDay, Kestrune.Game.Run.DailyTrack.FilmRefusal(replay), replay);
    }
}
