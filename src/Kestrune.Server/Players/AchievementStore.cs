using Kestrune.Server.Data;

namespace Kestrune.Server.Players;

/// <summary>Unlocked achievements per player; unlocking twice keeps the first time.</summary>
public sealed class AchievementStore(ServerDatabase db, TimeProvider clock)
{
    /// <summary>Unlocks; true when this call unlocked it (false: it was unlocked before).</summary>
    public bool Unlock(string player, string achievement)
    {
        using var c = db.Open();
        return ServerDatabase.Execute(c, null,
            "INSERT INTO achievements(player_id, achievement, unlocked_ms) VALUES(@p, @a, @t) ON CONFLICT DO NOTHING",
            ("@p", player), ("@a", achievement), ("@t", clock.GetUtcNow().ToUnixTimeMilliseconds())) == 1;
    }

    public IReadOnlyList<(string Id, long UnlockedMs)> Of(string player)
    {
        using var c = db.Open();
        using var cmd = ServerDatabase.Command(c, "SELECT achievement, unlocked_ms FROM achievements WHERE player_id = @p ORDER BY unlocked_ms, achievement",
            ("@p", player));
        using var r = cmd.ExecuteReader();
        var list = new List<(string, long)>();
        while (r.Read()) list.Add((r.GetString(0), r.GetInt64(1)));
        return list;
    }
}
