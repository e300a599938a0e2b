namespace Kestrune.Engine;

/// <summary>
/// The persistent key-value store the game reads and writes (integer and string values, presence test).
/// <see cref="OpenFile"/> opens the player's store file; when that fails the game still runs on a memory store,
/// one log line says where the file is and that progress will not be saved, and the file is left untouched.
/// The store belongs to the run: a world closes its store when it ends, and the next starts on an empty memory
/// store unless one is opened for it (see <see cref="World"/> on run state).
/// </summary>
public static class Store
{
    public static IKeyValueStore Backend => RunState.Current.Store;

    /// <summary>True when writes reach a file.</summary>
    public static bool IsPersistent => RunState.Current.StoreIsPersistent;

    public static void Use(IKeyValueStore backend)
    {
        var run = RunState.Current;
        if (!ReferenceEquals(run.Store, backend)) run.Store.Dispose();
        run.Store = backend;
        run.StoreIsPersistent = backend is SqliteKeyValueStore { IsReadOnly: false };
    }

    /// <summary>Puts a layer in front of the current backend (which the layer now owns and disposes).</summary>
    public static void Wrap(Func<IKeyValueStore, IKeyValueStore> layer) => RunState.Current.Store = layer(RunState.Current.Store);

    /// <summary>Opens the store file. A file that will never open (damaged, not a store) is moved aside and a fresh
    /// one started, so this launch's progress is still saved; a file or folder that cannot be used at all leaves the
    /// game on a memory store. Either way one log line names the files and the player gets a notice.
    /// Returns true when writes reach a file.</summary>
    public static bool OpenFile(string path)
    {
        string? keptAs = null;
        try
        {
            Use(DamagedFiles.OpenOrReplace(path, SqliteKeyValueStore.Open, "saved progress", "store", out keptAs));
            return true;
        }
        catch (StoreUnavailableException e)
        {
            return FallBackToMemory(e, keptAs is not null ? $" (the damaged file was kept as {keptAs})"
                : e.Damaged ? " (the file is left as it is)" : "");
        }
    }

    /// <summary>Opens the store file of a data folder that cannot be written: the player's progress is shown as the
    /// file holds it, new values live in memory, one log line and one notice say that nothing will be saved. A
    /// file that cannot be read leaves the game on a memory store, as <see cref="OpenFile"/> does. Returns true
    /// when the file's values were read.</summary>
    public static bool OpenReadOnly(string path)
    {
        try
        {
            var store = SqliteKeyValueStore.OpenReadOnly(path);
            Use(store);
            Log.Error($"store: {store.FilePath} is in a folder that cannot be written; progress is shown but not saved this session");
            DamagedFiles.AddNotice(DamagedFiles.ReadOnlyNotice("progress"));
            return true;
        }
        catch (StoreUnavailableException e)
        {
            return FallBackToMemory(e, "");
        }
    }

    private static bool FallBackToMemory(StoreUnavailableException e, string kept)
    {
        Use(new MemoryKeyValueStore());
        Log.Error($"store: cannot use {e.FilePath}: {e.Reason}; progress will not be saved this session{kept}");
        DamagedFiles.AddNotice(DamagedFiles.NotSavedNotice("progress"));
        return false;
    }

    public static int GetInt(string key, int defaultValue = 0) => Backend.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Backend.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => Backend.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Backend.SetString(key, value);
    public static bool HasKey(string key) => Backend.HasKey(key);
    public static void DeleteKey(string key) => Backend.DeleteKey(key);
    public static IReadOnlyList<KeyValuePair<string, string>> Entries() => Backend.Entries();

    /// <summary>Asks for every write so far to reach the disk and returns the ticket for <see cref="IsSaved"/>:
    /// the game asks before it shows a result the player takes as saved (a level's end, a purchase), and shows it
    /// once the ticket is saved. Never waits; a failed write is tried again here.</summary>
    public static long Save()
    {
        SafeFile.RetryPending(); // settings and other small files a full disk held back
        return Backend.RequestSave();
    }

    /// <summary>The writes before <paramref name="ticket"/> are on disk, or could not be written and the player
    /// has been told (<see cref="SaveProblem"/>).</summary>
    public static bool IsSaved(long ticket) => Backend.IsSaved(ticket);

    /// <summary>Why progress does not reach the disk now ("the disk is full"), or null.</summary>
    public static string? SaveProblem => Backend.SaveProblem;
}
