/*
 * Starts the web server in two phases around the building of the app. Configure settles the
 * settings and registers services, with the database behind a factory that runs only when first
 * asked for. Map then asks for it, migrates the schema, and lays down the error handling, the rate
 * limiter and the endpoints in that order. Requests are accepted only once both phases are
 * through, so no endpoint meets an old schema.
 */
using Kestrune.Engine;
using Kestrune.Platform;
using Kestrune.Server;
using Kestrune.Server.Api;
using Kestrune.Server.Boards;
using Kestrune.Server.Data;
using Kestrune.Server.Ops;
using Kestrune.Server.Players;
using Kestrune.Server.Saves;
using Kestrune.Server.Verify;
using Microsoft.AspNetCore.Diagnostics;
using OpenTelemetry.Metrics;

var builder = WebApplication.CreateBuilder(args);
ServerApp.Configure(builder);
var app = builder.Build();
ServerApp.Map(app);
app.Run();

/// <summary>The server's entry point (a class, so the tests can host it in process).</summary>
public partial class Program;

namespace Kestrune.Server
{
    /// <summary>
    /// How the server is put together: settings, the database (migrated at start), the stores, the replay checker,
    /// limits, problem details, health, metrics and the OpenAPI document; then the endpoints.
    /// </summary>
    public static class ServerApp
    {
        public static void Configure(WebApplicationBuilder builder)
        {
            var config = builder.Configuration;
            // The folder has to be known before server.json can be read from it, so it comes from
            // the sources loaded so far, "data-dir" ahead of "DataDir".
            string dataDir = Path.GetFullPath(config["data-dir"] ?? config["DataDir"] ?? "server-data");
            Directory.CreateDirectory(dataDir);
            // Added last, so its values win over the same keys from earlier sources.
            config.AddJsonFile(Path.Combine(dataDir, "server.json"), optional: true, reloadOnChange: false);
            var settings = config.Get<ServerSettings>() ?? new ServerSettings();
            // Puts back the absolute path in use, since binding may have brought in a relative one
            // or a DataDir from server.json, which comes too late to move the folder.
            settings.DataDir = dataDir;
            // The environment variable beats the setting; an empty one counts as unset. If both
            // are empty, the SQLite file is used.
            string database = Environment.GetEnvironmentVariable(ServerSettings.DatabaseVariable) is { Length: > 0 } env ? env : settings.Database;
            builder.Services.AddSingleton(settings);

            builder.Services.AddSingleton(TimeProvider.System);
            builder.Services.AddSingleton(_ => database.Length > 0
                ? ServerDatabase.Postgres(database)
                : ServerDatabase.Sqlite(Path.Combine(dataDir, "server.db")));
            // The ids of the game's boards and achievements: the same file the game reads, written with defaults.
            builder.Services.AddSingleton(_ => new BoardCatalog(GameServicesSettings.Load(Path.Combine(dataDir, GameServicesSettings.FileName)),
                settings.DailyBoard));
            builder.Services.AddSingleton<IFilmReader, ReplayFilmReader>();
            builder.Services.AddSingleton<PlayerStore>();
            builder.Services.AddSingleton<RunStore>();
            builder.Services.AddSingleton<AchievementStore>();
            builder.Services.AddSingleton<SaveStore>();
            builder.Services.AddSingleton<ServerMetrics>();
            builder.Services.AddSingleton(settings.Verifier);
            builder.Services.AddSingleton<IReplayVerifier, ProcessReplayVerifier>();

            // Three bytes become four characters in Base64, hence 4/3, with 64 KiB on top for the
            // rest of the body. The default 4194304 gives 5592405 + 65536 = 5657941 bytes. The
            // long literal keeps the multiplication from overflowing int at large settings.
            builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = settings.MaxReplayBytes * 4L / 3 + 64 * 1024);
            builder.Services.AddProblemDetails();
            builder.Services.AddServerRateLimits(settings);
            builder.Services.AddOpenApi();
            builder.Logging.AddJsonConsole(o => o.IncludeScopes = false);
            // One line per request is the metrics' job; the log keeps the server's own lines and the framework's warnings.
            builder.Logging.AddFilter("Microsoft.AspNetCore", Microsoft.Extensions.Logging.LogLevel.Warning);
            // A meter is exported only if its name is listed here, so a new Meter needs its name
            // added.
            builder.Services.AddOpenTelemetry().WithMetrics(m => m
                .AddMeter(ServerMetrics.MeterName, "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel",
                    "Microsoft.AspNetCore.RateLimiting")
                .AddOtlpExporter());
            if (config["urls"] is null && Environment.GetEnvironmentVariable("ASPNETCORE_URLS") is null)
                builder.WebHost.UseUrls("http://127.0.0.1:5080"); // loopback unless told otherwise
        }

        public static void Map(WebApplication app)
        {
            // This first request for the database runs its factory; a failure here or in the
            // migration ends the start before anything listens.
            var db = app.Services.GetRequiredService<ServerDatabase>();
            var applied = Migrator.Apply(db);
            var (_, build) = App.ParseInformationalVersion(
                typeof(Kestrune.Game.Content.GameContent).Assembly
                    .GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
                    .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion, "0");
            App.BuildId = build;
            // Migrations run in ascending version order, so the last one applied is the highest: 2
            // and 3 applied logs "migrated to 3".
            app.Logger.LogInformation("kestrune-server: {Database}, schema {Applied}, build {Build}", db.Describe,
                applied.Count == 0 ? "up to date" : "migrated to " + applied[^1], build);

            // A database that went away answers 503 with Retry-After; any other failure a bare 500 problem.
            app.UseExceptionHandler(handler => handler.Run(async http =>
            {
                var error = http.Features.Get<IExceptionHandlerFeature>()?.Error;
                if (error is BadHttpRequestException bad)
                {
                    // Unreadable JSON, a body over the size limit: the client's fault, said as such.
                    int status = bad.StatusCode;
                    await Problems.Of(status, status == 413 ? "too-large" : "bad-request", ReasonFor(status),
                        status == 413 ? "the request is larger than the server takes" : "the body is not the JSON this endpoint takes").ExecuteAsync(http);
                    return;
                }
                // Looks through wrapped errors too, so an outage reported inside an
                // InvalidOperationException still gets 503, not 500.
                if (error is not null && ServerDatabase.IsUnavailable(error))
                {
                    // Set before the problem is written, because headers are fixed once the body
                    // starts.
                    http.Response.Headers.RetryAfter = "5";
                    await Problems.Of(503, "unavailable", "The server's database is not available", "try again in a few seconds").ExecuteAsync(http);
                    return;
                }
                await Problems.Of(500, "internal", "Something went wrong on the server", "the server logged it").ExecuteAsync(http);
            }));
            // Gives a problem body to error responses that would otherwise be empty: an unknown
            // path yields "http-404" with "Not found". Responses that already carry a body are
            // left as they are.
            app.UseStatusCodePages(async context =>
            {
                var http = context.HttpContext;
                if (http.Response.HasStarted || http.Response.ContentLength > 0) return;
                int status = http.Response.StatusCode;
                await Problems.Of(status, status == 413 ? "too-large" : "http-" + status, ReasonFor(status), ReasonFor(status)).ExecuteAsync(http);
            });
            // Sits inside the two handlers above, so a refusal without a body passes back through
            // the status code pages and gets one.
            app.UseRateLimiter();

            app.MapOpenApi("/openapi/{documentName}.json");
            // Ping turns an unreachable database into false, hence the plain 503 here; other
            // errors go to the exception handler.
            app.MapGet("/healthz", (ServerDatabase d) => d.Ping() ? Results.Text("ok") : Results.Text("database unavailable", statusCode: 503));
            PlayersApi.Map(app);
            BoardsApi.Map(app);
            AchievementsApi.Map(app);
            SavesApi.Map(app);
        }

        /// <summary>
        /// Serves both the exception handler and the status code pages; a status not listed, such
        /// as 429, gets the general wording.
        /// </summary>
        private static string ReasonFor(int status) => status switch
        {
            400 => "The request is not valid",
            404 => "Not found",
            405 => "Method not allowed",
            413 => "The request is too large",
            415 => "Send JSON (Content-Type: application/json)",
            _ => "The request was refused",
        };
    }
}
