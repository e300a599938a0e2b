using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using Kestrune.Engine;
using Kestrune.Game.Platform;
using Kestrune.Game.Replays;

namespace Kestrune.Game.Services;

/// <summary>
/// The whole progress as one file a player can carry, and the block the cloud saved game holds: a zip with
/// <c>manifest.json</c> (format, version, build, time, and the SHA-256 and length of every other entry) and copies
/// of the data folder's databases (the progress store with its statistics, the services' profile and scores) and
/// the best replays (<c>replays/best-*.krpl</c>, <c>replays/daily-*.krpl</c>).
/// <para>Reading one checks everything before anything changes: the manifest's format and version, every entry
/// listed and present with its hash and length, no entry unlisted, no name outside the known ones. A file that
/// fails is refused with one line. Putting one in place first keeps the current progress aside as a backup
/// export (<c>backups/</c>), then replaces the files, each by a temporary file renamed over the old one.</para>
/// </summary>
public static class SaveArchive
{
    public const string Format = "kestrune-save";
    public const int Version = 1;
    public const string ManifestName = "manifest.json";
    public const string BackupFolder = "backups";

    /// <summary>Larger than any honest export (the replays are capped, the databases small).</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    private static readonly WorldLocal<string[]> DatabasesValue = new(new[] { "progress.db" });

    /// <summary>The database files of the data folder an export carries (the program adds the services' one).</summary>
    public static string[] Databases { get => DatabasesValue.Value; set => DatabasesValue.Value = value; }

    /// <summary>The export of <paramref name="dataFolder"/> as it stands now.</summary>
    public static byte[] Build(string dataFolder)
    {
        var entries = new List<(string Name, byte[] Bytes)>();
        string scratch = Path.Combine(Path.GetTempPath(), "kestrune-export-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(scratch);
        try
        {
            foreach (var db in Databases)
            {
                string file = Path.Combine(dataFolder, db);
                if (!File.Exists(file)) continue;
                string copy = Path.Combine(scratch, db);
                SqliteFile.Snapshot(file, copy);
                entries.Add((db, File.ReadAllBytes(copy)));
            }
        }
        finally
        {
            try { Directory.Delete(scratch, recursive: true); } catch (IOException) { }
        }
        string replays = Path.Combine(dataFolder, ReplayStore.FolderName);
        if (Directory.Exists(replays))
            foreach (var f in Directory.EnumerateFiles(replays).Order(StringComparer.Ordinal))
                if (IsKeptFilm(Path.GetFileName(f))) entries.Add((ReplayStore.FolderName + "/" + Path.GetFileName(f), File.ReadAllBytes(f)));

        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, ManifestName, Manifest(entries));
            foreach (var (name, bytes) in entries) Add(zip, name, bytes);
        }
        return buffer.ToArray();
    }

    private static bool IsKeptFilm(string name) =>
        ReplayStore.BestLevelOf(name) is not null || ReplayStore.DailyDayOf(name) is not null;

    private static void Add(ZipArchive zip, string name, byte[] bytes)
    {
        var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        entry.LastWriteTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero); // the same content gives the same file
        using var s = entry.Open();
        s.Write(bytes);
    }

    private static byte[] Manifest(List<(string Name, byte[] Bytes)> entries)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteNumber("version", Version);
            w.WriteString("build", BuildInfo.Id);
            w.WriteNumber("saved_at", Time.UtcNow.Ticks);
            w.WriteStartArray("entries");
            foreach (var (name, bytes) in entries)
            {
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteNumber("bytes", bytes.Length);
                w.WriteString("sha256", Convert.ToHexStringLower(SHA256.HashData(bytes)));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Writes a file whole or not at all: a temporary file, flushed to the disk, renamed over the target.</summary>
    public static void WriteFile(string path, byte[] bytes)
    {
        string temp = path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";
        try
        {
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { }
            throw;
        }
    }

    /// <summary>When a sound export was written (UTC ticks), or 0.</summary>
    public static long SavedAt(byte[] file)
    {
        try
        {
            using var zip = new ZipArchive(new MemoryStream(file, writable: false), ZipArchiveMode.Read);
            if (zip.GetEntry(ManifestName) is not { } m) return 0;
            using var doc = JsonDocument.Parse(ReadEntry(m));
            return doc.RootElement.TryGetProperty("saved_at", out var t) ? t.GetInt64() : 0;
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or InvalidOperationException or FormatException or IOException)
        {
            return 0;
        }
    }

    /// <summary>The two exports carry the same progress (every entry the same, whenever each was written).</summary>
    public static bool SameContent(Dictionary<string, byte[]> a, Dictionary<string, byte[]> b) =>
        a.Count == b.Count && a.All(e => b.TryGetValue(e.Key, out var other) && e.Value.AsSpan().SequenceEqual(other));

    /// <summary>The entries of a sound export by name, or the one line that says why it is refused.</summary>
    public static Dictionary<string, byte[]>? Read(byte[] file, out string? refusal)
    {
        refusal = null;
        try
        {
            if (file.Length > MaxBytes) { refusal = "the file is too large to be an export of this game"; return null; }
            using var zip = new ZipArchive(new MemoryStream(file, writable: false), ZipArchiveMode.Read);
            var manifestEntry = zip.GetEntry(ManifestName);
            if (manifestEntry is null) { refusal = "it is not an export of this game (no manifest)"; return null; }
            var manifest = ReadEntry(manifestEntry);
            using var doc = JsonDocument.Parse(manifest);
            var root = doc.RootElement;
            if (!root.TryGetProperty("format", out var format) || format.GetString() != Format)
            {
                refusal = "it is not an export of this game";
                return null;
            }
            if (!root.TryGetProperty("version", out var version) || version.GetInt32() != Version)
            {
                refusal = "it is an export of another version of the game";
                return null;
            }
            var listed = new Dictionary<string, (long Bytes, string Sha)>(StringComparer.Ordinal);
            foreach (var e in root.GetProperty("entries").EnumerateArray())
                listed[e.GetProperty("name").GetString() ?? ""] = (e.GetProperty("bytes").GetInt64(), e.GetProperty("sha256").GetString() ?? "");
            var result = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var entry in zip.Entries)
            {
                if (entry.FullName == ManifestName) continue;
                if (!listed.TryGetValue(entry.FullName, out var expected) || !IsKnownName(entry.FullName))
                {
                    refusal = "it holds an entry its manifest does not list";
                    return null;
                }
                if (entry.Length != expected.Bytes || entry.Length > MaxBytes) { refusal = "an entry does not have the length its manifest gives"; return null; }
                var bytes = ReadEntry(entry);
                if (Convert.ToHexStringLower(SHA256.HashData(bytes)) != expected.Sha)
                {
                    refusal = "it is damaged (an entry does not match its SHA-256)";
                    return null;
                }
                result[entry.FullName] = bytes;
            }
            if (result.Count != listed.Count) { refusal = "an entry its manifest lists is missing"; return null; }
            return result;
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or InvalidOperationException or KeyNotFoundException or FormatException or IOException)
        {
            refusal = "it is damaged or not an export of this game";
            return null;
        }
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        using var s = entry.Open();
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    private static bool IsKnownName(string name) =>
        Databases.Contains(name, StringComparer.Ordinal)
        || (name.StartsWith(ReplayStore.FolderName + "/", StringComparison.Ordinal) && IsKeptFilm(name[(ReplayStore.FolderName.Length + 1)..]));

    /// <summary>Puts a sound export's entries in place in <paramref name="dataFolder"/> (nothing of it may be open):
    /// the current progress is first kept as a backup export, whose path is returned. The best films the export
    /// does not hold go (they belong to the progress being replaced); the recent runs stay.</summary>
    /// <param name="only">the databases to put in place (default all of <see cref="Databases"/>): a running game
    /// cannot swap a database another part holds open.</param>
    public static string Apply(Dictionary<string, byte[]> entries, string dataFolder, IReadOnlyCollection<string>? only = null)
    {
        string backups = Path.Combine(dataFolder, BackupFolder);
        Directory.CreateDirectory(backups);
        string backup = Path.Combine(backups, "before-import-" + Time.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".zip");
        WriteFile(backup, Build(dataFolder));

        foreach (var db in only ?? Databases)
        {
            string file = Path.Combine(dataFolder, db);
            // An old log beside a new file would be played into it: both go first.
            foreach (var side in new[] { file + "-wal", file + "-shm" })
                if (File.Exists(side)) File.Delete(side);
            if (entries.TryGetValue(db, out var bytes)) WriteFile(file, bytes);
            else if (File.Exists(file)) File.Delete(file);
        }
        string replays = Path.Combine(dataFolder, ReplayStore.FolderName);
        Directory.CreateDirectory(replays);
        foreach (var f in Directory.EnumerateFiles(replays))
            if (IsKeptFilm(Path.GetFileName(f)) && !entries.ContainsKey(ReplayStore.FolderName + "/" + Path.GetFileName(f))) File.Delete(f);
        foreach (var (name, bytes) in entries)
            if (name.StartsWith(ReplayStore.FolderName + "/", StringComparison.Ordinal))
                WriteFile(Path.Combine(replays, name[(ReplayStore.FolderName.Length + 1)..]), bytes);
        return backup;
    }
}
