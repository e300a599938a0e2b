/*
 * Drives the local game services through the shared fixture, which owns the headless world, the
 * data folder and the captured log. A test launches the services, signs in, makes a request with a
 * callback, then calls Answer to run frames until the callback has fired. Launching again on the
 * same folder closes the previous services, which is how profiles are switched and restarts are
 * imitated. Some tests also write to the database or settings file between launches, then check
 * both the values read and the log lines.
 */
using System.Text.Json.Nodes;
using Kestrune.Game.Platform;
using Kestrune.Game.Services;

namespace Kestrune.Platform.Tests;

/// <summary>The local game services on a real SQLite file: profiles and sign-in, ranks across profiles,
/// achievements across launches, the failure modes and the settings file.</summary>
public sealed class LocalGameServicesTests : IDisposable
{
    private readonly ServicesFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Launches as the given profile, so that profile stays signed in afterwards and a following
    /// Query reports its entry as the own score.
    /// </summary>
    private void Post(string profile, long score, string board = "leaderboard_best_stage")
    {
        var s = _f.Launch(profile: profile);
        Assert.True(_f.SignIn());
        // Null means no answer yet, so the final assertion tells a missing callback from a refusal
        // as well as from success.
        bool? ok = null;
        s.ReportScore(score, _f.Id(board), r => ok = r);
        _f.Answer();
        Assert.True(ok);
    }

    /// <summary>
    /// Reads the board through whichever services were launched last. Mine is null when the
    /// signed-in player has no score on the board.
    /// </summary>
    private (IReadOnlyList<ScoreEntry> Top, ScoreEntry? Mine) Query(int first = 1, int count = 10, string board = "leaderboard_best_stage")
    {
        var q = _f.Services.QueryLeaderboard(_f.Id(board), UserScope.Global, first, count, TimeScope.AllTime);
        bool loaded = false;
        q.Load(ok => loaded = ok);
        _f.Answer();
        Assert.True(loaded);
        return (q.Scores, q.LocalUserScore);
    }

    /// <summary>
    /// Signs in four profiles in turn and maps their user ids back to names, because leaderboard
    /// entries carry ids. A repeated id would make ToDictionary throw. Di is left signed in.
    /// </summary>
    private Dictionary<string, string> Names()
    {
        var ids = new List<string>();
        foreach (var name in new[] { "Ada", "Bo", "Cy", "Di" })
        {
            _f.Launch(profile: name);
            _f.SignIn();
            ids.Add(_f.Services.UserId);
        }
        return ids.Zip(new[] { "Ada", "Bo", "Cy", "Di" }).ToDictionary(p => p.First, p => p.Second);
    }

    [Fact]
    public void Ranks_are_computed_over_every_profile_with_ties_sharing_a_rank_and_only_the_best_score_kept()
    {
        var names = Names();
        Post("Ada", 12);
        Post("Bo", 30);
        Post("Cy", 12);
        Post("Di", 4);
        Post("Bo", 7); // lower than Bo's best: changes nothing
        Post("Di", 40);

        var (top, mine) = Query();
        // The bests are Di 40, Bo 30, and Ada and Cy 12 each. Two players are ahead of the tied
        // pair, so both get rank 3.
        Assert.Equal(new[] { ("Di", 1, 40L), ("Bo", 2, 30L), ("Ada", 3, 12L), ("Cy", 3, 12L) },
            top.Select(e => (names[e.UserId], e.Rank, e.Value)));
        // Di posted last and is therefore the signed-in player whose own entry comes back.
        Assert.Equal(("Di", 1), (names[mine!.UserId], mine.Rank));

        // The paging start is a position in the list, not a rank: position 3 with a count of 1
        // gives one row, although two players hold rank 3.
        var (page, _) = Query(first: 3, count: 1);
        Assert.Equal("Ada", names[page.Single().UserId]); // the first of a tie to reach the score is listed first
    }

    [Fact]
    public void The_daily_board_shows_the_days_scores_as_they_were_reported()
    {
        // The daily board keeps each UTC day under a name of its own; reading it must look where reporting wrote.
        Post("Ada", 9, board: "leaderboard_daily");
        var (top, mine) = Query(board: "leaderboard_daily");
        Assert.Equal(9L, top.Single().Value);
        Assert.Equal(9L, mine!.Value);
    }

    [Fact]
    public void A_player_without_a_score_has_no_own_entry()
    {
        Post("Ada", 5);
        // Bo signs in without posting, so the list still holds Ada's entry while the own entry is
        // null.
        _f.Launch(profile: "Bo");
        _f.SignIn();
        var (top, mine) = Query();
        Assert.Single(top);
        Assert.Null(mine);
    }

    [Fact]
    public void Achievements_and_the_profile_survive_a_restart()
    {
        var s = _f.Launch();
        Assert.True(_f.SignIn());
        string user = s.UserId;
        // No profile name was passed to Launch, so the name comes from the operating system user
        // after cleaning.
        Assert.Equal(LocalGameServices.CleanName(Environment.UserName), s.UserName);
        bool? ok = null;
        s.ReportProgress(_f.Id("achievement_stage_5"), 100, r => ok = r);
        s.ReportProgress(_f.Id("achievement_get_star_x_10"), 40, _ => { });
        _f.Answer();
        Assert.True(ok);

        // A new world discards the old host as well, so what is read below can have come from the
        // data folder. Signing in is needed again before the user id is compared.
        var again = _f.Launch(newWorld: true);
        Assert.False(again.IsAuthenticated);
        Assert.True(_f.SignIn());
        Assert.Equal(user, again.UserId);
        var (progress, unlocked) = again.AchievementOf("achievement_stage_5");
        Assert.Equal(100, progress);
        Assert.NotNull(unlocked);
        // Partial progress of 40 is stored without an unlock time. The cast gives the tuple the
        // nullable type that the comparison needs.
        Assert.Equal((40.0, (DateTime?)null), again.AchievementOf("achievement_get_star_x_10"));
    }

    [Theory]
    [InlineData("achievement_stage_5", false, true)]
    [InlineData("leaderboard_best_stage", false, false)] // a board is not an achievement
    [InlineData("achievement_stage_5", true, false)] // signed out
    public void Achievement_reports_need_a_signed_in_player_and_an_achievement_id(string name, bool signedOut, bool accepted)
    {
        var s = _f.Launch(signedOut ? ServicesMode.SignedOut : ServicesMode.Normal);
        // The result is ignored because the signed-out case answers false here; the call still
        // waits until that answer has come.
        _f.SignIn();
        bool? ok = null;
        s.ReportProgress(_f.Id(name), 100, r => ok = r);
        Assert.Null(ok); // never inside the call
        _f.Answer();
        Assert.Equal(accepted, ok);
    }

    [Theory]
    [InlineData(ServicesMode.Normal, null, true, 0.0)]
    [InlineData(ServicesMode.SignedOut, null, false, 0.0)]
    [InlineData(ServicesMode.Fail, null, false, 0.0)]
    [InlineData(ServicesMode.Slow, null, true, 6.0)]
    [InlineData(ServicesMode.Normal, 1000.0, false, 15.0)] // a provider that never answers ends the attempt itself
    public void Sign_in_modes_answer_as_set(ServicesMode mode, double? delay, bool signedIn, double afterSeconds)
    {
        var s = _f.Launch(mode);
        // Null leaves the timing to the mode, while 1000 seconds outlasts the wait and forces the
        // attempt to end at 15.
        s.SignInDelaySeconds = delay;
        bool? answer = null;
        s.Authenticate(ok => answer = ok);
        // Brackets the answer within a tenth of a second on either side. For the slow mode,
        // nothing may have come by 5.9 seconds and the answer must be there by 6.1.
        _f.Host.RunSeconds((float)afterSeconds - 0.1f);
        Assert.Null(answer);
        _f.Host.RunSeconds(0.2f);
        Assert.Equal(signedIn, answer);
        Assert.Equal(signedIn, s.IsAuthenticated);
    }

    [Fact]
    public void A_renamed_profile_keeps_its_scores_and_a_new_launch_signs_it_in_again()
    {
        Post("Ada", 9);
        bool? ok = null;
        // After the control character and outer spaces go, the first 24 characters are "Ada
        // Lovelace, the first" plus a space. That last space is dropped too, so the expected name
        // has 23 characters.
        _f.Services.ChangeUserName("  Ada\u0007 Lovelace, the first programmer  ", r => ok = r);
        _f.Answer();
        Assert.True(ok);
        // Control characters go, the rest is trimmed and cut to 24 characters.
        Assert.Equal("Ada Lovelace, the first", _f.Services.UserName);
        string name = _f.Services.UserName;

        // No profile is named here, so the services must pick the renamed one themselves; its
        // score of 9 shows it is the same profile and not a new one.
        _f.Launch(newWorld: true);
        _f.SignIn();
        Assert.Equal(name, _f.Services.UserName);
        Assert.Equal(9, Query().Mine!.Value);
    }

    [Theory]
    [InlineData("'lots'", null)]
    [InlineData("'12abc'", null)]
    [InlineData("x'0c'", null)]
    [InlineData("1e300", null)]
    [InlineData("25.75", 25L)]
    public void A_stored_score_that_is_not_a_whole_number_is_repaired_or_dropped_with_one_line_and_the_board_moves_again(string stored, long? readAs)
    {
        Post("Ada", 10);
        // The services let go of the database before it is edited. The next Launch disposes this
        // same object again, so disposal has to be repeatable.
        _f.Services.Dispose();
        // Without pooling, closing the connection really closes the file, so no handle lingers
        // when the services reopen it.
        using (var edit = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_f.DataFolder, "services.db")};Pooling=False"))
        {
            edit.Open();
            using var cmd = edit.CreateCommand();
            // The value goes in as an SQL literal because its form chooses what is stored: quotes
            // give text, x'0c' a blob, and 1e300 or 25.75 a real number.
            cmd.CommandText = $"UPDATE scores SET value = {stored}";
            Assert.Equal(1, cmd.ExecuteNonQuery());
        }
        _f.Log.Clear();

        _f.Launch(profile: "Ada");
        Assert.True(_f.SignIn());
        // A null expectation means the row is gone from the board. The value 25.75 loses its
        // fraction and stays as 25.
        Assert.Equal(readAs is { } v ? new[] { v } : Array.Empty<long>(), Query().Top.Select(e => e.Value));
        var line = Assert.Single(_f.Log, l => l.Contains("score", StringComparison.Ordinal));
        Assert.StartsWith("game services: ", line);
        Assert.Contains(_f.Id("leaderboard_best_stage"), line);

        // A score of 30 beats the repaired 25 and also fills the board where the row was dropped.
        // The log still holds one score line after another launch, so the repair was saved and not
        // repeated.
        Post("Ada", 30);
        Assert.Equal(30, Query().Top.Single().Value);
        Assert.Single(_f.Log, l => l.Contains("score", StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_database_is_kept_aside_as_it_was_and_the_records_start_afresh()
    {
        string db = Path.Combine(_f.DataFolder, "services.db");
        // The cast wraps at 256, so index 37 gives 259 and is stored as 3. The first bytes, 0, 7
        // and 14, do not match the SQLite file header.
        var junk = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(db, junk);
        // The notices are static and outlive a test, so they are cleared here for the
        // single-notice check and again at the end for later tests.
        Kestrune.Engine.DamagedFiles.Clear();
        _f.Launch();
        Assert.True(_f.SignIn());
        var kept = Assert.Single(Directory.GetFiles(_f.DataFolder, "services.db.damaged-*"));
        Assert.Equal(junk, File.ReadAllBytes(kept));
        Assert.Contains(_f.Log, l => l.StartsWith("game services: ", StringComparison.Ordinal) && l.Contains(kept, StringComparison.Ordinal));
        Assert.Contains(Path.GetFileName(kept), Assert.Single(Kestrune.Engine.DamagedFiles.Notices));
        Assert.Empty(Query().Top);
        Kestrune.Engine.DamagedFiles.Clear();
    }

    [Fact]
    public void The_settings_file_is_written_with_defaults_bad_ids_fall_back_alone_and_a_broken_file_is_kept_aside()
    {
        _f.Launch();
        string path = Path.Combine(_f.DataFolder, GameServicesSettings.FileName);
        var written = JsonNode.Parse(File.ReadAllText(path))!["ids"]!.AsObject();
        Assert.Equal(GameServiceIds.Names, written.Select(p => p.Key));
        Assert.All(written, p => Assert.True(GameServicesSettings.IsValidId((string?)p.Value), p.Key));
        // Distinct values matter because a shared id would make two boards or achievements
        // indistinguishable.
        Assert.Equal(GameServiceIds.Names.Count, written.Select(p => (string?)p.Value).Distinct().Count());

        written["leaderboard_get_coin"] = "CUSTOMBOARD0000001";
        written["achievement_stage_5"] = "short";
        // A JsonNode can have one parent, and this object still belongs to the parsed document.
        // Going through text makes a detached copy that can be placed under a new root.
        File.WriteAllText(path, new JsonObject { ["ids"] = JsonNode.Parse(written.ToJsonString()) }.ToJsonString());
        var s = _f.Launch();
        Assert.Equal("CUSTOMBOARD0000001", s.Settings.IdOf("leaderboard_get_coin"));
        // The five-character id is replaced by its own default, while the 18-character custom id
        // beside it is kept.
        Assert.Equal(GameServicesSettings.Defaults().IdOf("achievement_stage_5"), s.Settings.IdOf("achievement_stage_5"));
        Assert.Contains(_f.Log, l => l.Contains("\"achievement_stage_5\" is not an 18-character id", StringComparison.Ordinal));

        File.WriteAllText(path, "{ not json");
        s = _f.Launch();
        var kept = Assert.Single(Directory.GetFiles(_f.DataFolder, GameServicesSettings.FileName + ".damaged-*"));
        Assert.Equal("{ not json", File.ReadAllText(kept));
        Assert.Equal(GameServicesSettings.Defaults().Ids, s.Settings.Ids);
        Assert.Equal(GameServicesSettings.Defaults().Ids, GameServicesSettings.Load(path).Ids); // the defaults were written
        Kestrune.Engine.DamagedFiles.Clear();
    }
}
