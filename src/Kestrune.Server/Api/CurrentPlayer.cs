using Kestrune.Server.Players;

namespace Kestrune.Server.Api;

/// <summary>The endpoint filter that turns a bearer token into the player it belongs to (401 otherwise); a deleted
/// player's token belongs to nobody.</summary>
public static class CurrentPlayer
{
    private const string Key = "kestrune.player";

    public static RouteHandlerBuilder RequirePlayer(this RouteHandlerBuilder endpoint) => endpoint.AddEndpointFilter(async (context, next) =>
    {
        var http = context.HttpContext;
        string? token = Tokens.FromHeader(http.Request.Headers.Authorization);
        var player = token is null ? null : http.RequestServices.GetRequiredService<PlayerStore>().ByToken(token);
        if (player is null) return Problems.Unauthorized();
        http.Items[Key] = player;
        return await next(context);
    });

    public static Player Of(HttpContext http) => (Player)http.Items[Key]!;
}
