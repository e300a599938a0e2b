/*
 * Lets a player register under a checked name, then read, rename or delete their own record.
 * Registration needs no token and has its own rate limit; the /me routes go through RequirePlayer,
 * which resolves the bearer token to the player the handlers act on.
 */
using Kestrune.Server.Players;

namespace Kestrune.Server.Api;

/// <summary><c>/v1/players</c>: register once, then rename or delete oneself.</summary>
public static class PlayersApi
{
    public sealed record NameBody(string? Name);

    /// <summary>
    /// The only reply here that carries the token, so the client has to keep it.
    /// </summary>
    public sealed record Registered(string Id, string Name, string Token);

    public sealed record Me(string Id, string Name);

    public static void Map(IEndpointRouteBuilder app)
    {
        var players = app.MapGroup("/v1/players");
        players.MapPost("", (NameBody body, PlayerStore store) =>
        {
            // Check gives either a name or a problem. The name it returns, not the raw body text,
            // is what gets stored.
            var (name, problem) = PlayerName.Check(body.Name);
            if (name is null) return Problems.Of(422, "bad-name", "The name is not allowed", problem!);
            var made = store.Register(name);
            if (made is not { } m) return Problems.Of(409, "name-taken", "The name is taken", "another player of this server has that name");
            return Results.Created("/v1/players/me", new Registered(m.Player.Id, m.Player.Name, m.Token));
        }).RequireRateLimiting(RateLimits.Registration);

        players.MapGet("/me", (HttpContext http) => Results.Ok(new Me(CurrentPlayer.Of(http).Id, CurrentPlayer.Of(http).Name))).RequirePlayer();

        players.MapPatch("/me", (HttpContext http, NameBody body, PlayerStore store) =>
        {
            var (name, problem) = PlayerName.Check(body.Name);
            if (name is null) return Problems.Of(422, "bad-name", "The name is not allowed", problem!);
            var me = CurrentPlayer.Of(http);
            // False from Rename is answered as a 409 for a taken name.
            return store.Rename(me.Id, name)
                ? Results.Ok(new Me(me.Id, name))
                : Problems.Of(409, "name-taken", "The name is taken", "another player of this server has that name");
        }).RequirePlayer();

        players.MapDelete("/me", (HttpContext http, PlayerStore store) =>
        {
            store.Delete(CurrentPlayer.Of(http).Id);
            return Results.NoContent();
        }).RequirePlayer();
    }
}
