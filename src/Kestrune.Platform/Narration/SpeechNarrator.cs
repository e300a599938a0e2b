using System.Diagnostics;
using System.Runtime.InteropServices;
using Kestrune.Engine;
using Kestrune.Game.Platform;

namespace Kestrune.Platform;

/// <summary>
/// The menus spoken by the desktop's speech service: speech-dispatcher's <c>spd-say</c> on Linux, <c>say</c> on
/// macOS, the system voice through PowerShell on Windows. Each line cancels the one before, so fast browsing does not
/// queue up. When the program is not installed the first line asked for logs one clear line and nothing is spoken;
/// no error reaches the player.
/// </summary>
public sealed class SpeechNarrator : INarrator
{
    private readonly string _program;
    private bool _missing;

    /// <param name="program">The speaking program; by default the system's.</param>
    public SpeechNarrator(string? program = null)
    {
        _program = program ?? (OperatingSystem.IsMacOS() ? "say" : OperatingSystem.IsWindows() ? "powershell" : "spd-say");
    }

    /// <summary>Whether the speaking program was found on the path.</summary>
    public bool Available => Find(_program) is not null;

    public void Speak(string text)
    {
        if (_missing || text.Length == 0) return;
        string? path = Find(_program);
        if (path is null)
        {
            _missing = true;
            Log.Info($"narration: {_program} is not installed, so the menus are not spoken (install speech-dispatcher to hear them)");
            return;
        }
        var start = new ProcessStartInfo(path) { UseShellExecute = false, CreateNoWindow = true };
        if (Path.GetFileNameWithoutExtension(path) == "powershell")
        {
            // The text goes in through the environment, never into the command itself.
            start.Environment["KESTRUNE_SAY"] = text;
            start.ArgumentList.Add("-NoProfile");
            start.ArgumentList.Add("-Command");
            start.ArgumentList.Add("Add-Type -AssemblyName System.Speech; (New-Object System.Speech.Synthesis.SpeechSynthesizer).Speak($env:KESTRUNE_SAY)");
        }
        else
        {
            if (Path.GetFileName(path) == "spd-say") start.ArgumentList.Add("--cancel");
            start.ArgumentList.Add("--");
            start.ArgumentList.Add(text);
        }
        try
        {
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _missing = true;
            Log.Info($"narration: {_program} could not be started ({e.Message}), so the menus are not spoken");
        }
    }

    private static string? Find(string program)
    {
        if (Path.IsPathRooted(program)) return File.Exists(program) ? program : null;
        string[] suffixes = RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? new[] { ".exe", "" } : new[] { "" };
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            foreach (var suffix in suffixes)
            {
                string candidate = Path.Combine(dir, program + suffix);
                if (File.Exists(candidate)) return candidate;
            }
        return null;
    }
}
