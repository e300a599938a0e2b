/*
 * Keeps player rows in the players table, each call on its own connection. Registration hands out
 * a fresh token and stores only its hash, so later lookups hash the presented token and match on
 * that. Name clashes are settled by the database's unique constraints rather than by a prior read,
 * which leaves no gap between check and write.
 */
using System.Data.Common;
using Kestrune.Server.Data;

namespace Kestrune.Server.Players;

/// <summary>Players by id and by token hash; names unique by <see cref="PlayerName.Key"/>.</summary>
public sealed class PlayerStore(ServerDatabase db, TimeProvider clock)
{
    /// <summary>Registers a player; null when the name is taken.</summary>
    public (Player Player, string Token)? Register(string name)
    {
        string token = Tokens.New();
        var player = new Player(Guid.NewGuid().ToString("N"), name, clock.GetUtcNow().ToUnixTimeMilliseconds());
        using var c = db.Open();
        // A conflict inserts nothing and raises no error, so the row count alone tells whether the
        // name was free.
        int rows = ServerDatabase.Execute(c, null, """
            INSERT INTO players(id, name, name_key, token_hash, created_ms) VALUES(@id, @n, @k, @h, @t)
            ON CONFLICT DO NOTHING
            """, ("@id", player.Id), ("@n", name), ("@k", PlayerName.Key(name)), ("@h", Tokens.Hash(token)), ("@t", player.CreatedMs));
        return rows == 1 ? (player, token) : null;
    }

    public Player? ByToken(string token)
    {
        using var c = db.Open();
        using var cmd = ServerDatabase.Command(c, "SELECT id, name, created_ms FROM players WHERE token_hash = @h", ("@h", Tokens.Hash(token)));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new Player(r.GetString(0), r.GetString(1), r.GetInt64(2)) : null;
    }

    /// <summary>False when another player has the name.</summary>
    public bool Rename(string id, string name)
    {
        using var c = db.Open();
        try
        {
            // Name and key must change together, or clashes would be judged on the old name. Going
            // from "Ana" to "ANA" keeps the key "ANA" and does not collide with the player's own
            // row.
            ServerDatabase.Execute(c, null, "UPDATE players SET name = @n, name_key = @k WHERE id = @id",
                ("@n", name), ("@k", PlayerName.Key(name)), ("@id", id));
            return true;
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            return false;
        }
    }

    /// <summary>Deletes the player and, through the foreign keys, their runs, achievements and saves.</summary>
    public bool Delete(string id)
    {
        using var c = db.Open();
        return ServerDatabase.Execute(c, null, "DELETE FROM players WHERE id = @id", ("@id", id)) == 1;
    }

    /// <summary>
    /// Unique and primary key violations only; other database errors reach the caller.
    /// </summary>
    private static bool IsUniqueViolation(DbException e) =>
        e is Npgsql.PostgresException { SqlState: "23505" } or Microsoft.Data.Sqlite.SqliteException { SqliteExtendedErrorCode: 2067 or 1555 };
}
