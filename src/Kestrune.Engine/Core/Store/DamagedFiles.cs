using System.Globalization;

namespace Kestrune.Engine;

/// <summary>
/// What the game does with a file of the data folder it cannot read: the file is renamed beside itself
/// (<c>progress.db.damaged-20261223-114501</c>), byte for byte as it was, so the player or a developer can still
/// recover it, and a fresh file takes its place so this launch's progress is saved. Each such event leaves a
/// notice for the player (<see cref="Notices"/>), which the front screen shows once.
/// Notices are the launch's, not a world's: they outlive scene loads and are cleared with <see cref="Clear"/>.
/// </summary>
public static class DamagedFiles
{
    private static readonly List<string> NoticeList = new();

    /// <summary>Sentences for the player, in the order things happened.</summary>
    public static IReadOnlyList<string> Notices => NoticeList;

    public static void AddNotice(string sentence)
    {
        if (!NoticeList.Contains(sentence)) NoticeList.Add(sentence);
    }

    public static void Clear() => NoticeList.Clear();

    /// <summary>Renames <paramref name="path"/> (and the SQLite sidecars <c>-wal</c>, <c>-shm</c>, <c>-journal</c>
    /// that belong to it, which must not be replayed into a fresh file) to a name with the time in it.
    /// Returns the new name of the main file, or null when it could not be moved (the file is then unchanged).</summary>
    public static string? MoveAside(string path)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = path + ".damaged-" + stamp;
        for (int n = 2; File.Exists(target); n++) target = path + ".damaged-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        foreach (var side in new[] { "-wal", "-shm", "-journal" })
        {
            try { if (File.Exists(path + side)) File.Move(path + side, target + side); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return target;
    }

    /// <summary>Opens a SQLite file of the data folder with <paramref name="open"/>. One that will never open
    /// (<see cref="StoreUnavailableException.Damaged"/>) is moved aside and a fresh one opened in its place, with one
    /// log line (<paramref name="logPrefix"/>: …) naming both and a notice about <paramref name="what"/> for the
    /// player. Throws the <see cref="StoreUnavailableException"/> when no file can be used (the caller says what the
    /// game does instead); <paramref name="keptAs"/> then names a file already moved aside, if any.</summary>
    public static T OpenOrReplace<T>(string path, Func<string, T> open, string what, string logPrefix, out string? keptAs)
    {
        keptAs = null;
        try
        {
            return open(path);
        }
        catch (StoreUnavailableException e) when (e.Damaged && MoveAside(e.FilePath) is { } moved)
        {
            keptAs = moved;
            var fresh = open(path);
            Log.Error($"{logPrefix}: cannot use {e.FilePath}: {e.Reason}; kept it as {moved} and started a fresh one");
            AddNotice(KeptAsideNotice(what, moved));
            return fresh;
        }
    }

    /// <summary>The player's sentence for a file kept aside.</summary>
    public static string KeptAsideNotice(string what, string keptAs) =>
        $"Your {what} could not be read; it was kept as {Path.GetFileName(keptAs)}.";

    /// <summary>The player's sentence when writes fail for now (<paramref name="why"/>: "the disk is full").</summary>
    public static string CannotSaveNotice(string what, string why) =>
        $"Your {what} cannot be saved right now: {why}. The game goes on and saves it once there is room again.";

    /// <summary>The player's sentence when the data folder cannot be written: what it holds is shown, nothing new is kept.</summary>
    public static string ReadOnlyNotice(string what) =>
        $"Your {what} will not be saved: the data folder is read-only.";

    /// <summary>The player's sentence when nothing can be written this launch.</summary>
    public static string NotSavedNotice(string what) =>
        $"Your {what} cannot be saved on this computer right now; this session's progress will not be kept.";
}
