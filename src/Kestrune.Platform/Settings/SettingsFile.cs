using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Kestrune.Engine;

namespace Kestrune.Platform;

/// <summary>
/// A settings file of the data folder in JSON. A missing file is written with the defaults on first start, so the
/// player can see and edit every value. A file that is not JSON of the right shape is renamed beside itself
/// (<c>ads.json.damaged-20261223-114501</c>, byte for byte), the defaults are written in its place, one log line
/// names both and the player gets a notice; a file that cannot be read at all (no rights) is left alone and the
/// defaults serve this run. Fields missing from the file keep their defaults, and a record that knows its ranges
/// (<see cref="ISelfRepairing{T}"/>) sets each out-of-range field back to its default, saying which.
/// </summary>
public static class SettingsFile
{
    /// <summary>The compiled reader and writer of a settings record (<see cref="SettingsJsonContext"/>). Looked up
    /// before the file is touched, so a record missing from the context is a programming error, never a damaged file.</summary>
    private static JsonTypeInfo<T> TypeInfo<T>() =>
        SettingsJsonContext.Default.GetTypeInfo(typeof(T)) as JsonTypeInfo<T>
        ?? throw new InvalidOperationException($"{typeof(T).Name} is not listed in {nameof(SettingsJsonContext)}");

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
        try
        {
            using var stream = File.OpenRead(path);
            value = JsonSerializer.Deserialize(stream, json) ?? throw new JsonException("the file holds null");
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
        if (value is ISelfRepairing<T> record && record.Repair(defaults()) is { Count: > 0 } repaired)
        {
            // Saved as repaired, so the next start reads the same values (a replaced account key stays).
            Log.Error($"{name}: {string.Join("; ", repaired)}");
            Save(path, value);
        }
        return value;
    }

    /// <summary>Writes the file through a temporary one, so a crash never leaves half a file. Failures are logged once.</summary>
    public static bool Save<T>(string path, T value)
    {
        var json = TypeInfo<T>();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            string tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(value, json));
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{Path.GetFileName(path)}: cannot be written ({FirstLine(e.Message)})");
            return false;
        }
    }

    private static string FirstLine(string message)
    {
        int nl = message.IndexOf('\n');
        return (nl < 0 ? message : message[..nl]).Trim();
    }
}
