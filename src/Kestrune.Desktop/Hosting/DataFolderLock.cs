namespace Kestrune.Desktop;

/// <summary>
/// One owner per data folder: the program holds an exclusive OS lock on <c>kestrune.lock</c> in the folder for as
/// long as it runs. The lock belongs to the open file, so the OS lets go of it when the process ends in any way (a
/// crash or a kill included) and no stale lock is ever left for a player to delete. The file itself stays; only
/// the lock on it says whether the folder is in use. Two games on one folder would each read the coin balance
/// once and write it back whole, and their log lines would run into each other.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "kestrune.lock";

    private readonly FileStream _held;

    private DataFolderLock(FileStream held) => _held = held;

    /// <summary>Takes the folder's lock; null when a live process holds it. A folder where no lock file can be made
    /// at all is not in use by anyone, and the usual folder checks speak for it: that also gives null with
    /// <paramref name="inUse"/> false.</summary>
    public static DataFolderLock? TryTake(string folder, out bool inUse)
    {
        inUse = false;
        string path = Path.Combine(folder, FileName);
        try
        {
            // FileShare.None is an exclusive, non-blocking flock on Unix and a sharing lock on Windows: either way
            // a second open fails at once while the first is alive, and both go with the process.
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException) when (File.Exists(path))
        {
            inUse = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The line that says so, for the terminal and the message window.</summary>
    public static string InUseMessage(string folder) =>
        $"the data folder {folder} is in use by another copy of the game that is still running; close that one first, or give another folder with --data-dir";

    public void Dispose() => _held.Dispose();
}
