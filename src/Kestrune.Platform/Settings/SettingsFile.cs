using System.Text.Json;
using Kestrune.Engine;

namespace Kestrune.Platform;

/// <summary>
/// A settings file of the data folder in JSON. A missing file is written with the defaults on first start, so the
/// player can see and edit every value; a file that cannot be read or parsed gets one clear log line, is left byte
/// for byte as it was, and the defaults are used for this run. Fields missing from the file keep their defaults.
/// </summary>
public static class SettingsFile
{
    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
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
        try
        {
            using var stream = File.OpenRead(path);
            return JsonSerializer.Deserialize<T>(stream, Json) ?? throw new JsonException("the file holds null");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"{name}: cannot be read ({FirstLine(e.Message)}); the defaults are used for this run and the file is left as it is");
            return defaults();
        }
    }

    /// <summary>Writes the file through a temporary one, so a crash never leaves half a file. Failures are logged once.</summary>
    public static bool Save<T>(string path, T value)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            string tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(value, Json));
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
