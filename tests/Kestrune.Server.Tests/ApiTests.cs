/*
 * Drives the HTTP API through a ServerHost that each test gets for itself, with a clock the tests
 * move by hand and a film checker they steer. A test calls CheckDatabase first, registers players
 * through Host.Player, posts runs built by Run, and then reads boards, saves or achievements back
 * over HTTP. Refusals are read as problem documents, and Count looks straight into the database to
 * show that nothing was stored. A derived class can pass another database to the protected
 * constructor and run the same tests on it.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;

namespace Kestrune.Server.Tests;

/// <summary>
/// The API as a game and its players meet it: registration, verified scores, boards with ties and scopes,
/// achievements, saved games and every refusal. Each test runs against SQLite here; the PostgreSQL class runs
/// the same tests on a throwaway cluster.
/// </summary>
public class ApiTests : IDisposable
{
    public const string BestStage = "KSL000000000000001", Stars = "KSL000000000000002", Coins = "KSL000000000000003", Daily = "KSL000000000000004";
    protected readonly ServerHost Host;

    public ApiTests() : this(null) { }

    /// <summary>
    /// The host is built in the constructor, before a test body runs, so CheckDatabase is called
    /// when Host already exists.
    /// </summary>
    protected ApiTests(string? database) => Host = new ServerHost(database);

    /// <summary>Skips the test where its database cannot be had (the PostgreSQL runs off CI).</summary>
    protected virtual void CheckDatabase() { }

    public void Dispose()
    {
        Host.Dispose();
        // The class is open to derivation, and a subclass might add a finalizer; this keeps it
        // from running after Dispose.
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Builds the body of a score post whose claimed level, outcome and score agree with the film.
    /// Coins, player, verdict and day travel only inside the film, so the server has to learn them
    /// from there. The salt makes otherwise equal runs different films; without it a second post
    /// counts as a repeat.
    /// </summary>
    private static object Run(string player, int level, bool won, long score, long coins = 0, string? verdict = null, string salt = "",
        string? daily = null) =>
        new { level, outcome = won ? "won" : "lost", score, replay = FilmVerifier.Film(player, level, won, score, coins, verdict, salt, daily) };

    private static async Task<JsonElement> Json(HttpResponseMessage r) => await r.Content.ReadFromJsonAsync<JsonElement>();

    /// <summary>
    /// Also checks the content type, so an error that is not a problem document fails here. The
    /// type is an address whose last segment is the code: one ending in "/name-taken" gives
    /// "name-taken".
    /// </summary>
    private static async Task<string> ProblemType(HttpResponseMessage r)
    {
        Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
        return (await Json(r)).GetProperty("type").GetString()!.Split('/')[^1];
    }

    [SkippableFact]
    public async Task A_player_registers_once_and_the_server_keeps_only_the_tokens_hash()
    {
        CheckDatabase();
        var (client, id, token) = await Host.Player("Ada");
        // 32 bytes make 44 Base64 characters including one "=" of padding; base64url drops the
        // padding, which leaves 43.
        Assert.Equal(43, token.Length); // 256 bits, base64url
        var me = await Json(await client.GetAsync("/v1/players/me"));
        Assert.Equal(id, me.GetProperty("id").GetString());
        Assert.Equal("Ada", me.GetProperty("name").GetString());
        using var c = ((Data.ServerDatabase)Host.Services.GetService(typeof(Data.ServerDatabase))!).Open();
        // The column order matters below: index 3 is the hash, and the loop goes over all four
        // columns.
        using var cmd = Data.ServerDatabase.Command(c, "SELECT id, name, name_key, token_hash FROM players");
        using var row = cmd.ExecuteReader();
        Assert.True(row.Read());
        Assert.Equal(Players.Tokens.Hash(token), row.GetString(3));
        // Finding the hash in its column would not rule out the plain token in another one, so
        // each column is searched for it.
        for (int i = 0; i < 4; i++) Assert.DoesNotContain(token, row.GetString(i));
    }

    /// <summary>
    /// The first seven rows break a rule on the name itself and give 422. The last two are well
    /// formed but clash with the player "Taken" that the test registers first, and give 409.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> BadNames => new()
    {
        { new string('a', 10_000), HttpStatusCode.UnprocessableEntity, "bad-name" },
        { "ab", HttpStatusCode.UnprocessableEntity, "bad-name" },
        { "bell\u0007", HttpStatusCode.UnprocessableEntity, "bad-name" },
        { "zero\u200Bwidth", HttpStatusCode.UnprocessableEntity, "bad-name" },
        { "<script>x</script>", HttpStatusCode.UnprocessableEntity, "bad-name" },
        { "Robert'); DROP TABLE players;--", HttpStatusCode.UnprocessableEntity, "bad-name" },
        { "two  spaces", HttpStatusCode.UnprocessableEntity, "bad-name" },
        { "TAKEN", HttpStatusCode.Conflict, "name-taken" },            // names differ only in case
        { "ＴａＫｅｎ", HttpStatusCode.Conflict, "name-taken" },          // nor in compatibility (full-width) forms
    };

    [SkippableTheory]
    [MemberData(nameof(BadNames))]
    public async Task Names_are_checked_and_unique_and_a_refusal_stores_nothing(string name, HttpStatusCode status, string type)
    {
        CheckDatabase();
        await Host.Player("Taken");
        var r = await Host.CreateClient().PostAsJsonAsync("/v1/players", new { name });
        Assert.Equal(status, r.StatusCode);
        Assert.Equal(type, await ProblemType(r));
        // The one row is "Taken"; the refused name has added none.
        Assert.Equal(1, Count("players"));
    }

    [SkippableFact]
    public async Task A_name_in_another_normal_form_is_kept_composed()
    {
        CheckDatabase();
        // The name is sent as four characters, with the accent as one of its own, and is expected
        // back as three.
        var (client, _, _) = await Host.Player("Zoe\u0301"); // e + combining acute
        Assert.Equal("Zoé", (await Json(await client.GetAsync("/v1/players/me"))).GetProperty("name").GetString());
    }

    [SkippableFact]
    public async Task A_verified_run_counts_once_however_often_it_is_posted()
    {
        CheckDatabase();
        var (client, me, _) = await Host.Player("Ada");
        // One object is posted twice, so both requests carry the same film.
        var run = Run(me, 7, won: true, score: 7, coins: 12);
        var first = await client.PostAsJsonAsync($"/v1/leaderboards/{BestStage}/scores", run);
        Assert.Equal(HttpStatusCode.Created, first.StatusCode);
        var again = await client.PostAsJsonAsync($"/v1/leaderboards/{BestStage}/scores", run);
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        // The status alone could be that of any accepted post; the flag tells the client that this
        // run was known already.
        Assert.True((await Json(again)).GetProperty("repeated").GetBoolean());
        Assert.Equal(1, Host.Films.Checks); // a repeated request is not checked again
        Assert.Equal(1, Count("runs"));
        // The run was posted to the stage board, yet it shows on the coins board too, and with 12
        // rather than 24: the repeat added nothing.
        var coins = await Json(await client.GetAsync($"/v1/leaderboards/{Coins}"));
        Assert.Equal(12, coins.GetProperty("entries")[0].GetProperty("value").GetInt64());
    }

    /// <summary>
    /// The first column picks the request in the test's switch. "diverged", "other-build" and
    /// "crash" have no arm of their own and are passed on as the verdict the film asks of the
    /// checker.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> RefusedScores => new()
    {
        { "mismatch", HttpStatusCode.UnprocessableEntity, "score-mismatch" },
        { "diverged", HttpStatusCode.UnprocessableEntity, "replay-diverged" },
        { "other-build", HttpStatusCode.UnprocessableEntity, "other-build" },
        { "crash", HttpStatusCode.UnprocessableEntity, "not-verified" },
        { "not-base64", HttpStatusCode.BadRequest, "bad-request" },
        { "not-a-film", HttpStatusCode.BadRequest, "bad-replay" },
        { "no-replay", HttpStatusCode.BadRequest, "bad-request" },
        { "unknown-board", HttpStatusCode.NotFound, "not-found" },
        { "too-large", HttpStatusCode.RequestEntityTooLarge, "too-large" },
        { "malformed-json", HttpStatusCode.BadRequest, "bad-request" },
    };

    [SkippableTheory]
    [MemberData(nameof(RefusedScores))]
    public async Task A_score_the_replay_does_not_bear_out_is_refused_and_nothing_is_stored(string what, HttpStatusCode status, string type)
    {
        CheckDatabase();
        var (client, me, _) = await Host.Player("Ada");
        // An id in the same form as the real ones, so the refusal concerns the board and not the
        // shape of the address.
        string board = what == "unknown-board" ? "KSL999999999999999" : BestStage;
        // The arms differ in where the request goes wrong. "mismatch" claims level 9 for a film of
        // level 3; "not-base64" cannot be decoded; "not-a-film" decodes to 100 bytes that are no
        // film; "too-large" encodes 4 MiB and one byte, which is 5,592,408 characters of Base64.
        // "unknown-board" sends a run that is good in itself, so only the board can be the reason.
        HttpResponseMessage r = what switch
        {
            "mismatch" => await client.PostAsJsonAsync($"/v1/leaderboards/{board}/scores",
                new { level = 9, outcome = "won", score = 9, replay = FilmVerifier.Film(me, 3, true, 3) }),
            "not-base64" => await client.PostAsJsonAsync($"/v1/leaderboards/{board}/scores", new { level = 3, outcome = "won", score = 3, replay = "%%%" }),
            "not-a-film" => await client.PostAsJsonAsync($"/v1/leaderboards/{board}/scores",
                new { level = 3, outcome = "won", score = 3, replay = Convert.ToBase64String(new byte[100]) }),
            "no-replay" => await client.PostAsJsonAsync($"/v1/leaderboards/{board}/scores", new { level = 3, outcome = "won", score = 3 }),
            "too-large" => await client.PostAsJsonAsync($"/v1/leaderboards/{board}/scores",
                new { level = 3, outcome = "won", score = 3, replay = Convert.ToBase64String(new byte[4 * 1024 * 1024 + 1]) }),
            "malformed-json" => await client.PostAsync($"/v1/leaderboards/{board}/scores", new StringContent("{\"level\": 3,", Encoding.UTF8, "application/json")),
            "unknown-board" => await client.PostAsJsonAsync($"/v1/leaderboards/{board}/scores", Run(me, 3, true, 3)),
            _ => await client.PostAsJsonAsync($"/v1/leaderboards/{board}/scores", Run(me, 3, true, 3, verdict: what)),
        };
        Assert.Equal(status, r.StatusCode);
        Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
        // Parsed here rather than through ProblemType, because the build check below needs other
        // fields of the same document.
        var problem = await Json(r);
        Assert.Equal(type, problem.GetProperty("type").GetString()!.Split('/')[^1]);
        Assert.Equal(0, Count("runs"));
        if (what == "other-build")
        {
            // both builds are named: the film's in the detail, the server's beside it
            Assert.Contains("0123456789ab", problem.GetProperty("detail").GetString());
            Assert.True(problem.TryGetProperty("serverBuild", out _));
        }
        Assert.Equal(HttpStatusCode.OK, (await Host.CreateClient().GetAsync("/healthz")).StatusCode); // still serving
    }

    /// <summary>
    /// Covers who may post a film: the player it names, and only while that player's account
    /// exists.
    /// </summary>
    [SkippableFact]
    public async Task Another_players_replay_and_a_deleted_players_token_are_refused()
    {
        CheckDatabase();
        var (ada, adaId, adaToken) = await Host.Player("Ada");
        var (bob, bobId, _) = await Host.Player("Bob");
        // Ada's run must be stored first; the re-labelled film below is recognised as hers by
        // comparison with it.
        Assert.Equal(HttpStatusCode.Created, (await ada.PostAsJsonAsync($"/v1/leaderboards/{BestStage}/scores", Run(adaId, 4, true, 4))).StatusCode);
        // Ada's film as it is names her; the same run re-labelled with Bob's id is still her run.
        foreach (var (film, status, type) in new[]
                 {
                     (Run(adaId, 4, true, 4), HttpStatusCode.Forbidden, "other-player"),
                     (Run(bobId, 4, true, 4), HttpStatusCode.Conflict, "foreign-replay"),
                     (Run("", 6, true, 6), HttpStatusCode.Forbidden, "other-player"), // a film bound to nobody
                 })
        {
            // The order of the checks shows in the answers: a film that names somebody else, or
            // nobody, gives 403. Bob's own id gets past that check, and the film then meets the
            // stored run and gives 409.
            var stolen = await bob.PostAsJsonAsync($"/v1/leaderboards/{BestStage}/scores", film);
            Assert.Equal(status, stolen.StatusCode);
            Assert.Equal(type, await ProblemType(stolen));
        }
        Assert.Equal(1, Count("runs"));

        Assert.Equal(HttpStatusCode.NoContent, (await ada.DeleteAsync("/v1/players/me")).StatusCode);
        // The earlier count of 1 was Ada's own run, so zero shows that deleting the player removes
        // the runs as well.
        Assert.Equal(0, Count("runs")); // their scores went with them
        // Level 5 was not posted before, so the 401 comes from the token and cannot be an answer
        // to a repeated run.
        var after = await ada.PostAsJsonAsync($"/v1/leaderboards/{BestStage}/scores", Run(adaId, 5, true, 5));
        Assert.Equal(HttpStatusCode.Unauthorized, after.StatusCode);
        Assert.Equal("unauthorized", await ProblemType(after));
        var none = Host.CreateClient();
        none.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", "forged-" + adaToken);
        Assert.Equal(HttpStatusCode.Unauthorized, (await none.GetAsync("/v1/players/me")).StatusCode);
    }

    [SkippableFact]
    public async Task Equal_values_share_a_rank_and_the_first_to_reach_it_is_listed_first()
    {
        CheckDatabase();
        var players = new List<HttpClient>();
        // The order of the list is the order of arrival: Bob reaches 7 before Cyd, which decides
        // who is listed first.
        foreach (var (name, level) in new[] { ("Ada", 9), ("Bob", 7), ("Cyd", 7), ("Dee", 5) })
        {
            var (c, id, _) = await Host.Player(name);
            // The test clock is moved between the posts, so the two equal values have different
            // times and their order does not depend on chance.
            Host.Clock.Advance(TimeSpan.FromMinutes(1));
            Assert.Equal(HttpStatusCode.Created, (await c.PostAsJsonAsync($"/v1/leaderboards/{BestStage}/scores", Run(id, level, true, level, salt: name))).StatusCode);
            players.Add(c);
        }
        var board = await Json(await players[3].GetAsync($"/v1/leaderboards/{BestStage}?limit=10"));
        var rows = board.GetProperty("entries").EnumerateArray()
            .Select(e => (e.GetProperty("rank").GetInt32(), e.GetProperty("name").GetString()!, e.GetProperty("value").GetInt64())).ToList();
        // Ranks skip after a tie: Bob and Cyd share 2, so Dee is 4 and not 3.
        Assert.Equal(new[] { (1, "Ada", 9L), (2, "Bob", 7L), (2, "Cyd", 7L), (4, "Dee", 5L) }, rows);
        Assert.Equal(4, board.GetProperty("me").GetProperty("rank").GetInt32());

        // Dee is last, so a window of two around her has nobody below to show and holds Cyd and
        // Dee.
        var around = await Json(await players[3].GetAsync($"/v1/leaderboards/{BestStage}?limit=2&around=me"));
        Assert.Equal(new[] { "Cyd", "Dee" }, around.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("name").GetString()));

        // The list of boards is read without a token, and its count is the number of players on
        // the board.
        var list = await Json(await Host.CreateClient().GetAsync("/v1/leaderboards"));
        Assert.Contains(list.EnumerateArray(), b => b.GetProperty("id").GetString() == BestStage && b.GetProperty("count").GetInt32() == 4);
    }

    [SkippableFact]
    public async Task Day_and_week_scopes_reset_on_utc_boundaries()
    {
        CheckDatabase();
        var (ada, adaId, _) = await Host.Player("Ada");
        // Wednesday 22:00 UTC: a level-9 win.
        await ada.PostAsJsonAsync($"/v1/leaderboards/{BestStage}/scores", Run(adaId, 9, true, 9));
        Host.Clock.Advance(TimeSpan.FromHours(3)); // Thursday 01:00: a new day, the same week
        await ada.PostAsJsonAsync($"/v1/leaderboards/{BestStage}/scores", Run(adaId, 4, true, 4));
        // Gives the top entry's value, or null where the scope has no entries, so an empty board
        // differs from a value of zero.
        async Task<long?> Value(string scope)
        {
            var e = (await Json(await ada.GetAsync($"/v1/leaderboards/{BestStage}?scope={scope}"))).GetProperty("entries");
            return e.GetArrayLength() == 0 ? null : e[0].GetProperty("value").GetInt64();
        }
        Assert.Equal(9, await Value("all"));
        // The better run from the evening before still counts for the week, while the day has only
        // the level-4 run made after midnight.
        Assert.Equal(9, await Value("week"));
        Assert.Equal(4, await Value("day"));
        Host.Clock.Advance(TimeSpan.FromDays(4)); // Monday 01:00: a new week
        // Nothing was posted since the week turned, so day and week are empty; the runs are still
        // stored, as the "all" scope shows.
        Assert.Null(await Value("week"));
        Assert.Null(await Value("day"));
        Assert.Equal(9, await Value("all"));
        // A scope the API does not know is refused, not read as one of the others.
        Assert.Equal(HttpStatusCode.BadRequest, (await ada.GetAsync($"/v1/leaderboards/{BestStage}?scope=month")).StatusCode);
    }

    [SkippableFact]
    public async Task Stars_and_coins_are_added_up_from_the_runs_not_taken_from_the_client()
    {
        CheckDatabase();
        var (ada, adaId, _) = await Host.Player("Ada");
        // The salt gives each win its own film. With equal films the four later posts would count
        // as repeats, and both the star limit and the coin sum would go untested.
        for (int i = 0; i < 5; i++) // five wins of level 2: three stars at most
            await ada.PostAsJsonAsync($"/v1/leaderboards/{BestStage}/scores", Run(adaId, 2, true, 2, coins: 3, salt: "w" + i));
        await ada.PostAsJsonAsync($"/v1/leaderboards/{Stars}/scores", Run(adaId, 3, true, 3, coins: 4));
        await ada.PostAsJsonAsync($"/v1/leaderboards/{Coins}/scores", Run(adaId, 4, false, 1, coins: 2));
        // Reads the first entry without looking for an empty board, so each board asked for must
        // have one.
        long Value(JsonElement b) => b.GetProperty("entries")[0].GetProperty("value").GetInt64();
        // Level 2 gives 3 stars for its five wins and level 3 gives 1 for its single win; the lost
        // run of level 4 gives none, so 4 in all.
        Assert.Equal(4, Value(await Json(await ada.GetAsync($"/v1/leaderboards/{Stars}"))));
        // Five runs with 3 coins, one with 4 and one with 2 make 15 + 4 + 2 = 21. The lost run's
        // coins count as well, and it does not matter which board a run was posted to.
        Assert.Equal(21, Value(await Json(await ada.GetAsync($"/v1/leaderboards/{Coins}"))));
        // The best stage is the highest level won, so the lost run of level 4 leaves it at 3.
        Assert.Equal(3, Value(await Json(await ada.GetAsync($"/v1/leaderboards/{BestStage}"))));
    }

    [SkippableFact]
    public async Task Daily_runs_count_on_the_daily_board_only_and_only_on_their_day()
    {
        CheckDatabase();
        var (ada, adaId, _) = await Host.Player("Ada");
        // The day is taken from the host's clock, not the machine's, since the server judges the
        // film's day by that clock. The invariant culture keeps the format independent of the
        // machine's calendar.
        string today = DateOnly.FromDateTime(Host.Clock.GetUtcNow().UtcDateTime).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        static string Scores(string board) => $"/v1/leaderboards/{board}/scores";
        Assert.Equal(HttpStatusCode.Created, (await ada.PostAsJsonAsync(Scores(Daily), Run(adaId, 20, true, 140, coins: 5, daily: today))).StatusCode);
        // Each refused run claims 150, more than the accepted 140, so one that slipped through
        // would show in the values read afterwards.
        foreach (var (board, run, type) in new[]
                 {
                     (BestStage, Run(adaId, 20, true, 150, daily: today), "wrong-board"), // a daily run is no clear of level 20
                     (Daily, Run(adaId, 20, true, 150), "wrong-board"), // a level's run is not the daily's
                     (Daily, Run(adaId, 20, true, 150, daily: "2026-12-01"), "day-over"),
                     (Daily, Run(adaId, 20, true, 150, verdict: "not-daily", daily: today), "not-the-daily"), // not the day's seed
                 })
        {
            var refused = await ada.PostAsJsonAsync(Scores(board), run);
            Assert.Equal(HttpStatusCode.UnprocessableEntity, refused.StatusCode);
            Assert.Equal(type, await ProblemType(refused));
        }
        long? Value(JsonElement b) => b.GetProperty("entries").GetArrayLength() == 0 ? null : b.GetProperty("entries")[0].GetProperty("value").GetInt64();
        Assert.Equal(140, Value(await Json(await ada.GetAsync($"/v1/leaderboards/{Daily}?scope=day"))));
        // A daily win gives neither a stage nor a star, so Ada has no entry on these two boards.
        Assert.Null(Value(await Json(await ada.GetAsync($"/v1/leaderboards/{BestStage}"))));
        Assert.Null(Value(await Json(await ada.GetAsync($"/v1/leaderboards/{Stars}"))));
        Assert.Equal(5, Value(await Json(await ada.GetAsync($"/v1/leaderboards/{Coins}")))); // coins count as in any run
    }

    /// <summary>
    /// Both rows run the same steps; the day after the track's day falls in the same week in one
    /// and in the next week in the other.
    /// </summary>
    [SkippableTheory]
    [InlineData("2026-12-23", true)] // a Wednesday: the next day is in the same week
    [InlineData("2026-12-27", false)] // a Sunday: the next day starts a new week
    public async Task A_daily_run_finished_after_midnight_counts_on_its_tracks_day(string trackDay, bool sameWeek)
    {
        CheckDatabase();
        var day = DateOnly.Parse(trackDay, System.Globalization.CultureInfo.InvariantCulture);
        // The clock is set before the players register, so all that follows happens at the turn of
        // the chosen day.
        Host.Clock.SetUtcNow(new DateTimeOffset(day.ToDateTime(new TimeOnly(23, 59, 59)), TimeSpan.Zero)); // the run starts
        var (ada, adaId, _) = await Host.Player("Ada");
        var (ben, benId, _) = await Host.Player("Ben");
        Host.Clock.Advance(TimeSpan.FromSeconds(2)); // it ends, and is posted, at 00:00:01
        string Day(DateOnly d) => d.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        // Ada's film names the day that ended a second ago and is still accepted; Ben's names the
        // day that has just begun.
        Assert.Equal(HttpStatusCode.Created, (await ada.PostAsJsonAsync($"/v1/leaderboards/{Daily}/scores", Run(adaId, 20, true, 140, coins: 4, daily: Day(day)))).StatusCode);
        Assert.Equal(HttpStatusCode.Created, (await ben.PostAsJsonAsync($"/v1/leaderboards/{Daily}/scores", Run(benId, 20, true, 90, coins: 2, daily: Day(day.AddDays(1))))).StatusCode);

        // Joins the names in the order of the board, so the result shows who is listed and who
        // leads: Ada's 140 stands before Ben's 90.
        async Task<string> Names(string board, string scope)
        {
            var entries = (await Json(await ada.GetAsync($"/v1/leaderboards/{board}?scope={scope}"))).GetProperty("entries");
            return string.Join(",", entries.EnumerateArray().Select(e => e.GetProperty("name").GetString()));
        }
        Assert.Equal("Ben", await Names(Daily, "day")); // the new day's board holds only the new day's track
        // Ada's run belongs to the day before. On the Wednesday row that is the same week and both
        // are listed; on the Sunday row her run stays in the old week and Ben stands alone.
        Assert.Equal(sameWeek ? "Ada,Ben" : "Ben", await Names(Daily, "week"));
        Assert.Equal("Ada,Ben", await Names(Daily, "all"));
        Assert.Equal("Ben", await Names(Coins, "day")); // the coins of a run count on its track's day too
    }

    [SkippableFact]
    public async Task Achievements_unlock_once()
    {
        CheckDatabase();
        var (ada, _, _) = await Host.Player("Ada");
        const string Id = "KSA000000000000003";
        // The first unlock answers 201 and a repeat 200, so a client may send it again without
        // harm.
        Assert.Equal(HttpStatusCode.Created, (await ada.PutAsync($"/v1/achievements/{Id}", null)).StatusCode);
        Host.Clock.Advance(TimeSpan.FromHours(1));
        var again = await ada.PutAsync($"/v1/achievements/{Id}", null);
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        var list = await Json(await ada.GetAsync("/v1/achievements"));
        Assert.Equal(1, list.GetArrayLength());
        // The clock stood still apart from the one hour added, so now minus an hour is the first
        // unlock's time: the repeat has not moved it.
        Assert.Equal(Host.Clock.GetUtcNow().AddHours(-1).ToUnixTimeMilliseconds(), list[0].GetProperty("unlockedMs").GetInt64());
        // An achievement id the server does not know is refused and not created by the request.
        Assert.Equal(HttpStatusCode.NotFound, (await ada.PutAsync("/v1/achievements/KSA999999999999999", null)).StatusCode);
    }

    [SkippableFact]
    public async Task A_save_from_a_machine_that_missed_a_newer_one_gets_the_servers_copy()
    {
        CheckDatabase();
        var (ada, _, _) = await Host.Player("Ada");
        // Builds a save with one of three conditions: If-Match for a machine that knows a version,
        // If-None-Match "*" for a first save, or none at all. The version tags are passed with
        // their quotes, as ETags are written.
        HttpRequestMessage Put(string data, string? ifMatch, bool first = false)
        {
            var m = new HttpRequestMessage(HttpMethod.Put, "/v1/saves/game_data") { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(data)) };
            if (ifMatch is not null) m.Headers.TryAddWithoutValidation("If-Match", ifMatch);
            if (first) m.Headers.TryAddWithoutValidation("If-None-Match", "*");
            return m;
        }
        // A save without a condition is refused with 428; otherwise a machine could overwrite a
        // copy it has never seen.
        Assert.Equal(HttpStatusCode.PreconditionRequired, (await ada.SendAsync(Put("x", null))).StatusCode);
        var one = await ada.SendAsync(Put("machine A, 1", null, first: true));
        Assert.Equal("\"1\"", one.Headers.ETag?.Tag);
        Assert.Equal(HttpStatusCode.OK, (await ada.SendAsync(Put("machine B, 2", "\"1\""))).StatusCode);
        // Machine A still holds version 1 while the server is at 2. The 409 carries the current
        // version and its data, so the client can settle the matter without another request.
        var conflict = await ada.SendAsync(Put("machine A, stale", "\"1\""));
        Assert.Equal(HttpStatusCode.Conflict, conflict.StatusCode);
        var problem = await Json(conflict);
        Assert.Equal(2, problem.GetProperty("version").GetInt64());
        Assert.Equal("machine B, 2", Encoding.UTF8.GetString(Convert.FromBase64String(problem.GetProperty("data").GetString()!)));
        // Each round names the version it replaces: v = 2 writes "v3" as version 3, and v = 8
        // writes "v9" as version 9.
        for (int v = 2; v < 9; v++) await ada.SendAsync(Put("v" + (v + 1), $"\"{v}\""));
        var current = await ada.GetAsync("/v1/saves/game_data");
        Assert.Equal("\"9\"", current.Headers.ETag?.Tag);
        Assert.Equal("v9", await current.Content.ReadAsStringAsync());
        // Nine versions were written and five rows remain, so older ones are dropped as new ones
        // arrive.
        Assert.Equal(5, Count("saves"));
    }

    [SkippableFact]
    public async Task A_deleted_save_is_a_version_that_a_machine_which_saw_an_older_one_meets()
    {
        CheckDatabase();
        var (ada, _, _) = await Host.Player("Ada");
        // Here "*" stands for If-None-Match and any other value for If-Match; null sends no
        // condition. Without data the request has no body, as a delete needs.
        HttpRequestMessage Send(HttpMethod method, string? ifMatch, string? data = null)
        {
            var m = new HttpRequestMessage(method, "/v1/saves/game_data") { Content = data is null ? null : new ByteArrayContent(Encoding.UTF8.GetBytes(data)) };
            if (ifMatch == "*") m.Headers.TryAddWithoutValidation("If-None-Match", "*");
            else if (ifMatch is not null) m.Headers.TryAddWithoutValidation("If-Match", ifMatch);
            return m;
        }
        Assert.Equal(HttpStatusCode.NoContent, (await ada.SendAsync(Send(HttpMethod.Delete, "*"))).StatusCode); // nothing to delete
        await ada.SendAsync(Send(HttpMethod.Put, "*", "machine A, 1"));
        await ada.SendAsync(Send(HttpMethod.Put, "\"1\"", "machine B, 2"));
        // A delete needs a condition just as a save does, since it too would discard a copy the
        // machine may not know.
        Assert.Equal(HttpStatusCode.PreconditionRequired, (await ada.SendAsync(Send(HttpMethod.Delete, null))).StatusCode);

        // Machine A asks to delete version 1 after B has saved version 2. It is refused and given
        // B's data, so nobody's newer progress is lost unseen.
        var stale = await ada.SendAsync(Send(HttpMethod.Delete, "\"1\""));
        Assert.Equal(HttpStatusCode.Conflict, stale.StatusCode);
        Assert.Equal("machine B, 2", Encoding.UTF8.GetString(Convert.FromBase64String((await Json(stale)).GetProperty("data").GetString()!)));
        // The delete takes a version number of its own: version 2 is replaced by 3, which marks
        // the deletion.
        var deleted = await ada.SendAsync(Send(HttpMethod.Delete, "\"2\""));
        Assert.Equal((HttpStatusCode.NoContent, "\"3\""), (deleted.StatusCode, deleted.Headers.ETag?.Tag));
        // The tag is out of date, but the save is gone already, which is what the request wanted;
        // so it answers 204 and not 409.
        Assert.Equal(HttpStatusCode.NoContent, (await ada.SendAsync(Send(HttpMethod.Delete, "\"1\""))).StatusCode); // deleted already

        // The 404 still carries the tag of the deletion, and its own type tells a deleted save
        // from any other 404.
        var gone = await ada.GetAsync("/v1/saves/game_data");
        Assert.Equal((HttpStatusCode.NotFound, "\"3\"", "save-deleted"), (gone.StatusCode, gone.Headers.ETag?.Tag, await ProblemType(gone)));
        // A machine that saw version 2 learns of the deletion instead of writing over it; a first save starts again.
        var late = await ada.SendAsync(Send(HttpMethod.Put, "\"2\"", "machine A, old"));
        Assert.Equal(HttpStatusCode.Conflict, late.StatusCode);
        var problem = await Json(late);
        // Version 3 is the deletion itself: it is marked as deleted and its data is null, as there
        // is no copy to hand out.
        Assert.Equal((3, true, JsonValueKind.Null), (problem.GetProperty("version").GetInt64(), problem.GetProperty("deleted").GetBoolean(), problem.GetProperty("data").ValueKind));
        // A first save is allowed over a deletion but goes on counting at 4. Starting again at 1
        // would let an old machine's tag match a save it has never seen.
        var fresh = await ada.SendAsync(Send(HttpMethod.Put, "*", "fresh start"));
        Assert.Equal((HttpStatusCode.OK, "\"4\""), (fresh.StatusCode, fresh.Headers.ETag?.Tag));
        Assert.Equal("fresh start", await ada.GetStringAsync("/v1/saves/game_data"));
    }

    /// <summary>
    /// These routes are asked without a token, as monitoring and tools would call them.
    /// </summary>
    [SkippableFact]
    public async Task The_api_document_health_and_unknown_routes_answer()
    {
        CheckDatabase();
        var anonymous = Host.CreateClient();
        var doc = await Json(await anonymous.GetAsync("/openapi/v1.json"));
        Assert.True(doc.GetProperty("paths").TryGetProperty("/v1/leaderboards/{id}/scores", out _));
        Assert.Equal("ok", await anonymous.GetStringAsync("/healthz"));
        var missing = await anonymous.GetAsync("/v1/nothing-here");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        // A route that does not exist also answers with a problem document, so a client can read
        // each refusal here in the same way.
        Assert.Equal("http-404", await ProblemType(missing));
    }

    /// <summary>
    /// Counts rows past the API, to show what was stored and not just what was answered. A table
    /// name cannot be an SQL parameter, so it is put into the text; pass only fixed names. It
    /// throws where the host has no ServerDatabase registered.
    /// </summary>
    protected int Count(string table)
    {
        using var c = Host.Services.GetService(typeof(Data.ServerDatabase)) is Data.ServerDatabase db ? db.Open() : throw new InvalidOperationException();
        using var cmd = Data.ServerDatabase.Command(c, $"SELECT COUNT(*) FROM {table}");
        return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
