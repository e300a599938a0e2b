using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using Kestrune.Engine;
using Kestrune.Game.Platform;

namespace Kestrune.Platform;

/// <summary>
/// The cloud saved game on a Kestrune server (<c>/v1/saves/{name}</c>), kept through the cloud folder: the folder
/// stays the game's copy on this machine, and the server's copy is one more copy beside it, weighed by the
/// folder's own conflict policy. Opening asks the server first: a copy that differs from this machine's is put beside
/// it and the open resolves the two as it resolves any sync conflict. A commit writes the folder first (the save is
/// never lost, online or not) and queues the stored copy in the <see cref="Outbox"/>; the sender puts it on the
/// server with <c>If-Match</c> of the version last seen. When another machine saved in between, the server answers
/// 409 with its copy, which goes beside ours and is settled by the policy of the open that saved: if ours wins it is
/// sent again against the server's version, if the server's wins it becomes this machine's copy and ours moves to
/// <c>superseded/</c>. A save whose answer was lost comes back as a 409 holding our own bytes, and counts as taken.
/// <para>
/// A delete goes the same way: the folder's copy goes at once and the delete waits in the outbox in the save's place
/// (the newest of the two is what the server gets), sent with <c>If-Match</c>. Meanwhile an open does not take the
/// server's copy back. When another machine saved in between, the policy weighs the deletion as a copy with no play
/// time made when the player deleted: if it wins it is sent again against the server's version, if the server's copy
/// wins that copy comes back here. The server keeps a deletion as a version of its own, so a machine that saw an older
/// version and has not saved since moves its copy to <c>superseded/</c> instead of sending it back up.
/// </para>
/// </summary>
internal sealed class ServerSavedGames(CloudFolder folder, Outbox outbox, ServerSavedGames.Wire wire) : ISavedGameClient
{
    /// <summary>How the saved games reach the server: make a request, send it (null when unreachable), wake the sender.</summary>
    internal sealed record Wire(Func<HttpMethod, string, HttpContent?, HttpRequestMessage> Request,
        Func<Func<HttpRequestMessage>, Task<HttpResponseMessage?>> Send, Action Wake, Func<bool> SignedIn);

    public const string Kind = "save";

    /// <summary>A delete waiting for the server; its body is when the player deleted (Unix ms, text).</summary>
    public const string DeleteKind = "save-delete";

    // The policy each saved game was last opened with (main thread): a commit's conflict is settled by its own open's.
    private readonly Dictionary<string, ConflictPolicy> _openedWith = new(StringComparer.Ordinal);

    /// <summary>The server's copy of a saved game: its version, and its stored bytes (null: nothing saved there yet,
    /// or <see cref="Deleted"/>: the version is the deletion, made at <see cref="SavedMs"/>).</summary>
    private sealed record ServerCopy(long Version, byte[]? Data, bool Deleted = false, long SavedMs = 0);

    private static string Key(string name) => "save:" + name;

    private static string VersionNote(string name) => "save-version:" + name;

    private static string PolicyNote(string name) => "save-policy:" + name;

    public void Open(string name, SavedGameSource source, ConflictPolicy policy, Action<SavedGameStatus, SavedGame?> done)
    {
        if (!wire.SignedIn() || !CloudFolder.IsValidName(name))
        {
            folder.Open(name, source, policy, done); // answers the refusal as the folder does
            return;
        }
        _openedWith[name] = policy;
        ServiceAnswers.Post(() => { }); // makes the main-thread carrier of the network's answer
        Task.Run(async () =>
        {
            var copy = await Fetch(name);
            ServiceAnswers.PostFromAnyThread(() =>
            {
                void OpenFolder() => folder.Open(name, source, policy, (status, game) =>
                {
                    if (status == SavedGameStatus.Success && copy is not null) Settled(name, copy);
                    done(status, game);
                });
                // Unreachable: the folder's copy serves, and what is queued goes when the server is back. A delete of
                // ours not sent yet stands until the server answers it: the server's copy is not taken back meanwhile.
                if (outbox.KindOf(Key(name)) == DeleteKind) copy = null;
                if (copy is { Deleted: true } && DeletedSince(name, copy, policy)) folder.Supersede(name, OpenFolder);
                else
                {
                    if (copy is not null) PutBeside(name, copy);
                    OpenFolder();
                }
            });
        });
    }

    public void Read(SavedGame game, Action<SavedGameStatus, byte[]?> done) => folder.Read(game, done);

    public void Commit(SavedGame game, SavedGameChange change, byte[] data, Action<SavedGameStatus, SavedGame?> done) =>
        folder.Commit(game, change, data, (status, saved) =>
        {
            if (status == SavedGameStatus.Success && folder.StoredCopy(game.Name) is { } stored)
            {
                if (_openedWith.TryGetValue(game.Name, out var policy)) outbox.SetNote(PolicyNote(game.Name), policy.ToString());
                outbox.Put(Key(game.Name), Kind, game.Name, stored);
                wire.Wake();
            }
            done(status, saved);
        });

    public void Delete(SavedGame game)
    {
        if (!folder.TryDelete(game) || !wire.SignedIn()) return;
        string name = game.Name;
        var policy = _openedWith.TryGetValue(name, out var p) ? p : ConflictPolicy.MostRecentlySaved;
        outbox.SetNote(PolicyNote(name), policy.ToString());
        outbox.Put(Key(name), DeleteKind, name, Encoding.UTF8.GetBytes(Ms(Time.UtcNow).ToString(CultureInfo.InvariantCulture)));
        wire.Wake();
    }

    private static long Ms(DateTime utc) => new DateTimeOffset(utc, TimeSpan.Zero).ToUnixTimeMilliseconds();

    /// <summary>Whether a deletion made at <paramref name="deletedMs"/> wins over a stored copy by the policy: it is
    /// weighed as a copy with no play time saved at that moment (a copy that cannot be read loses to it).</summary>
    private static bool DeletionWins(string name, ConflictPolicy policy, long deletedMs, byte[] stored) =>
        CloudFolder.Describe(name, stored) is not { } copy ||
        CloudFolder.Order(policy, new SavedGame(name, DateTimeOffset.FromUnixTimeMilliseconds(deletedMs).UtcDateTime, TimeSpan.Zero, ""), copy) > 0;

    /// <summary>The server's copy is a deletion this machine's copy has not seen: true when that copy is to go (it
    /// is the one this machine last synced, or a save of ours made since loses to the deletion by the policy; then
    /// that save no longer waits). False when there is nothing here to delete or our save wins and goes up.</summary>
    private bool DeletedSince(string name, ServerCopy deletion, ConflictPolicy policy)
    {
        if (deletion.Version <= Seen(name) || folder.StoredCopy(name) is not { } mine) return false;
        if (outbox.KindOf(Key(name)) == Kind)
        {
            if (!DeletionWins(name, policy, deletion.SavedMs, mine)) return false;
            outbox.Done(Key(name));
        }
        return true;
    }

    /// <summary>The server's copy, or null when it cannot be asked.</summary>
    private async Task<ServerCopy?> Fetch(string name)
    {
        var answer = await wire.Send(() => wire.Request(HttpMethod.Get, "v1/saves/" + name, null));
        if (answer is null) return null;
        if (answer.StatusCode == HttpStatusCode.NotFound)
        {
            // Deleted there: the ETag is the version that deleted it.
            if (!TryVersion(answer.Headers.ETag, out long deleted)) return new ServerCopy(0, null);
            var body = await ReadProblem(answer);
            return new ServerCopy(deleted, null, Deleted: true, SavedMsOf(body));
        }
        if (!answer.IsSuccessStatusCode || !TryVersion(answer.Headers.ETag, out long version))
        {
            Log.Info($"cloud save: the server did not give its copy of {name} ({(int)answer.StatusCode})");
            return null;
        }
        return new ServerCopy(version, await answer.Content.ReadAsByteArrayAsync());
    }

    /// <summary>Puts the server's copy beside this machine's when it differs (the folder checks it as any copy).</summary>
    private void PutBeside(string name, ServerCopy copy)
    {
        if (copy.Data is null || folder.StoredCopy(name) is { } mine && mine.AsSpan().SequenceEqual(copy.Data)) return;
        try
        {
            folder.PlaceBeside(name, "server-" + copy.Version.ToString(CultureInfo.InvariantCulture), copy.Data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"cloud save: cannot keep the server's copy of {name} in {folder.Folder}: {e.Message}");
        }
    }

    /// <summary>After the policy has chosen between the server's copy and ours: the server's version is the one seen;
    /// our copy goes to the server when it won, and nothing is sent when the server's copy won.</summary>
    private void Settled(string name, ServerCopy copy)
    {
        outbox.SetNote(VersionNote(name), copy.Version.ToString(CultureInfo.InvariantCulture));
        var mine = folder.StoredCopy(name);
        if (mine is null || copy.Data is not null && mine.AsSpan().SequenceEqual(copy.Data))
        {
            outbox.Done(Key(name));
            return;
        }
        outbox.Put(Key(name), Kind, name, mine);
        wire.Wake();
    }

    /// <summary>Sends a queued copy. True when it is settled (taken, or refused for good); false to try again later.</summary>
    public async Task<bool> Deliver(Outbox.Item item)
    {
        string name = item.Target;
        long seen = Seen(name);
        bool delete = item.Kind == DeleteKind;
        var answer = await wire.Send(() =>
        {
            var m = wire.Request(delete ? HttpMethod.Delete : HttpMethod.Put, "v1/saves/" + name, delete ? null : new ByteArrayContent(item.Body));
            if (seen > 0) m.Headers.IfMatch.Add(new EntityTagHeaderValue(Tag(seen)));
            else m.Headers.IfNoneMatch.Add(EntityTagHeaderValue.Any);
            return m;
        });
        if (OnlineGameServices.WorthRetrying(answer))
            return false;
        if (answer.IsSuccessStatusCode)
        {
            if (TryVersion(answer.Headers.ETag, out long version)) outbox.SetNote(VersionNote(name), version.ToString(CultureInfo.InvariantCulture));
            outbox.Done(item.Key, item.Body);
            return true;
        }
        if (answer.StatusCode == HttpStatusCode.Conflict)
        {
            var body = await ReadProblem(answer);
            long version = body.TryGetProperty("version", out var ver) ? ver.GetInt64() : 0;
            byte[]? data = body.TryGetProperty("data", out var d) && d.GetString() is { } b64 ? Convert.FromBase64String(b64) : null;
            bool deleted = body.TryGetProperty("deleted", out var x) && x.ValueKind == System.Text.Json.JsonValueKind.True;
            var copy = new ServerCopy(version, data, deleted, SavedMsOf(body));
            var policy = Enum.TryParse<ConflictPolicy>(outbox.Note(PolicyNote(name)), out var p) ? p : ConflictPolicy.LongestPlayTime;
            if (delete ? data is null : data is not null && data.AsSpan().SequenceEqual(item.Body))
            {
                // What we sent is there already: our save, taken before its answer was lost, or a copy deleted
                // already (by us or by another machine): nothing to apply again.
                outbox.SetNote(VersionNote(name), version.ToString(CultureInfo.InvariantCulture));
                outbox.Done(item.Key, item.Body);
                return true;
            }
            if (delete && DeletionWins(name, policy, DeletedAt(item), data!))
            {
                Log.Info($"cloud save: another machine saved {name} in between (server version {version}); the delete stands by the conflict policy");
                outbox.SetNote(VersionNote(name), version.ToString(CultureInfo.InvariantCulture)); // sent again against it
                wire.Wake();
                return true;
            }
            Log.Info($"cloud save: another machine {(deleted ? "deleted" : "saved")} {name} in between (server version {version}); the conflict policy decides");
            // The folder is the main thread's: the copy is weighed there, and the entry waits until it is.
            outbox.Later(item.Key, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 10_000);
            ServiceAnswers.PostFromAnyThread(() =>
            {
                if (deleted)
                {
                    // Our save against a deletion made in between: ours goes on top, or goes aside if the deletion wins.
                    if (DeletedSince(name, copy, policy)) folder.Supersede(name, () => Settled(name, copy));
                    else Settled(name, copy);
                    return;
                }
                PutBeside(name, copy);
                folder.Settle(name, policy, (status, _) =>
                {
                    if (status == SavedGameStatus.Success) Settled(name, copy);
                });
            });
            return true;
        }
        Log.Info($"cloud save: the server refused {name} ({(int)answer.StatusCode}); this machine's copy stays");
        outbox.Done(item.Key, item.Body);
        return true;
    }

    private long Seen(string name) =>
        long.TryParse(outbox.Note(VersionNote(name)), NumberStyles.None, CultureInfo.InvariantCulture, out long v) ? v : 0;

    private static long DeletedAt(Outbox.Item delete) =>
        long.TryParse(Encoding.UTF8.GetString(delete.Body), NumberStyles.None, CultureInfo.InvariantCulture, out long ms) ? ms : 0;

    /// <summary>A problem answer's body; an empty object when it is not JSON.</summary>
    /// <summary>When the server's copy named in an answer was saved (0 when it does not say).</summary>
    private static long SavedMsOf(System.Text.Json.JsonElement body) => body.TryGetProperty("savedMs", out var at) ? at.GetInt64() : 0;

    private static async Task<System.Text.Json.JsonElement> ReadProblem(HttpResponseMessage answer)
    {
        try
        {
            var body = await answer.Content.ReadFromJsonAsync(OnlineJson.Default.JsonElement);
            if (body.ValueKind == System.Text.Json.JsonValueKind.Object) return body;
        }
        catch (System.Text.Json.JsonException)
        {
        }
        return System.Text.Json.JsonDocument.Parse("{}").RootElement;
    }

    private static string Tag(long version) => "\"" + version.ToString(CultureInfo.InvariantCulture) + "\"";

    private static bool TryVersion(EntityTagHeaderValue? tag, out long version)
    {
        version = 0;
        return tag is { Tag: { Length: >= 3 } t } && long.TryParse(t[1..^1], NumberStyles.None, CultureInfo.InvariantCulture, out version);
    }
}
