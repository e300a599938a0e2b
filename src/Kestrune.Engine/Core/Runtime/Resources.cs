namespace Kestrune.Engine;

/// <summary>
/// Object templates and text resources by resource path (for example "Characters/{0}" or "DataTable/{0}").
/// Templates are registered by the game's content set-up; texts are registered, or read from files
/// under <see cref="TextRoot"/> (path + ".xml", ".txt" or as given). Registrations belong to the running world
/// (see <see cref="World"/> on run state).
/// </summary>
public static class Resources
{
    private static Dictionary<string, GameObject> Templates => RunState.Current.Templates;
    private static Dictionary<string, string> Texts => RunState.Current.Texts;

    /// <summary>Folder that holds text resources as files; by default "Resources" beside the program.</summary>
    public static string TextRoot { get => RunState.Current.TextRoot; set => RunState.Current.TextRoot = value; }

    /// <summary>A text resource file larger than this is not read (a stray or crafted file must not stall the game).</summary>
    public const long MaxTextBytes = 4 << 20;

    public static void RegisterTemplate(string path, GameObject template)
    {
        if (!template.IsTemplate) throw new ArgumentException("only templates (GameObject.CreateTemplate) are resources", nameof(template));
        Templates[path] = template;
    }

    public static GameObject? LoadTemplate(string path) => Templates.TryGetValue(path, out var t) ? t : null;

    public static void RegisterText(string path, string text) => Texts[path] = text;

    /// <summary>Forgets a registered text (a file under <see cref="TextRoot"/> is found again).</summary>
    public static bool UnregisterText(string path) => Texts.Remove(path);

    /// <summary>The text at <paramref name="path"/>, or null when there is none.</summary>
    public static string? LoadText(string path)
    {
        if (Texts.TryGetValue(path, out var t)) return t;
        foreach (var candidate in new[] { path + ".xml", path + ".txt", path })
        {
            var file = Path.Combine(TextRoot, candidate);
            try
            {
                if (!File.Exists(file)) continue;
                long size = new FileInfo(file).Length;
                if (size > MaxTextBytes)
                {
                    Log.Info($"resources: {file} has {size} bytes, more than a text resource may ({MaxTextBytes}); not read");
                    return null;
                }
                return File.ReadAllText(file);
            }
            catch (IOException) { return null; }
            catch (UnauthorizedAccessException) { return null; }
        }
        return null;
    }

    public static void Clear()
    {
        Templates.Clear();
        Texts.Clear();
    }
}
