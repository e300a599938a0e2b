using Kestrune.Game.Platform;
using Kestrune.Platform;

namespace Kestrune.Server.Boards;

/// <summary>
/// The boards and achievements the server keeps, by the ids the game reports to: the same <c>gameservices.json</c>
/// the game reads (kept in the server's data folder, written with the defaults on first start), so a game and its
/// server agree on ids by sharing one file. The daily track's board is the server's own (<c>daily_board</c> in
/// <c>server.json</c>).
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
        _boards[dailyBoard] = BoardKind.DailyScore;
        foreach (var name in GameServiceIds.Names.Where(GameServiceIds.IsAchievement)) _achievements.Add(ids.IdOf(name));
    }

    public IEnumerable<string> Boards => _boards.Keys.Order(StringComparer.Ordinal);

    public bool TryGetBoard(string id, out BoardKind kind) => _boards.TryGetValue(id, out kind);

    public bool IsAchievement(string id) => _achievements.Contains(id);
}
