namespace Kestrune.Desktop;

/// <summary>
/// What the command line asked for. The program's own options are typed properties; options a caller
/// added to the <see cref="CommandLine"/> (game options such as <c>--autoplay</c> or <c>--levels N</c>)
/// are read with <see cref="Has"/>, <see cref="GetInt"/> and <see cref="GetString"/> by their name.
/// </summary>
public sealed class Options
{
    private readonly Dictionary<string, string?> _extra = new(StringComparer.Ordinal);

    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public string? DataDir { get; set; }
    public ulong? Seed { get; set; }

    /// <summary>Window size from <c>--size WxH</c>; null when not given (the remembered size is used).</summary>
    public (int Width, int Height)? Size { get; set; }

    public bool Fullscreen { get; set; }

    /// <summary>Show the frame-time readout from the start (F3 switches it at any time).</summary>
    public bool ShowFps { get; set; }
    public bool Headless { get; set; }

    /// <summary>Frame cap for this run (<c>--fps-cap</c>; 0 none); null keeps the player's setting.</summary>
    public int? FpsCap { get; set; }

    /// <summary>Render scale in per cent for this run (<c>--render-scale</c>); null keeps the player's setting.</summary>
    public int? RenderScale { get; set; }

    /// <summary>Stop after this many frames; null runs until the window is closed.</summary>
    public int? Frames { get; set; }

    /// <summary>With <see cref="Frames"/>: write the last frame to this PNG file.</summary>
    public string? Screenshot { get; set; }

    public bool Help { get; set; }
    public bool ShowVersion { get; set; }
    public bool ManPage { get; set; }

    /// <summary><c>--render-icon SIZE FILE</c>: the icon to write instead of playing.</summary>
    public (int Size, string File)? RenderIcon { get; set; }

    /// <summary>Run the built-in demo scene instead of the game.</summary>
    public bool Demo { get; set; }

    /// <summary>Scripted pointer taps in window pixels, each at a frame number (<c>--tap-at FRAME:X,Y</c>).</summary>
    public List<(int Frame, float X, float Y)> ScriptedTaps { get; } = new();

    /// <summary>Frames on which the back key is pressed (<c>--back-at FRAME</c>), for scripted screenshots of panels.</summary>
    public List<int> ScriptedBacks { get; } = new();

    /// <summary>Scripted key presses, each at a frame number (<c>--key-at FRAME:KEY</c>).</summary>
    public List<(int Frame, ScriptedKey Key)> ScriptedKeys { get; } = new();

    /// <summary>Whether an added option was given (flags) or given a value.</summary>
    public bool Has(string name) => _extra.ContainsKey(Normalise(name));

    public string? GetString(string name, string? fallback = null) =>
        _extra.TryGetValue(Normalise(name), out var v) && v is not null ? v : fallback;

    public int GetInt(string name, int fallback = 0) =>
        _extra.TryGetValue(Normalise(name), out var v) && v is not null
            ? int.Parse(v, System.Globalization.CultureInfo.InvariantCulture)
            : fallback;

    /// <summary>Records an added option; the parser calls this after checking the value.</summary>
    public void Set(string name, string? value = null) => _extra[Normalise(name)] = value;

    private static string Normalise(string name) => name.StartsWith("--", StringComparison.Ordinal) ? name : "--" + name;
}
