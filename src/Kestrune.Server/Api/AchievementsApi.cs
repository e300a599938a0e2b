/*
 * Both routes take the player from the request, so a caller names the achievement but not whose it
 * is.
 */
using Kestrune.Server.Boards;
using Kestrune.Server.Players;

namespace Kestrune.Server.Api;

/// <summary><c>/v1/achievements</c>: unlock (idempotent) and list the caller's.</summary>
public static class AchievementsApi
{
    public sealed record Unlocked(string Id, long UnlockedMs);

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPut("/v1/achievements/{id}", (string id, HttpContext http, BoardCatalog catalog, AchievementStore store) =>
        {
            // Ids outside the catalog stop here, before the store is touched.
            if (!catalog.IsAchievement(id)) return Problems.NotFound("no achievement has that id");
            // True leads to 201 below and false to 200, so a repeated PUT still succeeds.
            bool now = store.Unlock(CurrentPlayer.Of(http).Id, id);
            // Read back so the answer carries the stored time; First throws if Unlock left no row.
            var row = store.Of(CurrentPlayer.Of(http).Id).First(a => a.Id == id);
            return now ? Results.Created($"/v1/achievements/{id}", new Unlocked(id, row.UnlockedMs)) : Results.Ok(new Unlocked(id, row.UnlockedMs));
        }).RequirePlayer();

        app.MapGet("/v1/achievements", (HttpContext http, AchievementStore store) =>
            Results.Ok(store.Of(CurrentPlayer.Of(http).Id).Select(a => new Unlocked(a.Id, a.UnlockedMs)))).RequirePlayer();
    }
}
