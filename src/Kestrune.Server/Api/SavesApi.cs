using System.Globalization;
using System.Text.RegularExpressions;
using Kestrune.Server.Saves;

namespace Kestrune.Server.Api;

/// <summary>
/// <c>/v1/saves/{slot}</c>: the cloud saved game. GET gives the current copy with its version as the ETag. PUT
/// writes a new copy only when <c>If-Match</c> names the current version (<c>If-None-Match: *</c> for the first
/// save); when another machine saved in between it answers 409 with the server's copy, and the game's conflict
/// policy decides which to keep.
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
            return Results.Bytes(copy.Data, "application/octet-stream");
        }).RequirePlayer();

        app.MapPut("/v1/saves/{slot}", async (string slot, HttpContext http, SaveStore saves, ServerSettings settings) =>
        {
            if (!SlotName().IsMatch(slot)) return Problems.BadRequest("a slot name is 1 to 64 letters, digits, '-' or '_'");
            long expected;
            string ifMatch = http.Request.Headers.IfMatch.ToString(), ifNone = http.Request.Headers.IfNoneMatch.ToString();
            if (ifNone == "*" && ifMatch.Length == 0) expected = 0;
            else if (!TryVersion(ifMatch, out expected))
                return Problems.Of(428, "precondition-required", "Say which version you saw",
                    "send If-Match with the ETag you last read, or If-None-Match: * for the first save");
            using var body = new MemoryStream();
            await http.Request.Body.CopyToAsync(body, http.RequestAborted);
            if (body.Length > settings.MaxSaveBytes)
                return Problems.Of(413, "too-large", "The saved game is too large", $"a saved game is at most {settings.MaxSaveBytes} bytes");
            var me = CurrentPlayer.Of(http);
            var (saved, conflict) = saves.Put(me.Id, slot, expected, body.ToArray());
            if (saved is null)
            {
                if (conflict is not null) http.Response.Headers.ETag = Tag(conflict.Version);
                return Problems.Of(409, "save-conflict", "Another machine saved in between",
                    "the server's copy is newer than the one you saw", new Dictionary<string, object?>
                    {
                        ["version"] = conflict?.Version ?? 0,
                        ["savedMs"] = conflict?.SavedMs ?? 0,
                        ["data"] = conflict is null ? null : Convert.ToBase64String(conflict.Data),
                    });
            }
            http.Response.Headers.ETag = Tag(saved.Version);
            return Results.Ok(new Saved(slot, saved.Version, saved.SavedMs));
        }).RequirePlayer();
    }

    private static string Tag(long version) => "\"" + version.ToString(CultureInfo.InvariantCulture) + "\"";

    private static bool TryVersion(string tag, out long version)
    {
        version = 0;
        string t = tag.Trim();
        return t.Length >= 3 && t[0] == '"' && t[^1] == '"' && long.TryParse(t[1..^1], NumberStyles.None, CultureInfo.InvariantCulture, out version);
    }
}
