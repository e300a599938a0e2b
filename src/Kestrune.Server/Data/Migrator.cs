using System.Data.Common;
using System.Globalization;
using System.Reflection;

namespace Kestrune.Server.Data;

/// <summary>
/// Applies the versioned SQL files of <c>Migrations/</c> (embedded, named <c>NNNN_what.sql</c>) that a database has
/// not had yet, each in its own transaction, at start. Servers that share one PostgreSQL database may start at once:
/// an advisory lock lets one migrate while the others wait, then find nothing left to do.
/// </summary>
public static class Migrator
{
    private const long PostgresLockKey = 0x4B657374_72756E65; // "Kestrune"

    public static IReadOnlyList<(int Version, string Name, string Sql)> Migrations()
    {
        var assembly = typeof(Migrator).Assembly;
        var list = new List<(int, string, string)>();
        foreach (var resource in assembly.GetManifestResourceNames().Where(n => n.EndsWith(".sql", StringComparison.Ordinal)))
        {
            // "Kestrune.Server.Migrations.0001_initial.sql"
            string file = resource[(resource.IndexOf(".Migrations.", StringComparison.Ordinal) + ".Migrations.".Length)..];
            int version = int.Parse(file[..4], CultureInfo.InvariantCulture);
            using var s = assembly.GetManifestResourceStream(resource)!;
            using var r = new StreamReader(s);
            list.Add((version, file, r.ReadToEnd()));
        }
        list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return list;
    }

    /// <summary>Brings the schema up to date; returns the versions applied now.</summary>
    public static IReadOnlyList<int> Apply(ServerDatabase db)
    {
        var applied = new List<int>();
        using var c = db.Open();
        if (db.IsPostgres) ServerDatabase.Execute(c, null, "SELECT pg_advisory_lock(@k)", ("@k", PostgresLockKey));
        try
        {
            ApplyAll(c, applied);
        }
        finally
        {
            if (db.IsPostgres) ServerDatabase.Execute(c, null, "SELECT pg_advisory_unlock(@k)", ("@k", PostgresLockKey));
        }
        return applied;
    }

    private static void ApplyAll(DbConnection c, List<int> applied)
    {
        ServerDatabase.Execute(c, null,
            "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, name TEXT NOT NULL, applied_ms BIGINT NOT NULL)");
        foreach (var (version, name, sql) in Migrations())
        {
            using var tx = c.BeginTransaction();
            using (var check = ServerDatabase.Command(c, tx, "SELECT COUNT(*) FROM schema_migrations WHERE version = @v", ("@v", version)))
            {
                if (Convert.ToInt64(check.ExecuteScalar(), CultureInfo.InvariantCulture) > 0)
                {
                    tx.Commit();
                    continue;
                }
            }
            ServerDatabase.Execute(c, tx, sql);
            ServerDatabase.Execute(c, tx, "INSERT INTO schema_migrations(version, name, applied_ms) VALUES(@v, @n, @t)",
                ("@v", version), ("@n", name), ("@t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            tx.Commit();
            applied.Add(version);
        }
    }

    public static int CurrentVersion(DbConnection c)
    {
        using var cmd = ServerDatabase.Command(c, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations");
        return Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }
}
