/*
 * Runs the server in process for tests, with its outside inputs replaced. The constructor only
 * stores its arguments; ConfigureWebHost applies them when the host is first built, which the
 * first CreateClient call triggers. Tests then steer the running server through the shared Clock
 * and Films instances.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Kestrune.Server.Verify;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Time.Testing;

namespace Kestrune.Server.Tests;

/// <summary>The server in process on its own data folder (and database), with a clock the test moves.</summary>
public sealed class ServerHost : WebApplicationFactory<Program>
{
    public string DataDir { get; } = Directory.CreateTempSubdirectory("kestrune-server-").FullName;
    /// <summary>
    /// Time stands still until a test advances it; two hours on, it is Thursday in UTC.
    /// </summary>
    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 12, 23, 22, 0, 0, TimeSpan.Zero)); // a Wednesday
    public FilmVerifier Films { get; } = new();
    private readonly string? _database;
    private readonly Dictionary<string, string?> _settings;

    public ServerHost(string? database = null, Dictionary<string, string?>? settings = null)
    {
        _database = database;
        _settings = settings ?? new();
    }

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        builder.UseSetting("data-dir", DataDir);
        builder.UseSetting("Database", _database ?? "");
        // Applied last, so a test's own entry replaces the data-dir or Database value set above.
        foreach (var (k, v) in _settings) builder.UseSetting(k, v);
        // Test services are registered after the application's own, so RemoveAll finds those
        // registrations and the substitutes are the ones resolved.
        builder.ConfigureTestServices(s =>
        {
            s.RemoveAll<TimeProvider>();
            s.AddSingleton<TimeProvider>(Clock);
            s.RemoveAll<IReplayVerifier>();
            s.AddSingleton<IReplayVerifier>(Films);
            s.RemoveAll<Boards.IFilmReader>();
            // The same object serves both interfaces, so state set on Films shows through either.
            s.AddSingleton<Boards.IFilmReader>(Films);
        });
    }

    /// <summary>Registers a player and gives a client that sends their token.</summary>
    public async Task<(HttpClient Client, string Id, string Token)> Player(string name)
    {
        var anonymous = CreateClient();
        var response = await anonymous.PostAsJsonAsync("/v1/players", new { name });
        // Throws on a failed registration, before the body is read for a token.
        response.EnsureSuccessStatusCode();
        var body = await response.Content.ReadFromJsonAsync<JsonElement>();
        string token = body.GetProperty("token").GetString()!;
        var client = CreateClient();
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return (client, body.GetProperty("id").GetString()!, token);
    }

    protected override void Dispose(bool disposing)
    {
        // The host stops first, so that it lets go of files in DataDir before the delete; an
        // IOException leaves the folder behind without failing the test.
        base.Dispose(disposing);
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
