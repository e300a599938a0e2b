/*
 * Launches the game on a temporary data folder and inspects what its local game services leave
 * there. Each test launches first, because the helpers then read files from that folder: scores,
 * achievements and profiles from services.db, ids from gameservices.json and sign-ins from the
 * log. Cleanup also resets the static services state, so it does not carry over into other tests
 * in the process.
 */
using System.Text.Json.Nodes;
using Kestrune.Game.Platform;
using Kestrune.Game.Run;
using Kestrune.Game.Services;
using Microsoft.Data.Sqlite;

namespace Kestrune.Desktop.Tests;

/// <summary>The local game services through the real program: what autoplayed levels leave in <c>services.db</c>,
/// the same profile on the next launch, and the <c>--services</c> option.</summary>
[Trait(ProgramUnderTest.Trait, ProgramUnderTest.TraitValue)]
public sealed class GameServicesCommandLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrune-services-").FullName;

    public void Dispose()
    {
        GameOptions.Autoplay = false;
        (SocialManager.Services as IDisposable)?.Dispose();
        SocialManager.Services = null;
        SocialManager.Platform = null;
        GameServiceIds.Configure(null);
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private (int Code, string Output, string Errors) Run(params string[] args)
    {
        var run = ProgramUnderTest.Run(new[] { "--data-dir", _dir }.Concat(args).ToArray());
        return (run.Code, run.Output, run.Errors);
    }

    private string Id(string name) =>
        (string)JsonNode.Parse(File.ReadAllText(Path.Combine(_dir, "gameservices.json")))!["ids"]![name]!;

    private List<object[]> Rows(string sql)
    {
        // Without pooling, disposing the connection really closes the file, which lets the folder
        // be deleted afterwards.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(_dir, "services.db"), Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var rows = new List<object[]>();
        while (r.Read())
        {
            // Values arrive as SQLite stores them, integers as long and text as string, which is
            // why callers cast to exactly those types.
            var row = new object[r.FieldCount];
            r.GetValues(row);
            rows.Add(row);
        }
        return rows;
    }

    private string[] SignIns() => File.ReadAllLines(Path.Combine(_dir, "kestrune.log"))
        .Where(l => l.Contains("game services: signed in as ", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void Twelve_autoplayed_levels_leave_the_scores_and_achievements_and_the_next_launch_signs_in_the_same_profile()
    {
        UserData.ResetForNewProcess();
        var (code, output, _) = Run("--headless", "--autoplay", "--levels", "12", "--seed", "3");
        Assert.Equal(0, code);
        Assert.Equal(12, output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Count(l => l.Contains(": won,", StringComparison.Ordinal)));
        var dump = Run("--dump-store").Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The slice drops the five characters of "star=", so "star=24" would give 24.
        long stars = long.Parse(dump.Single(l => l.StartsWith("star=", StringComparison.Ordinal))[5..], System.Globalization.CultureInfo.InvariantCulture);

        var scores = Rows("SELECT board, value FROM scores").ToDictionary(r => (string)r[0], r => (long)r[1]);
        Assert.Equal(12, scores[Id("leaderboard_best_stage")]);
        Assert.Equal(stars, scores[Id("leaderboard_get_star")]);
        Assert.True(scores[Id("leaderboard_get_coin")] > 0);
        var unlocked = Rows("SELECT achievement FROM achievements WHERE unlocked IS NOT NULL").Select(r => (string)r[0]).ToHashSet();
        // The first set must be contained in the second, so further unlocked achievements are
        // allowed. Twelve levels pass stages 5 and 10 but not 15.
        Assert.Superset(new[] { "achievement_stage_5", "achievement_stage_10", "achievement_get_star_x_10" }.Select(Id).ToHashSet(), unlocked);
        Assert.DoesNotContain(Id("achievement_stage_15"), unlocked);

        Assert.Equal(0, Run("--headless", "--frames", "60").Code);
        var signIns = SignIns();
        // Three launches have run by now, yet only the two that play may sign in; the store dump
        // adds no line.
        Assert.Equal(2, signIns.Length);
        // A time such as "12:34:56.789 " takes 13 characters with its space, so the rest of the
        // line is compared.
        Assert.Equal(signIns[0][13..], signIns[1][13..]); // the same name after the time of day
        Assert.Single(Rows("SELECT id FROM profiles"));
    }

    [Fact]
    public void Signed_out_the_game_plays_and_reports_nothing()
    {
        UserData.ResetForNewProcess();
        var (code, _, _) = Run("--headless", "--autoplay", "--levels", "1", "--services", "signed-out");
        Assert.Equal(0, code);
        // The query throws if the table is missing, so this also shows that the database is set up
        // while signed out.
        Assert.Empty(Rows("SELECT * FROM scores"));
        Assert.Empty(SignIns());
    }

    [Theory]
    [InlineData("--services", "offline", "option '--services' expects one of normal, signed-out, fail, slow, online, got 'offline'")]
    [InlineData("--cloud-dir", "", "option '--cloud-dir' needs a non-empty value")]
    public void Bad_service_options_are_refused_with_one_line(string option, string value, string message)
    {
        var (code, _, errors) = Run(option, value, "--headless", "--frames", "1");
        Assert.Equal(2, code);
        Assert.Contains(message, errors, StringComparison.Ordinal);
    }
}
