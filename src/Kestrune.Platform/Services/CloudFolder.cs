using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Kestrune.Engine;
using Kestrune.Game.Platform;

namespace Kestrune.Platform;

/// <summary>
/// Saved games kept in a folder that a sync tool can carry between machines. A saved game is one file named after
/// it (<c>game_data</c>): a first line "KESTRUNE-SAVE 1", a second line of JSON with its save time, play time,
/// description, length and SHA-256, then the bytes. A save writes a temporary file, flushes it to the disk and
/// renames it over the old copy, so a save cut short at any point leaves the previous copy whole.
/// <para>
/// Copies a sync tool leaves beside it after a conflict (<c>game_data.sync-conflict-…</c>, <c>game_data (conflicted
/// copy)</c>: the name followed by ' ', '.', '-', '_', '(' or '~') are resolved when the saved game is opened: the
/// winner by the requested policy becomes the copy, the others move to <c>superseded/</c>, where nothing reads them
/// but nothing is lost. A damaged copy (half a file, random bytes, an empty file, a header out of range, a save time
/// more than a day ahead of this computer's clock) is kept aside byte for byte as <c>game_data.damaged-…</c> with
/// one log line and a notice for the player, and the saved game goes on from the whole copies left, or afresh; a
/// damaged copy that cannot be moved makes the open fail (internal error) so that no save can overwrite it.
/// </para>
/// Opens and commits hold a lock file beside the copy (<c>.game_data.lock</c>) while they touch it, so two game
/// processes on one folder never interleave; a lock another process holds is tried again every 0.1 s.
/// Failure kinds: not signed in → authentication error; a bad name, an unknown or stale handle, or more than
/// <see cref="MaxBytes"/> → bad input; the lock still held after <see cref="LockTimeoutSeconds"/> → time-out;
/// a folder that cannot be read or written → internal error; any step can also be made to fail with <see cref="FailNext"/>.
/// </summary>
public sealed partial class CloudFolder : ISavedGameClient
{
    public const string Magic = "KESTRUNE-SAVE 1";
    public const string SupersededFolder = "superseded";
    public const int MaxBytes = 3 * 1024 * 1024;
    public const double LockTimeoutSeconds = 5;

    /// <summary>How far ahead of this computer's clock a copy's save time may be (another machine's clock can run
    /// ahead); a copy further ahead would win every later open by its date alone.</summary>
    public static readonly TimeSpan MaxSavedAhead = TimeSpan.FromDays(1);

    /// <summary>The most play time a copy can hold; more is a damaged header (and would win every longest-play open).</summary>
    public static readonly TimeSpan MaxPlayedTime = TimeSpan.FromDays(365.25 * 100);
    private const double LockRetrySeconds = 0.1;

    private readonly Func<bool> _signedIn;
    private readonly Dictionary<CloudStep, Queue<SavedGameStatus>> _failures = new();
    private readonly Dictionary<string, long> _openHandles = new(StringComparer.Ordinal);
    private long _nextHandle = 1;

    public string Folder { get; }

    /// <summary>Runs after the temporary file is flushed and before the rename; tests stop a save there.</summary>
    internal Action<string>? BeforeRename { get; set; }

    public CloudFolder(string folder, Func<bool> signedIn)
    {
        Folder = Path.GetFullPath(folder);
        _signedIn = signedIn;
    }

    /// <summary>Makes the next request's <paramref name="step"/> answer <paramref name="status"/> (queued, one per call).</summary>
    public void FailNext(CloudStep step, SavedGameStatus status)
    {
        if (!_failures.TryGetValue(step, out var q)) _failures[step] = q = new Queue<SavedGameStatus>();
        q.Enqueue(status);
    }

    private bool Injected(CloudStep step, out SavedGameStatus status)
    {
        status = SavedGameStatus.Success;
        return _failures.TryGetValue(step, out var q) && q.TryDequeue(out status);
    }

    private static void Answer<T>(Action<SavedGameStatus, T?> done, SavedGameStatus status, T? value) =>
        ServiceAnswers.Post(() => done(status, value));

    public void Open(string name, SavedGameSource source, ConflictPolicy policy, Action<SavedGameStatus, SavedGame?> done)
    {
        if (!_signedIn()) { Answer<SavedGame>(done, SavedGameStatus.AuthenticationError, null); return; }
        if (!IsValidName(name)) { Answer<SavedGame>(done, SavedGameStatus.BadInputError, null); return; }
        if (Injected(CloudStep.Open, out var failure)) { Answer<SavedGame>(done, failure, null); return; }
        Locked(name, () => OpenLocked(name, policy, done), () => done(SavedGameStatus.TimeOut, null));
    }

    private void OpenLocked(string name, ConflictPolicy policy, Action<SavedGameStatus, SavedGame?> done)
    {
        if (ResolveLocked(name, policy) is not { } game) { Answer<SavedGame>(done, SavedGameStatus.InternalError, null); return; }
        long handle = _nextHandle++;
        _openHandles[name] = handle;
        Answer(done, SavedGameStatus.Success, game with { Handle = handle });
    }

    /// <summary>Resolves the copies of a saved game by <paramref name="policy"/> as opening it does, without opening it
    /// (a handle the game holds stays good): a server's copy put beside this one after a refused save is settled here.</summary>
    internal void Settle(string name, ConflictPolicy policy, Action<SavedGameStatus, SavedGame?> done)
    {
        if (!IsValidName(name)) { Answer<SavedGame>(done, SavedGameStatus.BadInputError, null); return; }
        Locked(name, () =>
        {
            var game = ResolveLocked(name, policy);
            Answer(done, game is null ? SavedGameStatus.InternalError : SavedGameStatus.Success, game);
        }, () => done(SavedGameStatus.TimeOut, null));
    }

    /// <summary>The copy bytes of a saved game as stored (header and data), or null when it has none.</summary>
    internal byte[]? StoredCopy(string name)
    {
        try { return IsValidName(name) && File.Exists(PathOf(name)) ? File.ReadAllBytes(PathOf(name)) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Puts another machine's copy of a saved game (as stored, header and data) beside this one, where the
    /// next open or <see cref="Settle"/> weighs it by the policy like any other copy.</summary>
    internal void PlaceBeside(string name, string tag, byte[] copy)
    {
        Directory.CreateDirectory(Folder);
        string path = PathOf(name) + "." + tag, tmp = path + ".tmp";
        File.WriteAllBytes(tmp, copy);
        File.Move(tmp, path, overwrite: true);
    }

    private SavedGame? ResolveLocked(string name, ConflictPolicy policy)
    {
        try
        {
            return Resolve(name, policy);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"cloud: cannot open {name} in {Folder}: {e.Message}");
            return null;
        }
    }

    public void Read(SavedGame game, Action<SavedGameStatus, byte[]?> done)
    {
        if (!_signedIn()) { Answer<byte[]>(done, SavedGameStatus.AuthenticationError, null); return; }
        if (!IsOpen(game)) { Answer<byte[]>(done, SavedGameStatus.BadInputError, null); return; }
        if (Injected(CloudStep.Read, out var failure)) { Answer<byte[]>(done, failure, null); return; }
        try
        {
            string path = PathOf(game.Name);
            if (!File.Exists(path)) { Answer(done, SavedGameStatus.Success, Array.Empty<byte>()); return; }
            var copy = ReadCopy(path, out string? why);
            if (copy is null) Log.Info($"cloud: cannot read {path}: {why}");
            Answer(done, copy is null ? SavedGameStatus.InternalError : SavedGameStatus.Success, copy?.Data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"cloud: cannot read {game.Name} in {Folder}: {e.Message}");
            Answer<byte[]>(done, SavedGameStatus.InternalError, null);
        }
    }

    public void Commit(SavedGame game, SavedGameChange change, byte[] data, Action<SavedGameStatus, SavedGame?> done)
    {
        if (!_signedIn()) { Answer<SavedGame>(done, SavedGameStatus.AuthenticationError, null); return; }
        if (!IsOpen(game) || data is null || data.Length > MaxBytes) { Answer<SavedGame>(done, SavedGameStatus.BadInputError, null); return; }
        if (Injected(CloudStep.Commit, out var failure)) { Answer<SavedGame>(done, failure, null); return; }
        // A commit closes the opened copy: a second commit through the same handle could undo a newer save.
        _openHandles.Remove(game.Name);
        Locked(game.Name, () => CommitLocked(game, change, data, done), () => done(SavedGameStatus.TimeOut, null));
    }

    private void CommitLocked(SavedGame game, SavedGameChange change, byte[] data, Action<SavedGameStatus, SavedGame?> done)
    {
        var saved = game with
        {
            LastSaved = Time.UtcNow,
            PlayedTime = change.PlayedTime ?? game.PlayedTime,
            Description = change.Description ?? game.Description,
            Exists = true,
            Handle = 0,
        };
        try
        {
            WriteCopy(PathOf(game.Name), saved, data);
            Answer(done, SavedGameStatus.Success, saved);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"cloud: cannot save {game.Name} in {Folder}: {e.Message}");
            Answer<SavedGame>(done, SavedGameStatus.InternalError, null);
        }
    }

    public void Delete(SavedGame game) => TryDelete(game);

    /// <summary>Deletes an opened saved game's copy; false when it was not open or the file could not be deleted.</summary>
    internal bool TryDelete(SavedGame game)
    {
        if (!_signedIn() || !IsOpen(game)) return false;
        _openHandles.Remove(game.Name);
        try
        {
            File.Delete(PathOf(game.Name));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"cloud: cannot delete {game.Name} in {Folder}: {e.Message}");
            return false;
        }
    }

    /// <summary>Moves this machine's copy of a saved game to <c>superseded/</c> (a deletion made elsewhere since it
    /// was saved), under its lock, then runs <paramref name="done"/>.</summary>
    internal void Supersede(string name, Action done) => Locked(name, () =>
    {
        try
        {
            if (File.Exists(PathOf(name)))
            {
                MoveAside(PathOf(name));
                Log.Info($"cloud: {name} was deleted on another machine; this machine's older copy is in {SupersededFolder}/");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"cloud: cannot move {name} aside in {Folder}: {e.Message}");
        }
        done();
    }, done);

    /// <summary>The saved game a stored copy (header and data) describes, or null when it is not a whole copy.</summary>
    internal static SavedGame? Describe(string name, byte[] stored) => ParseCopy(name, stored, out _)?.Game;

    /// <summary>Above 0 when <paramref name="a"/> wins over <paramref name="b"/> by <paramref name="policy"/>: the
    /// longest play time (then the latest save), or the latest save (then the longest play time).</summary>
    internal static int Order(ConflictPolicy policy, SavedGame a, SavedGame b)
    {
        int played = a.PlayedTime.CompareTo(b.PlayedTime), saved = a.LastSaved.CompareTo(b.LastSaved);
        return policy == ConflictPolicy.LongestPlayTime ? (played != 0 ? played : saved) : (saved != 0 ? saved : played);
    }

    // ---------------------------------------------------------------- the lock

    /// <summary>Runs <paramref name="body"/> holding the saved game's lock file; while another process holds it, tries
    /// again in later frames, and after <see cref="LockTimeoutSeconds"/> runs <paramref name="timedOut"/> instead.</summary>
    private void Locked(string name, Action body, Action timedOut, double deadline = double.NaN)
    {
        if (double.IsNaN(deadline)) deadline = Time.UnscaledTime + LockTimeoutSeconds;
        FileStream? held = null;
        try
        {
            Directory.CreateDirectory(Folder);
            held = new FileStream(Path.Combine(Folder, "." + name + ".lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (Directory.Exists(Folder))
        {
            if (Time.UnscaledTime >= deadline)
            {
                Log.Info($"cloud: {name} in {Folder} stayed locked by another program for {LockTimeoutSeconds:0} s");
                ServiceAnswers.Post(timedOut);
            }
            else ServiceAnswers.Post(() => Locked(name, body, timedOut, deadline), LockRetrySeconds);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No folder to lock in: the body meets the same trouble and answers it as an internal error.
        }
        using (held) body();
    }

    // ---------------------------------------------------------------- copies

    /// <summary>Names of saved games: letters, digits, '_', '-' and '.', not starting with '.', up to 100 characters —
    /// nothing that could point outside the folder.</summary>
    public static bool IsValidName(string? name) =>
        name is { Length: > 0 and <= 100 } && name[0] != '.' && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.');

    private bool IsOpen(SavedGame game) =>
        game is not null && IsValidName(game.Name) && _openHandles.TryGetValue(game.Name, out long h) && h == game.Handle;

    private string PathOf(string name) => Path.Combine(Folder, name);

    private sealed record Copy(string Path, SavedGame Game, byte[] Data);

    /// <summary>The saved game as it stands after resolving conflicts; null when copies exist but none is whole.</summary>
    private SavedGame? Resolve(string name, ConflictPolicy policy)
    {
        Directory.CreateDirectory(Folder);
        var files = Directory.EnumerateFiles(Folder)
            .Where(f => IsCopyOf(Path.GetFileName(f), name))
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToList();
        var copies = new List<Copy>();
        foreach (var file in files)
        {
            if (ReadCopy(file, out string? why) is { } copy) copies.Add(copy);
            else if (!KeepDamaged(file, why!)) return null;
        }
        if (copies.Count == 0) return new SavedGame(name, DateTime.MinValue, TimeSpan.Zero, "");

        // The first of equals wins, as the copies are in name order.
        var winner = copies.Aggregate((best, c) => Order(policy, c.Game, best.Game) > 0 ? c : best);
        string canonical = PathOf(name);
        if (copies.Count > 1 || winner.Path != canonical)
        {
            foreach (var loser in copies.Where(c => c != winner)) MoveAside(loser.Path);
            if (winner.Path != canonical)
            {
                if (File.Exists(canonical)) MoveAside(canonical);
                File.Move(winner.Path, canonical);
            }
            Log.Info($"cloud: {copies.Count} copies of {name}; kept the one saved {Stamps.Format(winner.Game.LastSaved)} " +
                     $"({(policy == ConflictPolicy.LongestPlayTime ? "longest play time" : "most recent")}), the others are in {SupersededFolder}/");
        }
        return winner.Game with { Name = name, Exists = true };
    }

    private static bool IsCopyOf(string file, string name)
    {
        if (file == name) return true;
        if (file.Length <= name.Length || !file.StartsWith(name, StringComparison.Ordinal)) return false;
        if (file.EndsWith(".tmp", StringComparison.Ordinal) || file.Contains(".damaged-", StringComparison.Ordinal)) return false;
        return file[name.Length] is ' ' or '.' or '-' or '_' or '(' or '~';
    }

    private void MoveAside(string path)
    {
        string dir = Path.Combine(Folder, SupersededFolder);
        Directory.CreateDirectory(dir);
        string target = Path.Combine(dir, Path.GetFileName(path) + "." + Time.UtcNow.ToString("yyyyMMddTHHmmssfff", CultureInfo.InvariantCulture));
        for (int n = 1; File.Exists(target); n++) target = Path.Combine(dir, Path.GetFileName(path) + "." + n.ToString(CultureInfo.InvariantCulture));
        File.Move(path, target);
    }

    private sealed record Header(string Saved, long PlayedMs, string Description, int Length, string Sha256);

    /// <summary>The header's JSON reader and writer, made when the program is compiled (one line, default options).</summary>
    [JsonSerializable(typeof(Header))]
    private sealed partial class HeaderJson : JsonSerializerContext;

    /// <summary>Moves a copy that will never read aside, byte for byte, saying so once; false when it cannot be moved.</summary>
    private static bool KeepDamaged(string path, string why)
    {
        if (DamagedFiles.MoveAside(path) is not { } kept)
        {
            Log.Info($"cloud: {path} cannot be read ({why}) nor moved aside; it is left as it was and no save can replace it");
            return false;
        }
        Log.Error($"cloud: {path} cannot be read ({why}); kept it as {kept}, and the saved game goes on without it");
        DamagedFiles.AddNotice(DamagedFiles.KeptAsideNotice("cloud save", kept));
        return true;
    }

    /// <summary>A whole copy, or null with <paramref name="why"/> it is damaged.</summary>
    private static Copy? ReadCopy(string path, out string? why) => ParseCopy(path, File.ReadAllBytes(path), out why);

    private static Copy? ParseCopy(string path, byte[] all, out string? why)
    {
        int first = Array.IndexOf(all, (byte)'\n');
        int second = first < 0 ? -1 : Array.IndexOf(all, (byte)'\n', first + 1);
        why = null;
        Header? header = null;
        if (second < 0 || Encoding.UTF8.GetString(all, 0, first) != Magic) why = "not a saved game";
        else
        {
            try { header = JsonSerializer.Deserialize(all.AsSpan(first + 1, second - first - 1), HeaderJson.Default.Header); }
            catch (JsonException) { }
            if (header is null || header.Saved is null || header.Sha256 is null) why = "its header is damaged";
            else if (all.Length - second - 1 != header.Length) why = "it is cut short";
            else if (header.PlayedMs < 0 || header.PlayedMs > MaxPlayedTime.TotalMilliseconds) why = "its play time is out of range";
        }
        if (why is null)
        {
            var data = all.AsSpan(second + 1).ToArray();
            if (Convert.ToHexString(SHA256.HashData(data)) != header!.Sha256) why = "its bytes do not match their checksum";
            else if (!Stamps.TryParse(header.Saved, out var saved)) why = "its save time is damaged";
            else if (saved > Time.UtcNow + MaxSavedAhead) why = "its save time is more than a day ahead of this computer's clock";
            else return new Copy(path, new SavedGame(Path.GetFileName(path), saved, TimeSpan.FromMilliseconds(header.PlayedMs), header.Description ?? ""), data);
        }
        return null;
    }

    private void WriteCopy(string path, SavedGame game, byte[] data)
    {
        Directory.CreateDirectory(Folder);
        var header = new Header(Stamps.Format(game.LastSaved), (long)game.PlayedTime.TotalMilliseconds, game.Description, data.Length,
            Convert.ToHexString(SHA256.HashData(data)));
        string tmp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var file = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(Encoding.UTF8.GetBytes(Magic + "\n"));
                file.Write(JsonSerializer.SerializeToUtf8Bytes(header, HeaderJson.Default.Header));
                file.WriteByte((byte)'\n');
                file.Write(data);
                file.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke(tmp);
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            // The old copy is untouched; only the unfinished temporary file goes.
            try { File.Delete(tmp); } catch (IOException) { }
            throw;
        }
    }

}
