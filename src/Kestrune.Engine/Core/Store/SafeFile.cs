using System.Text;

namespace Kestrune.Engine;

/// <summary>
/// Small files of the data folder (settings, replays) written so that a full or read-only disk costs nothing but
/// the write: through a temporary file and a rename (a crash or a full disk never leaves half a file, and the
/// temporary file is removed when the write fails), never throwing. A write that fails is kept in memory and tried
/// again whenever the game saves its progress (<see cref="Store.Save"/>: a level's end, a purchase), with its newest
/// content; a file that starts waiting is logged once with the reason, and each kind of file gives the player one
/// notice a launch. Pending writes are the launch's, like the notices.
/// </summary>
public static class SafeFile
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, (string What, byte[] Content, bool Durable)> Pending = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Told = new(StringComparer.Ordinal);

    /// <summary>Files waiting for room (tests read it).</summary>
    public static int PendingCount
    {
        get { lock (Gate) return Pending.Count; }
    }

    /// <summary>Writes <paramref name="text"/> to <paramref name="path"/> (UTF-8); true when it is on disk. On
    /// failure the content waits for the next save; <paramref name="what"/> names the file for the player
    /// ("settings").</summary>
    public static bool Write(string path, string text, string what) => Write(path, Encoding.UTF8.GetBytes(text), what);

    /// <inheritdoc cref="Write(string, string, string)"/>
    /// <param name="durable">flush the bytes to the disk before the rename (a file a crash must not take back).</param>
    public static bool Write(string path, byte[] content, string what, bool durable = false)
    {
        var full = Path.GetFullPath(path);
        if (TryWrite(full, content, durable) is not { } why)
        {
            lock (Gate) Pending.Remove(full);
            return true;
        }
        bool newlyPending, firstOfKind;
        lock (Gate)
        {
            newlyPending = !Pending.ContainsKey(full);
            Pending[full] = (what, content, durable);
            firstOfKind = Told.Add(what);
        }
        // One line when a file starts waiting (not at every later try), one notice per kind of file and launch.
        if (newlyPending) Log.Error($"{Path.GetFileName(full)}: cannot be written ({why}); kept in memory and written again when there is room");
        // While progress itself is not being saved (no usable folder, a read-only one) the player has had that
        // notice, which covers the settings too.
        if (firstOfKind && Store.IsPersistent) DamagedFiles.AddNotice(DamagedFiles.CannotSaveNotice(what, why));
        return false;
    }

    /// <summary>Tries every pending write again (the game calls it through <see cref="Store.Save"/>).</summary>
    public static void RetryPending()
    {
        List<KeyValuePair<string, (string What, byte[] Content, bool Durable)>> waiting;
        lock (Gate)
        {
            if (Pending.Count == 0) return;
            waiting = Pending.ToList();
        }
        foreach (var (path, (_, content, durable)) in waiting)
        {
            if (TryWrite(path, content, durable) is not null) continue;
            lock (Gate)
            {
                // A newer write of the same file may have come meanwhile; it stays pending if it is not this one.
                if (Pending.TryGetValue(path, out var now) && ReferenceEquals(now.Content, content)) Pending.Remove(path);
            }
            Log.Info($"{Path.GetFileName(path)}: written now that there is room");
        }
    }

    /// <summary>Forgets pending writes and notices given: a new launch (the program starts with it, so tests that
    /// launch it several times in one process start clean).</summary>
    public static void Clear()
    {
        lock (Gate)
        {
            Pending.Clear();
            Told.Clear();
        }
    }

    /// <summary>Writes through <c>path.tmp</c> and a rename; null when done, else the reason (the temporary file is gone).</summary>
    private static string? TryWrite(string full, byte[] content, bool durable)
    {
        string tmp = full + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(content);
                f.Flush(flushToDisk: durable);
            }
            File.Move(tmp, full, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            return Describe(e);
        }
    }

    /// <summary>The player's words for a failed file write.</summary>
    public static string Describe(Exception e)
    {
        string m = e.Message;
        if (m.Contains("No space left", StringComparison.OrdinalIgnoreCase) || m.Contains("Disk quota", StringComparison.OrdinalIgnoreCase))
            return "the disk is full";
        if (m.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase) || e is UnauthorizedAccessException)
            return "the data folder is read-only";
        int nl = m.IndexOf('\n');
        return (nl < 0 ? m : m[..nl]).Trim();
    }
}
