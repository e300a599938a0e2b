using System.Data.Common;
using Kestrune.Server.Data;

namespace Kestrune.Server.Saves;

/// <summary>
/// Saved games per player and slot with optimistic concurrency: a write names the version it last saw and wins only
/// if that is still the current one, so two machines that saved in between learn of each other (and the game's
/// conflict policy decides) instead of one silently overwriting the other. A delete is a version too (with no data),
/// so it meets the same check, and a machine that saved before it learns of it. The last <see cref="Kept"/> versions
/// stay.
/// </summary>
public sealed class SaveStore(ServerDatabase db, TimeProvider clock)
{
    public const int Kept = 5;

    public SavedCopy? Current(string player, string slot)
    {
        using var c = db.Open();
        return Current(c, null, player, slot);
    }

    private static SavedCopy? Current(DbConnection c, DbTransaction? tx, string player, string slot)
    {
        using var cmd = ServerDatabase.Command(c, tx,
            "SELECT version, data, saved_ms, deleted FROM saves WHERE player_id = @p AND slot = @s ORDER BY version DESC LIMIT 1", ("@p", player), ("@s", slot));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new SavedCopy(r.GetInt64(0), Convert.FromBase64String(r.GetString(1)), r.GetInt64(2), Convert.ToInt64(r.GetValue(3)) != 0) : null;
    }

    /// <summary>Writes a new version when <paramref name="expected"/> is the current version (0: no copy yet, or
    /// the current version deleted it); otherwise changes nothing and returns the current copy as the conflict.</summary>
    public (SavedCopy? Saved, SavedCopy? Conflict) Put(string player, string slot, long expected, byte[] data) =>
        Write(player, slot, expected, data, deleted: false);

    /// <summary>Deletes the saved game when <paramref name="expected"/> is the current version (0: the caller saw
    /// none) by writing a version with no data; one deleted already, or never saved, stays as it is and counts as
    /// done. Otherwise changes nothing and returns the current copy as the conflict.</summary>
    public (SavedCopy? Deleted, SavedCopy? Conflict) Delete(string player, string slot, long expected) =>
        Write(player, slot, expected, [], deleted: true);

    private (SavedCopy? Saved, SavedCopy? Conflict) Write(string player, string slot, long expected, byte[] data, bool deleted)
    {
        using var c = db.Open();
        using var tx = c.BeginTransaction();
        var current = Current(c, tx, player, slot);
        // Nothing to delete: read in the same transaction as the write, so a copy saved meanwhile is not missed.
        if (deleted && current is null or { Deleted: true })
        {
            tx.Rollback();
            return (current ?? new SavedCopy(0, [], 0, Deleted: true), null);
        }
        // A first save after a delete: there is no copy to overwrite, so the caller needs to have seen none.
        if (expected == 0 && current is { Deleted: true }) expected = current.Version;
        if ((current?.Version ?? 0) != expected)
        {
            tx.Rollback();
            return (null, current);
        }
        var saved = new SavedCopy(expected + 1, data, clock.GetUtcNow().ToUnixTimeMilliseconds(), deleted);
        try
        {
            // The primary key (player, slot, version) makes a second writer of the same version fail here, even
            // where two servers read the same current version at once.
            ServerDatabase.Execute(c, tx, "INSERT INTO saves(player_id, slot, version, data, saved_ms, deleted) VALUES(@p, @s, @v, @d, @t, @x)",
                ("@p", player), ("@s", slot), ("@v", saved.Version), ("@d", Convert.ToBase64String(data)), ("@t", saved.SavedMs), ("@x", deleted ? 1 : 0));
            ServerDatabase.Execute(c, tx, "DELETE FROM saves WHERE player_id = @p AND slot = @s AND version <= @old",
                ("@p", player), ("@s", slot), ("@old", saved.Version - Kept));
            tx.Commit();
            return (saved, null);
        }
        catch (DbException e) when (e is Npgsql.PostgresException { SqlState: "23505" } or Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 19 })
        {
            tx.Rollback();
            return (null, Current(player, slot));
        }
    }

    public int VersionsKept(string player, string slot)
    {
        using var c = db.Open();
        using var cmd = ServerDatabase.Command(c, "SELECT COUNT(*) FROM saves WHERE player_id = @p AND slot = @s", ("@p", player), ("@s", slot));
        return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
