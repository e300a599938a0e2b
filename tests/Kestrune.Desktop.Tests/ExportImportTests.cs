/*
 * Carries a player's progress from one data folder to another through the program's own command
 * line. PlayAndExport fills the Played folder and writes the zip; the tests then import it, or a
 * spoiled copy from Tamper, into Fresh. Progress describes what the player owns as text, so two
 * folders can be compared by meaning, while Files hashes the files themselves to prove that a
 * refused import changed nothing. All of it lives under one temporary root per test.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Kestrune.Desktop.Tests;

/// <summary>The whole progress carried in one file: <c>--export</c> on one data folder, <c>--import</c> on another.</summary>
public sealed class ExportImportTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("kestrune-carry-").FullName;
    /// <summary>
    /// This folder and Fresh are only paths here; the launches that name them have to create them.
    /// </summary>
    private string Played => Path.Combine(_root, "played");
    private string Fresh => Path.Combine(_root, "fresh");
    private string ExportFile => Path.Combine(_root, "save.zip");

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private static (int Code, string Output, string Errors) Run(string dir, params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.Run(new[] { "--data-dir", dir }.Concat(args).ToArray(), KestruneGame.Setup(output), output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>Three levels and a daily run played, then the export written.</summary>
    private void PlayAndExport()
    {
        // Three levels and one daily run make the four won runs that the restore test looks for in
        // the statistics.
        Assert.Equal(0, Run(Played, "--headless", "--autoplay", "--levels", "3", "--seed", "1").Code);
        Assert.Equal(0, Run(Played, "--headless", "--autoplay", "--daily", "--seed", "2").Code);
        var (code, _, errors) = Run(Played, "--export", ExportFile);
        Assert.True(code == 0, errors);
    }

    /// <summary>What a data folder holds for the player: store keys, statistics, services profile and scores, best films.</summary>
    private static string Progress(string dir)
    {
        // Built by running the program's own read-out commands on the folder, then reading the
        // services store and the films directly. Missing parts are skipped, so a folder without
        // them still gives a text.
        var text = new StringBuilder();
        text.AppendLine(Run(dir, "--dump-store").Output);
        text.AppendLine(Run(dir, "--stats").Output);
        string services = Path.Combine(dir, "services.db");
        if (File.Exists(services))
        {
            // Read-only, so looking changes nothing; without pooling the file is closed on dispose
            // and does not stay held against a later import or the folder's deletion.
            using var c = new SqliteConnection($"Data Source={services};Mode=ReadOnly;Pooling=False");
            c.Open();
            // Sorted, because row order is otherwise not guaranteed and the texts are compared
            // whole.
            foreach (var sql in new[] { "SELECT id || name FROM profiles ORDER BY id", "SELECT board || profile || value FROM scores ORDER BY board, profile" })
            {
                using var q = c.CreateCommand();
                q.CommandText = sql;
                using var r = q.ExecuteReader();
                while (r.Read()) text.AppendLine(r.GetString(0));
            }
        }
        string replays = Path.Combine(dir, "replays");
        // Films whose names start with "run-" are left out: best-L003.krpl counts, run-1.krpl
        // would not. Names are sorted and contents hashed, so a film with the right name but other
        // bytes shows up as a difference.
        if (Directory.Exists(replays))
            foreach (var f in Directory.EnumerateFiles(replays, "*-*.krpl").Where(f => !Path.GetFileName(f).StartsWith("run-", StringComparison.Ordinal)).Order())
                text.AppendLine(Path.GetFileName(f) + " " + Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))));
        return text.ToString();
    }

    /// <summary>
    /// Logs and lock files are left out, as a launch may touch them even when it refuses the
    /// import. Keys are relative paths, so files in subfolders count too.
    /// </summary>
    private static Dictionary<string, string> Files(string dir) => Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
        .Where(f => !f.EndsWith(".log", StringComparison.Ordinal) && !f.EndsWith(".lock", StringComparison.Ordinal))
        .ToDictionary(f => Path.GetRelativePath(dir, f), f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))));

    [Fact]
    public void An_export_imported_on_a_fresh_folder_restores_everything()
    {
        PlayAndExport();
        // Read before the import, so the comparison is with the state that was exported.
        string before = Progress(Played);
        Assert.Contains("best-L003.krpl", before);
        Assert.Contains("daily-", before);
        Assert.Contains("\"runs_won\": 4", before);

        var (code, output, errors) = Run(Fresh, "--import", ExportFile, "--yes");
        Assert.True(code == 0, errors);
        Assert.Contains("kept as", output);
        Assert.Equal(before, Progress(Fresh));

        // Playing on from the imported progress starts at level 4.
        Assert.Contains("level 4: ", Run(Fresh, "--headless", "--autoplay", "--levels", "1", "--seed", "3").Output);
    }

    [Fact]
    public void Importing_keeps_the_progress_it_replaces_as_a_backup_that_imports_back()
    {
        PlayAndExport();
        Assert.Equal(0, Run(Fresh, "--headless", "--autoplay", "--levels", "1", "--seed", "5").Code);
        // The folder's own progress, which the first import replaces and the backup must bring
        // back.
        string own = Progress(Fresh);
        Assert.Equal(0, Run(Fresh, "--import", ExportFile, "--yes").Code);
        // The path is taken now, while there is just one backup.
        string backup = Assert.Single(Directory.GetFiles(Path.Combine(Fresh, "backups")));

        Assert.Equal(0, Run(Fresh, "--import", backup, "--yes").Code);
        Assert.Equal(own, Progress(Fresh));
    }

    public static TheoryData<string> Tamperings => new() { "byte", "unlisted", "missing", "format", "version", "not-zip", "truncated", "name" };

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void A_damaged_or_foreign_export_is_refused_with_one_line_and_changes_nothing(string how)
    {
        PlayAndExport();
        Assert.Equal(0, Run(Fresh, "--headless", "--autoplay", "--levels", "1", "--seed", "5").Code);
        var before = Files(Fresh);
        string bad = Path.Combine(_root, "bad.zip");
        // Written beside Fresh, not inside it, so the bad file cannot upset the comparison of the
        // folder.
        File.WriteAllBytes(bad, Tamper(File.ReadAllBytes(ExportFile), how));

        var (code, output, errors) = Run(Fresh, "--import", bad, "--yes");
        Assert.Equal(1, code);
        Assert.Equal("", output);
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("bad.zip is refused: ", line);
        Assert.EndsWith("nothing changed", line.TrimEnd());
        Assert.Equal(before, Files(Fresh));
    }

    /// <summary>
    /// Returns a copy of the export spoiled in one way. Two cases work on the raw bytes; the others
    /// unpack the entries, change one thing and zip them again, so the result is still a
    /// well-formed zip and the import has to notice the change in its content.
    /// </summary>
    private static byte[] Tamper(byte[] export, string how)
    {
        if (how == "not-zip") return Encoding.UTF8.GetBytes("just some text, not a zip at all");
        // A zip keeps its directory at the end, so the first half has none.
        if (how == "truncated") return export[..(export.Length / 2)];
        var entries = new List<(string Name, byte[] Bytes)>();
        using (var zip = new ZipArchive(new MemoryStream(export), ZipArchiveMode.Read))
            foreach (var e in zip.Entries)
            {
                using var s = e.Open();
                using var m = new MemoryStream();
                s.CopyTo(m);
                entries.Add((e.FullName, m.ToArray()));
            }
        // The manifest is taken to be the first entry of the export; the cases below that edit
        // entries[0] rely on that order.
        string manifest = Encoding.UTF8.GetString(entries[0].Bytes);
        switch (how)
        {
            case "byte":
                var db = entries.FindIndex(e => e.Name == "progress.db");
                // Flips one bit of the middle byte. The array is shared with the list's tuple, so
                // the change needs no writing back.
                entries[db].Bytes[entries[db].Bytes.Length / 2] ^= 0x40;
                break;
            // An extra film that the manifest does not mention.
            case "unlisted": entries.Add(("replays/best-L099.krpl", new byte[] { 1, 2, 3 })); break;
            // The entry goes but the manifest stays as it was.
            case "missing": entries.RemoveAll(e => e.Name == "services.db"); break;
            // Replace leaves the text alone when nothing matches, spacing included. If the
            // manifest's wording changes, this case and the next would pass on a good export, and
            // the test would fail because the import succeeds.
            case "format": entries[0] = (entries[0].Name, Encoding.UTF8.GetBytes(manifest.Replace("kestrune-save", "other-game-save"))); break;
            case "version": entries[0] = (entries[0].Name, Encoding.UTF8.GetBytes(manifest.Replace("\"version\": 1", "\"version\": 9"))); break;
            case "name":
                // Manifest and entry are renamed alike, so they still agree and only the path
                // leading out of the folder is wrong.
                entries[0] = (entries[0].Name, Encoding.UTF8.GetBytes(manifest.Replace("\"progress.db\"", "\"../progress.db\"")));
                var i = entries.FindIndex(e => e.Name == "progress.db");
                entries[i] = ("../progress.db", entries[i].Bytes);
                break;
        }
        using var buffer = new MemoryStream();
        // The archive writes its directory when disposed, so this block must end before ToArray;
        // leaveOpen keeps the buffer usable after that.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, bytes) in entries)
            {
                // Closed on each turn, since a zip being created allows just one entry open for
                // writing at a time.
                using var s = zip.CreateEntry(name).Open();
                s.Write(bytes);
            }
        return buffer.ToArray();
    }
}
