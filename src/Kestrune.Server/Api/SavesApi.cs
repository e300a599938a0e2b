using System.Globalization;
using System.Text.RegularExpressions;
using Kestrune.Server.Saves;

namespace Kestrune.Server.Api;

/// <summary>
/// <c>/v1/saves/{slot}</c>: the cloud saved game. GET gives the current copy with its version as the ETag. PUT
/// writes a new copy only when <c>If-Match</c> names the current version (<c>If-None-Match: *</c> for the first
/// save); when another machine saved in between it answers 409 with the server's copy, and the game's conflict
/// policy decides which to keep. DELETE takes the same preconditions and answers the same conflict; a deleted saved
/// game answers GET with 404 and the version that deleted it as the ETag, so a machine that saw an older version
/// knows its copy was deleted since.
/// </summary>
public static partial class SavesApi
{
    public sealed record Saved(string Slot, long Version, long SavedMs);

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex SlotName();

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/v1/saves/{slot}", (string slot, HttpContext http, SaveStore saves) =>
        {
            if (!SlotName().IsMatch(slot)) return Problems.BadRequest("a slot name is 1 to 64 letters, digits, '-' or '_'");
            var copy = saves.Current(CurrentPlayer.Of(http).Id, slot);
            if (copy is null) return Problems.NotFound("nothing is saved in that slot");
            http.Response.Headers.ETag = Tag(copy.Version);
            if (copy.Deleted)
            {
                return Problems.Of(404, "save-deleted", "The saved game was deleted", "the saved game in that slot was deleted",
                    new Dictionary<string, object?> { ["version"] = copy.Version, ["savedMs"] = copy.SavedMs, ["deleted"] = true });
            }
            return Results.Bytes(copy.Data, "application/octet-stream");
        }).RequirePlayer();

        app.MapPut("/v1/saves/{slot}", async (string slot, HttpContext http, SaveStore saves, ServerSettings settings) =>
        {
            if (!SlotName().IsMatch(slot)) return Problems.BadRequest("a slot name is 1 to 64 letters, digits, '-' or '_'");
            if (Expected(http) is not { } expected) return PreconditionRequired();
            using var body = new MemoryStream();
            await http.Request.Body.CopyToAsync(body, http.RequestAborted);
            if (body.Length > settings.MaxSaveBytes)
                return Problems.Of(413, "too-large", "The saved game is too large", $"a saved game is at most {settings.MaxSaveBytes} bytes");
            var me = CurrentPlayer.Of(http);
            var (saved, conflict) = saves.Put(me.Id, slot, expected, body.ToArray());
            if (saved is null) return Conflict(http, conflict);
            http.Response.Headers.ETag = Tag(saved.Version);
            return Results.Ok(new Saved(slot, saved.Version, saved.SavedMs));
        }).RequirePlayer();

        app.MapDelete("/v1/saves/{slot}", (string slot, HttpContext http, SaveStore saves) =>
        {
            if (!SlotName().IsMatch(slot)) return Problems.BadRequest("a slot name is 1 to 64 letters, digits, '-' or '_'");
            if (Expected(http) is not { } expected) return PreconditionRequired();
            var (deleted, conflict) = saves.Delete(CurrentPlayer.Of(http).Id, slot, expected);
            if (deleted is null) return Conflict(http, conflict);
            if (deleted.Version > 0) http.Response.Headers.ETag = Tag(deleted.Version);
            return Results.NoContent();
        }).RequirePlayer();
    }

    /// <summary>The version the caller last saw: If-Match's, or 0 with <c>If-None-Match: *</c> (none seen yet).</summary>
    private static long? Expected(HttpContext http)
    {
        string ifMatch = http.Request.Headers.IfMatch.ToString(), ifNone = http.Request.Headers.IfNoneMatch.ToString();
        if (ifNone == "*" && ifMatch.Length == 0) return 0;
        return TryVersion(ifMatch, out long expected) ? expected : null;
    }

    private static IResult PreconditionRequired() => Problems.Of(428, "precondition-required", "Say which version you saw",
        "send If-Match with the ETag you last read, or If-None-Match: * for the first save");

    /// <summary>409 with the server's copy (a deleted one has no data and says so), for the game's conflict policy.</summary>
    private static IResult Conflict(HttpContext http, SavedCopy? current)
    {
        if (current is not null) http.Response.Headers.ETag = Tag(current.Version);
        return Problems.Of(409, "save-conflict", "Another machine saved in between",
            "the server's copy is newer than the one you saw", new Dictionary<string, object?>
            {
                ["version"] = current?.Version ?? 0,
                ["savedMs"] = current?.SavedMs ?? 0,
                ["data"] = current is null || current.Deleted ? null : Convert.ToBase64String(current.Data),
                ["deleted"] = current?.Deleted ?? false,
            });
    }

    private static string Tag(long version) => "\"" + version.ToString(CultureInfo.InvariantCulture) + "\"";

    private static bool TryVersion(string tag, out long version)
    {
        version = 0;
        string t = tag.Trim();
        return t.Length >= 3 && t[0] == '"' && t[^1] == '"' && long.TryParse(t[1..^1], NumberStyles.None, CultureInfo.InvariantCulture, out version);
    }
}
