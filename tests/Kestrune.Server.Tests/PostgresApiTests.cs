/*
 * Runs the inherited API tests on a database of their own in the shared cluster, and adds one that
 * stops the whole cluster under a running server. Both the constructor and CheckDatabase go by
 * PostgresCluster.Why.
 */
using System.Net;
using System.Net.Http.Json;

namespace Kestrune.Server.Tests;

/// <summary>Every API test again on PostgreSQL, plus what only a database server can do: go away and come back.</summary>
[Collection(nameof(PostgresApiTests))]
public class PostgresApiTests : ApiTests
{
    /// <summary>
    /// NewDatabase needs a cluster, so it is called only when Why is null; the skip is left to
    /// CheckDatabase.
    /// </summary>
    public PostgresApiTests() : base(PostgresCluster.Why is null ? PostgresCluster.NewDatabase() : "") { }

    protected override void CheckDatabase() => Skip.If(PostgresCluster.Why is not null, PostgresCluster.Why);

    [SkippableFact]
    public async Task A_database_that_goes_away_gets_503_with_retry_after_and_is_used_again_when_it_returns()
    {
        CheckDatabase();
        var (ada, adaId, _) = await Host.Player("Ada");
        PostgresCluster.Control("stop");
        try
        {
            var down = await ada.GetAsync($"/v1/leaderboards/{BestStage}");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, down.StatusCode);
            Assert.NotNull(down.Headers.RetryAfter);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await Host.CreateClient().GetAsync("/healthz")).StatusCode);
        }
        finally
        {
            // In a finally because the run shares this cluster: left stopped, it would fail later
            // database tests too.
            PostgresCluster.Control("start");
        }
        Assert.Equal(HttpStatusCode.Created, (await ada.PostAsJsonAsync($"/v1/leaderboards/{BestStage}/scores",
            new { level = 2, outcome = "won", score = 2, replay = FilmVerifier.Film(adaId, 2, true, 2) })).StatusCode);
    }
}
