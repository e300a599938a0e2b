/*
 * Runs the static Store against a small real disk that is filled, freed or made read-only. Each
 * test saves some values, breaks the disk, writes more, and then compares what Store returns from
 * memory with what OnDisk reads straight from the SQLite file. Save hands out a ticket that
 * WaitSaved polls until it is answered. Store, DamagedFiles and Log are shared static state, so
 * the constructor and Dispose reset them around each test.
 */
using Microsoft.Data.Sqlite;

namespace Kestrune.Engine.Tests.Core;

/// <summary>The progress store on a real disk that fills up or cannot be written: a write never throws, the value
/// lives on in memory, the player is told once and why, nothing saved before is lost, and the writes reach the
/// file once there is room again.</summary>
public class FullDiskStoreTests : IDisposable
{
    /// <summary>
    /// Log lines written while a test runs, used to check that a problem is reported once and not
    /// for each failed write.
    /// </summary>
    private readonly List<(LogLevel Level, string Line)> _lines = new();

    public FullDiskStoreTests()
    {
        DamagedFiles.Clear();
        Log.LineWritten += Listen;
    }

    private void Listen(LogLevel level, string line) => _lines.Add((level, line));

    /// <summary>
    /// Stops listening first, so lines from closing the store are not collected; then swaps in a
    /// memory store and drops pooled SQLite connections, which could keep files open.
    /// </summary>
    public void Dispose()
    {
        Log.LineWritten -= Listen;
        Store.Use(new MemoryKeyValueStore());
        SqliteConnection.ClearAllPools();
        DamagedFiles.Clear();
    }

    /// <summary>
    /// An answered ticket does not mean the data reached the file: on a full disk it is answered
    /// too, and Store.SaveProblem tells the outcome. The limit of 30 s turns a hang into a failure.
    /// </summary>
    private static void WaitSaved(long ticket) =>
        Assert.True(SpinWait.SpinUntil(() => Store.IsSaved(ticket), TimeSpan.FromSeconds(30)), "the save ticket was never answered");

    /// <summary>
    /// Reads the file through its own unpooled read-only connection, past the Store's memory, after
    /// checking that the database is whole. SQLite integers come back as long, hence the 4L style
    /// of the callers.
    /// </summary>
    private static Dictionary<string, object?> OnDisk(string file)
    {
        using var c = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        Assert.Equal("ok", cmd.ExecuteScalar());
        cmd.CommandText = "SELECT key, value FROM kv";
        using var r = cmd.ExecuteReader();
        var values = new Dictionary<string, object?>();
        while (r.Read()) values[r.GetString(0)] = r.GetValue(1);
        return values;
    }

    /// <summary>
    /// Walks through a save that works, a full disk with failing saves, and a freed disk where the
    /// waiting writes are stored.
    /// </summary>
    [TinyDiskFact]
    public void A_full_disk_keeps_the_writes_in_memory_says_so_once_and_saves_them_when_room_returns()
    {
        using var disk = new TinyDisk(kilobytes: 256);
        string file = Path.Combine(disk.Folder, "progress.db");
        Assert.True(Store.OpenFile(file));
        Store.SetInt("bestLevel", 4);
        Store.SetInt("star", 3);
        WaitSaved(Store.Save());
        Assert.Null(Store.SaveProblem);

        disk.Fill();
        // Enough new values that the log must grow.
        var text = new string('x', 3000);
        // Forty values of about 3,000 characters are some 120 KB, which cannot fit once the disk
        // is filled.
        for (int i = 0; i < 40; i++) Store.SetString("skin_" + i, text + i);
        Store.SetInt("bestLevel", 5);
        WaitSaved(Store.Save());
        Assert.Equal("the disk is full", Store.SaveProblem);
        // Reads are answered from memory, so the game goes on with the newest values although the
        // file is behind.
        Assert.Equal(5, Store.GetInt("bestLevel"));
        Assert.Equal(text + 39, Store.GetString("skin_39"));
        // More play on the full disk: still no exception, still one notice and one error line.
        for (int i = 0; i < 200; i++) Store.SetInt("coin", i);
        WaitSaved(Store.Save());
        var notice = Assert.Single(DamagedFiles.Notices);
        Assert.Contains("the disk is full", notice);
        Assert.Single(_lines, l => l.Level == LogLevel.Error && l.Line.Contains("cannot save", StringComparison.Ordinal));
        // What was saved before is whole in the file.
        var before = OnDisk(file);
        // Still 4 and not 5: the newer value lives only in memory until there is room.
        Assert.Equal(4L, before["bestLevel"]);
        Assert.Equal(3L, before["star"]);

        disk.Free();
        long ticket = Store.Save(); // the next level end asks again
        WaitSaved(ticket);
        Assert.Null(Store.SaveProblem);
        // Swapping the store closes the file, so the values read next are what a later start would
        // find.
        Store.Use(new MemoryKeyValueStore());
        var after = OnDisk(file);
        Assert.Equal(5L, after["bestLevel"]);
        // The last of the 200 coin values, written while the disk was full and never set again, so
        // it survived in memory until this save.
        Assert.Equal(199L, after["coin"]);
        Assert.Equal(text + 39, after["skin_39"]);
        Assert.Equal(3L, after["star"]);
    }

    /// <summary>
    /// Closing is the last chance to write, so values still in memory are lost here; the earlier
    /// save must stay whole and an error line must report the loss.
    /// </summary>
    [TinyDiskFact]
    public void A_disk_full_at_closing_loses_only_the_unsaved_writes_and_says_how_many()
    {
        using var disk = new TinyDisk(kilobytes: 256);
        string file = Path.Combine(disk.Folder, "progress.db");
        Assert.True(Store.OpenFile(file));
        Store.SetInt("bestLevel", 4);
        WaitSaved(Store.Save());
        disk.Fill();
        var text = new string('y', 3000);
        for (int i = 0; i < 40; i++) Store.SetString("skin_" + i, text);
        Store.Use(new MemoryKeyValueStore()); // closes the file store
        Assert.Single(_lines, l => l.Level == LogLevel.Error && l.Line.Contains("could not be saved before closing", StringComparison.Ordinal));
        disk.Free();
        Assert.Equal(4L, OnDisk(file)["bestLevel"]);
    }

    /// <summary>
    /// Opens an existing file in a folder that cannot be written: old values are readable, new ones
    /// live in memory only, and the folder is left as it was.
    /// </summary>
    [TinyDiskFact]
    public void A_read_only_folder_shows_the_saved_progress_and_keeps_new_values_in_memory()
    {
        using var disk = new TinyDisk(kilobytes: 256);
        string file = Path.Combine(disk.Folder, "progress.db");
        Assert.True(Store.OpenFile(file));
        Store.SetInt("bestLevel", 9);
        Store.SetInt("coin", 120);
        Store.Use(new MemoryKeyValueStore());
        // Sorted, because the order of directory entries is not guaranteed and the list is
        // compared again at the end.
        var filesBefore = Directory.GetFileSystemEntries(disk.Folder).Order(StringComparer.Ordinal).ToArray();
        disk.MakeReadOnly();
        try
        {
            // Drops the lines from preparing the file, so the single line expected below comes
            // from the read-only part.
            _lines.Clear();
            Assert.True(Store.OpenReadOnly(file));
            Assert.False(Store.IsPersistent);
            Assert.Equal(9, Store.GetInt("bestLevel"));
            Assert.Equal(120, Store.GetInt("coin"));
            Store.SetInt("coin", 121);
            Assert.Equal(121, Store.GetInt("coin"));
            // Answered at once without polling, as there is no file write to wait for.
            Assert.True(Store.IsSaved(Store.Save()));
            Assert.Equal("the data folder is read-only", Store.SaveProblem);
            Assert.Contains("read-only", Assert.Single(DamagedFiles.Notices));
            Assert.Single(_lines);
            // Closed while the folder is still read-only, so closing also has to cope without
            // writing.
            Store.Use(new MemoryKeyValueStore());
        }
        finally
        {
            // Restored even when an assertion fails, before the disk is disposed at the end of the
            // method.
            disk.MakeWritable();
        }
        Assert.Equal(filesBefore, Directory.GetFileSystemEntries(disk.Folder).Order(StringComparer.Ordinal));
        // Still 120: the 121 set during the read-only part never reached the file.
        Assert.Equal(120L, OnDisk(file)["coin"]);
    }
}
