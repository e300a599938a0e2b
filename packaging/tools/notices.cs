// Writes THIRD-PARTY-NOTICES.md from what a published build ships: the packages in its deps.json (the restore
// graph as it reached the program) with the licence each package declares in its nuspec, the .NET runtime pack,
// and the native libraries some packages carry inside them. Run by packaging/build-release.sh:
//   dotnet run packaging/tools/notices.cs -- PUBLISH_DIR/kestrune.deps.json OUTPUT.md
using System.Text;
using System.Text.Json;
using System.Xml.Linq;

if (args.Length != 2)
{
    Console.Error.WriteLine("usage: notices.cs DEPS_JSON OUTPUT_MD");
    return 2;
}

// Native code bundled inside a package, with its own licence: the nuspec names only the wrapper's.
var bundled = new Dictionary<string, (string Name, string Licence, string Url)>(StringComparer.OrdinalIgnoreCase)
{
    ["Raylib-cs"] = ("raylib (native library)", "Zlib", "https://github.com/raysan5/raylib"),
    ["SQLitePCLRaw.lib.e_sqlite3"] = ("SQLite (native library)", "blessing (public domain)", "https://sqlite.org/copyright.html"),
};

string packages = Environment.GetEnvironmentVariable("NUGET_PACKAGES") is { Length: > 0 } p
    ? p
    : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");

using var deps = JsonDocument.Parse(File.ReadAllText(args[0]));
var rows = new List<(string Name, string Version, string Licence, string Url, string Copyright)>();
foreach (var library in deps.RootElement.GetProperty("libraries").EnumerateObject())
{
    string type = library.Value.GetProperty("type").GetString() ?? "";
    int slash = library.Name.IndexOf('/');
    string id = library.Name[..slash], version = library.Name[(slash + 1)..];
    if (type == "runtimepack")
    {
        // One row for the runtime whichever platform it was published for: each ships the same version.
        rows.Add((".NET runtime (Microsoft.NETCore.App)", version, "MIT", "https://github.com/dotnet/runtime",
            "Copyright (c) .NET Foundation and Contributors"));
        continue;
    }
    if (type != "package") continue; // the program's own projects
    string nuspec = Path.Combine(packages, id.ToLowerInvariant(), version.ToLowerInvariant(), id.ToLowerInvariant() + ".nuspec");
    if (!File.Exists(nuspec))
    {
        Console.Error.WriteLine($"notices: no nuspec for {id} {version} at {nuspec} (restore first)");
        return 1;
    }
    var meta = XDocument.Load(nuspec).Root!.Elements().First(e => e.Name.LocalName == "metadata");
    string Get(string name) => meta.Elements().FirstOrDefault(e => e.Name.LocalName == name)?.Value.Trim() ?? "";
    var licenceElement = meta.Elements().FirstOrDefault(e => e.Name.LocalName == "license");
    string licence = licenceElement?.Attribute("type")?.Value switch
    {
        "expression" => licenceElement.Value.Trim(),
        "file" => FromFile(Path.Combine(Path.GetDirectoryName(nuspec)!, licenceElement.Value.Trim())),
        _ => Get("licenseUrl") is { Length: > 0 } url ? url : "see the package",
    };
    string project = Get("projectUrl") is { Length: > 0 } pu ? pu : "https://www.nuget.org/packages/" + id;
    rows.Add((id, version, licence, project, Get("copyright")));
    if (bundled.TryGetValue(id, out var native)) rows.Add((native.Name + ", in " + id, version, native.Licence, native.Url, ""));
}
// The packages only a package of its family pulls in (SQLitePCLRaw's bundle, say) are listed as deps.json has them.
rows.Sort((a, b) => string.Compare(a.Name, b.Name, StringComparison.OrdinalIgnoreCase));

var md = new StringBuilder();
md.AppendLine("# Third-party notices");
md.AppendLine();
md.AppendLine("Kestrune ships with the following components. This file is generated from the published program's");
md.AppendLine("dependency graph by `packaging/tools/notices.cs`; do not edit it by hand.");
md.AppendLine();
md.AppendLine("| component | version | licence | project | copyright |");
md.AppendLine("| --- | --- | --- | --- | --- |");
foreach (var r in rows) md.AppendLine($"| {r.Name} | {r.Version} | {r.Licence} | {r.Url} | {r.Copyright.Replace("|", "/")} |");
File.WriteAllText(args[1], md.ToString());
Console.WriteLine($"notices: {rows.Count} components to {args[1]}");
return 0;

// A licence shipped as a file: named when its text is one of the common ones, else pointed at.
static string FromFile(string file)
{
    string text = File.Exists(file) ? File.ReadAllText(file) : "";
    if (text.Contains("Permission is hereby granted, free of charge", StringComparison.Ordinal)) return "MIT (licence file in the package)";
    if (text.Contains("Apache License", StringComparison.Ordinal) && text.Contains("Version 2.0", StringComparison.Ordinal)) return "Apache-2.0 (licence file in the package)";
    if (text.Contains("This software is provided 'as-is'", StringComparison.Ordinal)) return "Zlib (licence file in the package)";
    return "licence file " + Path.GetFileName(file) + " in the package";
}
