using System.Diagnostics;
using Npgsql;

namespace Kestrune.Server.Tests;

/// <summary>
/// A throwaway PostgreSQL cluster for this test run, made with Debian's cluster tools on a free port and dropped when
/// the run ends; each test gets a database of its own in it. Where the tools are missing or the run is not root
/// (CI is, and <c>.ci/run</c> installs the server), <see cref="Why"/> says so and the tests skip.
/// </summary>
public static class PostgresCluster
{
    private static readonly Lazy<(string? Admin, string? Why)> Cluster = new(Make);

    public static string? Why => Cluster.Value.Why;

    /// <summary>A connection string to a new, empty database.</summary>
    public static string NewDatabase()
    {
        string name = "k" + Guid.NewGuid().ToString("N")[..12];
        using (var c = new NpgsqlConnection(Cluster.Value.Admin))
        {
            c.Open();
            using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            cmd.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(Cluster.Value.Admin) { Database = name, Pooling = true }.ToString();
    }

    private static (string?, string?) Make()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") return (null, "PostgreSQL tests make a cluster as root (CI runs them)");
        if (!File.Exists("/usr/bin/pg_createcluster")) return (null, "PostgreSQL is not installed (apt-get install postgresql)");
        string version = Directory.GetDirectories("/usr/lib/postgresql").Select(Path.GetFileName).Order().LastOrDefault() ?? "";
        DropLeftovers(version);
        int port = Kestrune.Testing.ServerProcess.FreePort();
        string cluster = $"kestrune-test-{Environment.ProcessId}";
        var (code, output) = Run("pg_createcluster", version, cluster, "-p", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--start", "--", "--auth=trust");
        if (code != 0) return (null, "could not make a PostgreSQL cluster: " + output.Trim().Split('\n')[^1]);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Run("pg_dropcluster", "--stop", version, cluster);
        return ($"Host=127.0.0.1;Port={port};Username=postgres;Database=postgres;Pooling=false;Timeout=15", null);
    }

    /// <summary>
    /// Drops the clusters of earlier test runs whose process is gone: the test host is often ended without running
    /// its exit handlers, so a cluster can outlive the run that made it, still running.
    /// </summary>
    private static void DropLeftovers(string version)
    {
        string folder = Path.Combine("/etc/postgresql", version);
        if (!Directory.Exists(folder)) return;
        foreach (var dir in Directory.GetDirectories(folder, "kestrune-test-*"))
        {
            string name = Path.GetFileName(dir);
            if (!int.TryParse(name["kestrune-test-".Length..], out int pid) || pid == Environment.ProcessId) continue;
            if (Directory.Exists($"/proc/{pid}")) continue; // that run is still going
            Run("pg_dropcluster", "--stop", version, name);
        }
    }

    /// <summary>Stops or starts the cluster, as a database that goes away and comes back.</summary>
    public static void Control(string action)
    {
        string version = Directory.GetDirectories("/usr/lib/postgresql").Select(Path.GetFileName).Order().Last()!;
        var (code, output) = Run("pg_ctlcluster", version, $"kestrune-test-{Environment.ProcessId}", action);
        if (code != 0) throw new InvalidOperationException($"pg_ctlcluster {action}: {output}");
    }

    private static (int, string) Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        string text = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, text);
    }
}
