// Zips a folder for the release (the folder itself is the archive's top entry) with each file's Unix mode kept,
// so the macOS program and the Linux launcher stay executable; or lists an archive as "mode size path" lines.
//   dotnet run packaging/tools/zip.cs -- create FOLDER ARCHIVE.zip [EPOCH]
//   dotnet run packaging/tools/zip.cs -- list ARCHIVE.zip
//   dotnet run packaging/tools/zip.cs -- cat ARCHIVE.zip ENTRY > FILE
using System.IO.Compression;

if (args.Length >= 3 && args[0] == "create")
{
    string folder = Path.GetFullPath(args[1]), archive = Path.GetFullPath(args[2]);
    // One timestamp for every entry (the commit's time when given) so the same tree zips to the same bytes.
    var when = args.Length > 3 && long.TryParse(args[3], out long s) ? DateTimeOffset.FromUnixTimeSeconds(s) : DateTimeOffset.UtcNow;
    if (File.Exists(archive)) File.Delete(archive);
    using var zip = ZipFile.Open(archive, ZipArchiveMode.Create);
    string top = Path.GetFileName(folder);
    foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
    {
        string name = top + "/" + Path.GetRelativePath(folder, file).Replace('\\', '/');
        var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        entry.LastWriteTime = when;
        var mode = OperatingSystem.IsWindows() ? (UnixFileMode)0b110_100_100 : File.GetUnixFileMode(file);
        entry.ExternalAttributes = (int)(((uint)mode | 0x8000u) << 16); // S_IFREG | permissions
        using var to = entry.Open();
        using var from = File.OpenRead(file);
        from.CopyTo(to);
    }
    return 0;
}
if (args.Length == 2 && args[0] == "list")
{
    using var zip = ZipFile.OpenRead(args[1]);
    foreach (var e in zip.Entries)
        Console.WriteLine($"{Convert.ToString((e.ExternalAttributes >> 16) & 0xFFF, 8).PadLeft(4, '0')} {e.Length} {e.FullName}");
    return 0;
}
if (args.Length == 3 && args[0] == "cat")
{
    using var zip = ZipFile.OpenRead(args[1]);
    var entry = zip.GetEntry(args[2]);
    if (entry is null)
    {
        Console.Error.WriteLine($"zip: no entry {args[2]} in {args[1]}");
        return 1;
    }
    using var from = entry.Open();
    using var to = Console.OpenStandardOutput();
    from.CopyTo(to);
    return 0;
}
Console.Error.WriteLine("usage: zip.cs create FOLDER ARCHIVE.zip [EPOCH] | zip.cs list ARCHIVE.zip | zip.cs cat ARCHIVE.zip ENTRY");
return 2;
