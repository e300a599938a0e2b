using Kestrune.Game.Platform;
using Kestrune.Platform;

namespace Kestrune.Server.Boards;

/// <summary>
/// The boards and achievements the server keeps, by the ids the game reports to: the same <c>gameservices.json</c>
/// the game reads (kept in the server's data folder, written with the defaults on first start), so a game and its
/// server agree on ids by sharing one file. The daily track's board is that file's <c>leaderboard_daily</c>, unless
/// <c>daily_board</c> in <c>server.json</c> names another (then the players' file must say the same).
/// </summary>
public sealed class BoardCatalog
{
    private readonly Dictionary<string, BoardKind> _boards = new(StringComparer.Ordinal);
    private readonly HashSet<string> _achievements = new(StringComparer.Ordinal);

    public BoardCatalog(GameServicesSettings ids, string dailyBoard)
    {
        _boards[ids.IdOf(nameof(GameServiceIds.leaderboard_best_stage))] = BoardKind.BestLevel;
        _boards[ids.IdOf(nameof(GameServiceIds.leaderboard_get_star))] = BoardKind.Stars;
        _boards[ids.IdOf(nameof(GameServiceIds.leaderboard_get_coin))] = BoardKind.Coins;
        DailyBoard = dailyBoard.Length > 0 ? dailyBoard : ids.IdOf(nameof(GameServiceIds.leaderboard_daily));
        _boards[DailyBoard] = BoardKind.DailyScore;
        foreach (var name in GameServiceIds.Names.Where(GameServiceIds.IsAchievement)) _achievements.Add(ids.IdOf(name));
    }

    /// <summary>The board of the daily track's runs; no other board counts them but the coins.</summary>
    public string DailyBoard { get; }

    public IEnumerable<string> Boards => _boards.Keys.Order(StringComparer.Ordinal);

    public bool TryGetBoard(string id, out BoardKind kind) => _boards.TryGetValue(id, out kind);

    public bool IsAchievement(string id) => _achievements.Contains(id);
}
