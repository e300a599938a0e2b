using System.Text.Json.Serialization;
using Kestrune.Server.Verify;

namespace Kestrune.Server;

/// <summary>
/// The server's settings (<c>server.json</c> in its data folder, or the usual ASP.NET Core configuration: command line,
/// environment, appsettings). The PostgreSQL connection string may also come from <c>KESTRUNE_SERVER_DB</c>; without
/// one the server keeps an SQLite file in its data folder.
/// </summary>
public sealed class ServerSettings
{
    public const string DatabaseVariable = "KESTRUNE_SERVER_DB";

    public string DataDir { get; set; } = "server-data";

    /// <summary>A PostgreSQL connection string; empty for the embedded SQLite file.</summary>
    public string Database { get; set; } = "";

    /// <summary>The daily track's board id; empty (the default) takes <c>leaderboard_daily</c> from the data folder's
    /// <c>gameservices.json</c>, the id the game posts its daily runs to, so the two agree.</summary>
    [JsonPropertyName("daily_board")]
    public string DailyBoard { get; set; } = "";

    /// <summary>Requests a player (or, before registering, an address) may make per second, and in a burst.</summary>
    public int RequestsPerSecond { get; set; } = 20;
    public int Burst { get; set; } = 60;

    /// <summary>Registrations an address may make per minute.</summary>
    public int RegistrationsPerMinute { get; set; } = 10;

    /// <summary>The largest replay accepted, and so the largest request body (plus its encoding).</summary>
    public int MaxReplayBytes { get; set; } = 4 * 1024 * 1024;

    public int MaxSaveBytes { get; set; } = 1024 * 1024;

    public VerifierSettings Verifier { get; set; } = new();
}
