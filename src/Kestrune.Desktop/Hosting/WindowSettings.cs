using Kestrune.Engine;
using System.Globalization;

namespace Kestrune.Desktop;

/// <summary>
/// The window's last size, position and fullscreen state, kept in a small text file in the data folder
/// (<c>window.cfg</c>, lines of <c>key=value</c>). A missing or damaged file gives the defaults.
/// </summary>
public sealed class WindowSettings
{
    public const string FileName = "window.cfg";

    public int Width { get; set; } = Options.DefaultWidth;
    public int Height { get; set; } = Options.DefaultHeight;

    /// <summary>Window position on the desktop; null lets the window system place it.</summary>
    public (int X, int Y)? Position { get; set; }

    public bool Fullscreen { get; set; }

    /// <summary>Whether the window is opened multisampled: only worth it where the scene is drawn straight into the
    /// window (no image effect, full render scale), which the last session found out (see
    /// <see cref="RaylibWindow.Open"/>). Off by default: the game's picture goes through its fog pass.</summary>
    public bool Multisample { get; set; }

    public static WindowSettings Load(string path)
    {
        var s = new WindowSettings();
        string[] lines;
        try
        {
            if (!File.Exists(path)) return s;
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return s;
        }

        int? x = null, y = null;
        foreach (var line in lines)
        {
            int eq = line.IndexOf('=');
            if (eq <= 0) continue;
            string key = line[..eq].Trim();
            string value = line[(eq + 1)..].Trim();
            if (key == "fullscreen") { s.Fullscreen = value == "1" || value == "true"; continue; }
            if (key == "multisample") { s.Multisample = value == "1" || value == "true"; continue; }
            if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) continue;
            switch (key)
            {
                case "width" when n >= 90 && n <= 16384: s.Width = n; break;
                case "height" when n >= 160 && n <= 16384: s.Height = n; break;
                case "x" when Math.Abs(n) < 100_000: x = n; break;
                case "y" when Math.Abs(n) < 100_000: y = n; break;
            }
        }
        if (x is not null && y is not null) s.Position = (x.Value, y.Value);
        return s;
    }

    /// <summary>Writes the file; a folder that cannot be written is reported by the return value only.</summary>
    public bool Save(string path)
    {
        var lines = new List<string>
        {
            "width=" + Width.ToString(CultureInfo.InvariantCulture),
            "height=" + Height.ToString(CultureInfo.InvariantCulture),
            "fullscreen=" + (Fullscreen ? "1" : "0"),
            "multisample=" + (Multisample ? "1" : "0"),
        };
        if (Position is { } p)
        {
            lines.Add("x=" + p.X.ToString(CultureInfo.InvariantCulture));
            lines.Add("y=" + p.Y.ToString(CultureInfo.InvariantCulture));
        }
        // Through a temporary file; on a full disk the window's place waits for the next save of the progress.
        return SafeFile.Write(path, string.Concat(lines.Select(l => l + "\n")), "settings");
    }
}
