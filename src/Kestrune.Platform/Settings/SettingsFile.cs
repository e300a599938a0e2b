using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;
using Kestrune.Engine;

namespace Kestrune.Platform;

/// <summary>
/// A settings file of the data folder in JSON. A missing file is written with the defaults on first start, so the
/// player can see and edit every value. A file that is not JSON of the right shape is renamed beside itself
/// (<c>ads.json.damaged-20261223-114501</c>, byte for byte), the defaults are written in its place, one log line
/// names both and the player gets a notice; a file that cannot be read at all (no rights) is left alone and the
/// defaults serve this run. Fields missing from the file keep their defaults, a field that holds null or a value of
/// the wrong kind takes its default (<see cref="SettingsShape"/>), and a record that knows its ranges
/// (<see cref="ISelfRepairing{T}"/>) sets each out-of-range field back to its default; one line says which.
/// </summary>
public static class SettingsFile
{
    /// <summary>The compiled reader and writer of a settings record (<see cref="SettingsJsonContext"/>). Looked up
    /// before the file is touched, so a record missing from the context is a programming error, never a damaged file.</summary>
    private static JsonTypeInfo<T> TypeInfo<T>() =>
        SettingsJsonContext.Default.GetTypeInfo(typeof(T)) as JsonTypeInfo<T>
        ?? throw new InvalidOperationException($"{typeof(T).Name} is not listed in {nameof(SettingsJsonContext)}");

    private static readonly JsonDocumentOptions Document = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static T Load<T>(string path, Func<T> defaults) where T : class
    {
        string name = Path.GetFileName(path);
        if (!File.Exists(path))
        {
            var fresh = defaults();
            Save(path, fresh);
            return fresh;
        }
        var json = TypeInfo<T>();
        T value;
        var fallback = defaults();
        var repaired = new List<string>();
        try
        {
            // Everything that can find the file unfit runs in here, down to the record's own range checks, so no
            // file that parses but does not fit can end a launch: it is repaired, or kept aside like a broken one.
            JsonNode? node;
            using (var stream = File.OpenRead(path)) node = JsonNode.Parse(stream, documentOptions: Document);
            if (node is not JsonObject file)
                throw new JsonException($"the file holds {SettingsShape.KindOf(node)}, not an object");
            repaired.AddRange(SettingsShape.Fit(file, (JsonObject)JsonSerializer.SerializeToNode(fallback, json)!));
            value = JsonSerializer.Deserialize(file, json) ?? throw new JsonException("the file holds null");
            if (value is ISelfRepairing<T> record) repaired.AddRange(record.Repair(fallback));
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or IOException or UnauthorizedAccessException)
        {
            // Not JSON of this shape: keep it aside and start from the defaults on disk. Not readable at all (no
            // rights): leave it alone, the defaults serve this run.
            var fresh = defaults();
            bool broken = e is JsonException or NotSupportedException;
            if (broken && DamagedFiles.MoveAside(path) is { } keptAs)
            {
                Save(path, fresh);
                Log.Error($"{name}: cannot be read ({FirstLine(e.Message)}); kept it as {keptAs} and wrote the defaults to {path}");
                DamagedFiles.AddNotice(DamagedFiles.KeptAsideNotice("settings file " + name, keptAs));
            }
            else
            {
                Log.Error($"{name}: cannot be read ({FirstLine(e.Message)}); the defaults are used for this run and the file is left as it is");
            }
            return fresh;
        }
        if (repaired.Count > 0)
        {
            // Saved as repaired, so the next start reads the same values (a replaced account key stays).
            Log.Error($"{name}: {string.Join("; ", repaired)}");
            Save(path, value);
        }
        return value;
    }

    /// <summary>Writes the file through a temporary one, so a crash never leaves half a file. A write that fails
    /// (a full disk) is kept and written again when the game next saves its progress; the first failure is logged
    /// and the player told once.</summary>
    public static bool Save<T>(string path, T value) => SafeFile.Write(path, JsonSerializer.Serialize(value, TypeInfo<T>()), "settings");

    private static string FirstLine(string message)
    {
        int nl = message.IndexOf('\n');
        return (nl < 0 ? message : message[..nl]).Trim();
    }
}
