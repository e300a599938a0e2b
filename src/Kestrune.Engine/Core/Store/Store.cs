namespace Kestrune.Engine;

/// <summary>
/// The persistent key-value store the game reads and writes (integer and string values, presence test).
/// <see cref="OpenFile"/> opens the player's store file; when that fails the game still runs on a memory store,
/// one log line says where the file is and that progress will not be saved, and the file is left untouched.
/// </summary>
public static class Store
{
    private static IKeyValueStore _backend = new MemoryKeyValueStore();

    public static IKeyValueStore Backend => _backend;

    /// <summary>True when writes reach a file.</summary>
    public static bool IsPersistent { get; private set; }

    public static void Use(IKeyValueStore backend)
    {
        if (!ReferenceEquals(_backend, backend)) _backend.Dispose();
        _backend = backend;
        IsPersistent = backend is SqliteKeyValueStore;
    }

    /// <summary>Puts a layer in front of the current backend (which the layer now owns and disposes).</summary>
    public static void Wrap(Func<IKeyValueStore, IKeyValueStore> layer) => _backend = layer(_backend);

    /// <summary>Opens the store file. A file that will never open (damaged, not a store) is moved aside and a fresh
    /// one started, so this launch's progress is still saved; a file or folder that cannot be used at all leaves the
    /// game on a memory store. Either way one log line names the files and the player gets a notice.
    /// Returns true when writes reach a file.</summary>
    public static bool OpenFile(string path)
    {
        try
        {
            Use(SqliteKeyValueStore.Open(path));
            return true;
        }
        catch (StoreUnavailableException e) when (e.Damaged && DamagedFiles.MoveAside(e.FilePath) is { } keptAs)
        {
            try
            {
                Use(SqliteKeyValueStore.Open(path));
                Log.Error($"store: cannot use {e.FilePath}: {e.Reason}; kept it as {keptAs} and started a fresh store");
                DamagedFiles.AddNotice(DamagedFiles.KeptAsideNotice("saved progress", keptAs));
                return true;
            }
            catch (StoreUnavailableException again)
            {
                return FallBackToMemory(again, $" (the damaged file was kept as {keptAs})");
            }
        }
        catch (StoreUnavailableException e)
        {
            return FallBackToMemory(e, e.Damaged ? " (the file is left as it is)" : "");
        }
    }

    private static bool FallBackToMemory(StoreUnavailableException e, string kept)
    {
        Use(new MemoryKeyValueStore());
        Log.Error($"store: cannot use {e.FilePath}: {e.Reason}; progress will not be saved this session{kept}");
        DamagedFiles.AddNotice(DamagedFiles.NotSavedNotice("progress"));
        return false;
    }

    public static int GetInt(string key, int defaultValue = 0) => _backend.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => _backend.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => _backend.GetString(key, defaultValue);
    public static void SetString(string key, string value) => _backend.SetString(key, value);
    public static bool HasKey(string key) => _backend.HasKey(key);
    public static void DeleteKey(string key) => _backend.DeleteKey(key);
    public static IReadOnlyList<KeyValuePair<string, string>> Entries() => _backend.Entries();
}
