/*
 * Tests the key-value stores on real files: SqliteKeyValueStore directly, and the static Store
 * that the game talks to. Each test works on a database in its own temporary folder, writes
 * through a store, then closes it or waits for a save ticket, and checks the result through a
 * reopened store or a plain SQLite connection. Other tests cover checkpoints, two writers on one
 * file, closing twice and files that can't be opened. Store and DamagedFiles are static, so tests
 * that use them have to put them back.
 */
using Microsoft.Data.Sqlite;

namespace Kestrune.Engine.Tests.Core;

public class StoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the fresh Guid gives every test a folder of its
    /// own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-store-" + Guid.NewGuid().ToString("N"));
    private string DbPath => Path.Combine(_dir, "progress.db");

    public StoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // The order matters: the static Store lets go of its file first, then the pooled
        // connections are closed, and the folder is deleted last, since an open handle can block
        // the delete on Windows.
        Store.Use(new MemoryKeyValueStore());
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void Values_survive_closing_and_reopening_the_file()
    {
        using (var s = SqliteKeyValueStore.Open(DbPath))
        {
            s.SetInt("coins", 41);
            s.SetInt("coins", 42);
            s.SetString("name", "kes");
            s.SetString("empty", "");
            s.SetInt("gone", 1);
            s.DeleteKey("gone");
        }
        using (var s = SqliteKeyValueStore.Open(DbPath))
        {
            Assert.Equal(42, s.GetInt("coins", 0));
            Assert.Equal("kes", s.GetString("name", "?"));
            // An empty string is a stored value, not a missing key.
            Assert.True(s.HasKey("empty"));
            Assert.False(s.HasKey("gone"));
            Assert.Equal(7, s.GetInt("gone", 7));
            Assert.Equal(7, s.GetInt("name", 7)); // wrong kind reads as the default
            Assert.Equal("?", s.GetString("coins", "?"));
            // Entries come sorted by key and not in the order written ("name" was set before
            // "empty"), with numbers turned into text.
            Assert.Equal(new[] { "coins=42", "empty=", "name=kes" }, s.Entries().Select(e => e.Key + "=" + e.Value));
        }
    }

    /// <summary>Waits (boundedly) for the writer to answer a save ticket; the game itself polls once a frame.</summary>
    private static void WaitSaved(IKeyValueStore s, long ticket)
    {
        // The bound turns a writer that never answers into a failed test instead of a hang.
        Assert.True(SpinWait.SpinUntil(() => s.IsSaved(ticket), TimeSpan.FromSeconds(30)), "the save ticket was never answered");
    }

    /// <summary>What the file itself holds for a key, read past the store.</summary>
    private object? OnDisk(string key)
    {
        // Read-only and unpooled, so the check can't change the file and leaves no connection open
        // behind it. The result is null when the key has no row, and a long for a whole number.
        using var c = new SqliteConnection($"Data Source={DbPath};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM kv WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar();
    }

    [Fact]
    public void Reads_see_a_write_at_once_and_the_file_holds_it_once_its_save_ticket_is_answered()
    {
        using var s = SqliteKeyValueStore.Open(DbPath);
        s.SetInt("level", 3);
        Assert.Equal(3, s.GetInt("level", 0));
        // Writing a string over a number changes the key's kind, so the last write decides how it
        // reads.
        s.SetString("level", "three");
        Assert.Equal("three", s.GetString("level", ""));
        long ticket = s.RequestSave();
        WaitSaved(s, ticket);
        Assert.Null(s.SaveProblem);
        Assert.Equal("three", OnDisk("level"));
    }

    [Fact]
    public void Checkpoints_off_the_writing_thread_lose_no_write_and_the_log_is_folded_in_at_close()
    {
        // Enough writes to pass the checkpoint threshold several times; the extra 7 keep the total
        // off an exact multiple.
        const int writes = SqliteKeyValueStore.CheckpointEvery * 5 + 7;
        using (var s = SqliteKeyValueStore.Open(DbPath))
        {
            for (int i = 0; i < writes; i++)
            {
                // Fifty keys are rewritten in turn, so a lost write shows up as an older number
                // under its key.
                s.SetInt("k" + (i % 50), i);
                if (i % 97 == 0)
                {
                    Assert.Equal(i, s.GetInt("k" + (i % 50), -1));
                    WaitSaved(s, s.RequestSave()); // batches of every size, so the checkpoints have commits to follow
                }
            }
            // Checkpoints run on another thread and may lag behind the loop, so the test keeps
            // asking for saves for up to ten seconds until one is counted.
            var until = DateTime.UtcNow.AddSeconds(10);
            while (s.CheckpointsDone == 0 && DateTime.UtcNow < until) WaitSaved(s, s.RequestSave());
            Assert.True(s.CheckpointsDone > 0, "no checkpoint ran");
        }
        SqliteConnection.ClearAllPools();
        var wal = DbPath + "-wal";
        // SQLite may delete the log or leave it empty; either means its content is in the main
        // file.
        Assert.True(!File.Exists(wal) || new FileInfo(wal).Length == 0, "the log was left behind");
        using var again = SqliteKeyValueStore.Open(DbPath);
        for (int k = 0; k < 50; k++)
        {
            // The last i below writes with i % 50 == k. With 107 writes and k = 3: (106 - 3) % 50
            // = 3 and 106 - 3 = 103, which was indeed written to k3.
            int last = writes - 1 - ((writes - 1 - k) % 50);
            Assert.Equal(last, again.GetInt("k" + k, -1));
        }
    }

    [Fact]
    public void A_number_wider_than_an_int_is_read_whole_and_saturates_where_an_int_is_asked_for()
    {
        // Opening the store creates the kv table that the plain SQL below inserts into.
        using (var s = SqliteKeyValueStore.Open(DbPath)) s.SetInt("seed", 1);
        using (var c = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Values SetInt can't write: 2^32 + 1, which a plain cast would wrap to 1, one below
            // int.MinValue, and a fraction.
            cmd.CommandText = "INSERT INTO kv(key, kind, value) VALUES('big', 0, 4294967297), ('low', 0, -2147483649), ('real', 0, 2.5)";
            cmd.ExecuteNonQuery();
        }
        using var again = SqliteKeyValueStore.Open(DbPath);
        Assert.True(again.TryGetInteger("big", out long big));
        Assert.Equal(4294967297L, big);
        Assert.Equal(int.MaxValue, again.GetInt("big", 0));
        Assert.Equal(int.MinValue, again.GetInt("low", 0));
        // A fraction isn't cut down to a whole number: it reads as the default, though Entries
        // still lists it.
        Assert.False(again.TryGetInteger("real", out _));
        Assert.Equal(7, again.GetInt("real", 7));
        Assert.Contains(new KeyValuePair<string, string>("real", "2.5"), again.Entries());
    }

    public static TheoryData<string> StoreKinds => new() { "file", "read-only file", "memory" };

    [Theory]
    [MemberData(nameof(StoreKinds))]
    public void Closing_a_store_twice_is_harmless_and_later_writes_stay_in_memory(string kind)
    {
        // The read-only store needs an existing file, and "kept" is the row that must still be
        // there at the end.
        if (kind != "memory") using (var first = SqliteKeyValueStore.Open(DbPath)) first.SetInt("kept", 4);
        IKeyValueStore s = kind switch
        {
            "file" => SqliteKeyValueStore.Open(DbPath),
            "read-only file" => SqliteKeyValueStore.OpenReadOnly(DbPath),
            _ => new MemoryKeyValueStore(),
        };
        s.Dispose();
        s.Dispose();
        s.SetInt("late", 1); // a write after closing never throws
        Assert.Equal(1, s.GetInt("late", 0));
        // After closing, nothing is left to save in the background, so the ticket must be answered
        // at once, without the polling of WaitSaved.
        Assert.True(s.IsSaved(s.RequestSave()));
        s.Dispose();
        if (kind != "memory")
        {
            // The late write was readable from the closed store but must not have reached the
            // file.
            Assert.Null(OnDisk("late"));
            Assert.Equal(4L, OnDisk("kept"));
        }
    }

    [Fact]
    public void Two_stores_writing_one_file_at_once_lose_nothing_and_keep_it_sound()
    {
        const int perWriter = 300;
        var stores = new[] { SqliteKeyValueStore.Open(DbPath), SqliteKeyValueStore.Open(DbPath) };
        // Holds both threads at the start, so their writes overlap instead of running one after
        // the other.
        using var go = new ManualResetEventSlim();
        var threads = stores.Select((s, w) => new Thread(() =>
        {
            go.Wait();
            for (int i = 0; i < perWriter; i++)
            {
                s.SetInt($"w{w}-{i}", i);
                // Both writers fight over this key with separate ranges, 0 to 299 and 10000 to
                // 10299, so the value shows whose write it was.
                s.SetInt("shared", w * 10_000 + i);
                // The length equals i, so the reader can check each string without keeping a copy;
                // i = 0 stores an empty one.
                if (i % 3 == 0) s.SetString($"w{w}-s{i}", new string('x', i));
            }
        })).ToArray();
        foreach (var t in threads) t.Start();
        go.Set();
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(60)));
        // Closing writes out what is still pending, so it has to come before the file is reopened
        // and checked.
        foreach (var s in stores) s.Dispose();

        using (var s = SqliteKeyValueStore.Open(DbPath))
        {
            for (int w = 0; w < 2; w++)
                for (int i = 0; i < perWriter; i++)
                {
                    Assert.Equal(i, s.GetInt($"w{w}-{i}", -1));
                    if (i % 3 == 0) Assert.Equal(i, s.GetString($"w{w}-s{i}", "").Length);
                }
            // Either writer may come last, but the survivor must be that writer's own final value:
            // 299 or 10299.
            Assert.Contains(s.GetInt("shared", -1), new[] { perWriter - 1, 10_000 + perWriter - 1 });
        }
        using var check = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        check.Open();
        using var cmd = check.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        Assert.Equal("ok", cmd.ExecuteScalar());
    }

    /// <summary>Files that will never open are moved aside and replaced; a path that cannot hold a file at all
    /// (a folder in its place) leaves the game on memory.</summary>
    public static TheoryData<string, bool> BadFiles => new()
    {
        { "garbage", true }, { "text", true }, { "foreign-database", true }, { "directory", false },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_kept_aside_byte_for_byte_and_the_game_saves_to_a_fresh_one(string kind, bool movedAside)
    {
        byte[]? before = null;
        switch (kind)
        {
            case "garbage":
                before = new byte[8192];
                // The fixed seed gives the same bytes on every run.
                new Random(7).NextBytes(before);
                File.WriteAllBytes(DbPath, before);
                break;
            case "text":
                File.WriteAllText(DbPath, "coins=42\nlevel=3\n");
                break;
            case "foreign-database":
                // A sound SQLite file with another program's table, so it opens as a database but
                // isn't a store.
                using (var c = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "CREATE TABLE scores(player TEXT, points INTEGER); INSERT INTO scores VALUES('a', 1);";
                    cmd.ExecuteNonQuery();
                }
                break;
            case "directory":
                Directory.CreateDirectory(DbPath);
                break;
        }
        // Keeps the bytes for the comparison with the file moved aside. The garbage case already
        // has them, and a folder has none to read.
        if (kind != "directory") before ??= File.ReadAllBytes(DbPath);
        var filesBefore = Directory.GetFileSystemEntries(_dir).Order(StringComparer.Ordinal).ToArray();
        // The notices are static and are counted below, so any left from an earlier test must go
        // first.
        DamagedFiles.Clear();

        var lines = new List<(LogLevel Level, string Line)>();
        void Listen(LogLevel level, string line) => lines.Add((level, line));
        Log.LineWritten += Listen;
        bool opened;
        // The handler comes off right after the open, so lines holds what OpenFile logged and
        // nothing from the later writes.
        try { opened = Store.OpenFile(DbPath); }
        finally { Log.LineWritten -= Listen; }

        var line = Assert.Single(lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(Path.GetFullPath(DbPath), line.Line);
        // One problem makes one log line, even when the underlying message spans several.
        Assert.DoesNotContain('\n', line.Line);
        var notice = Assert.Single(DamagedFiles.Notices);
        Store.SetInt("coins", 5); // the game goes on
        Assert.Equal(5, Store.GetInt("coins"));
        if (movedAside)
        {
            Assert.True(opened);
            Assert.True(Store.IsPersistent);
            var kept = Assert.Single(Directory.GetFiles(_dir, "progress.db.damaged-*"));
            Assert.Matches(@"progress\.db\.damaged-\d{8}-\d{6}$", kept);
            Assert.Contains(kept, line.Line);
            Assert.Contains(Path.GetFileName(kept), notice);
            Assert.Equal(before, File.ReadAllBytes(kept));
            // Takes the static Store off the file, so the 5 read next comes from the disk and not
            // from memory.
            Store.Use(new MemoryKeyValueStore());
            using var fresh = SqliteKeyValueStore.Open(DbPath);
            Assert.Equal(5, fresh.GetInt("coins", -1));
        }
        else
        {
            Assert.False(opened);
            Assert.False(Store.IsPersistent);
            Assert.Contains("will not be saved", line.Line);
            // When nothing can be moved aside, the folder must be left exactly as it was, with no
            // stray files.
            Assert.Equal(filesBefore, Directory.GetFileSystemEntries(_dir).Order(StringComparer.Ordinal));
        }
        DamagedFiles.Clear();
    }

    [Fact]
    public void The_store_facade_writes_through_to_its_file()
    {
        // The "sub" folder doesn't exist yet, so OpenFile has to create it.
        Assert.True(Store.OpenFile(Path.Combine(_dir, "sub", "progress.db")));
        Assert.True(Store.IsPersistent);
        Store.SetInt("best", 12);
        Store.SetString("skin", "red");
        Assert.True(Store.HasKey("best"));
        // Swapping in an empty store shows that the facade reads from the current one. Reopening
        // the file must then bring back both values, so the swap may not drop unsaved writes.
        Store.Use(new MemoryKeyValueStore());
        Assert.False(Store.HasKey("best"));
        Assert.True(Store.OpenFile(Path.Combine(_dir, "sub", "progress.db")));
        Assert.Equal(12, Store.GetInt("best"));
        Assert.Equal("red", Store.GetString("skin"));
        Assert.Equal(0, Store.GetInt("missing"));
        Store.DeleteKey("best");
        Assert.False(Store.HasKey("best"));
    }
}
