using System.ComponentModel;
using System.Diagnostics;
using Kestrune.Engine;
using Kestrune.Game.Platform;

namespace Kestrune.Platform;

/// <summary>
/// Opens http and https addresses with the desktop's opener (xdg-open on Linux, open on macOS, explorer on
/// Windows) as a separate process with the address as its one argument, never through a shell. Any other scheme,
/// an address with control characters and one longer than 2,000 characters are refused with one log line that
/// names the reason, not the address.
/// When no browser opens — the opener cannot be started, or it ends with an error — the player is told with a
/// toast, "Could not open the browser — link copied", the address goes to the clipboard so it can be pasted
/// elsewhere, and the log gets one line. The opener's end is watched frame by frame (<see cref="LaunchWatch"/>),
/// so the frame never waits for it.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public const int MaxLength = 2000;

    public const string FailureNotice = "Could not open the browser — link copied";

    /// <summary>Starts <paramref name="program"/> with the address and returns a check that tells, once the program
    /// has ended, whether it opened the address (null while it still runs); throws when it cannot be started.</summary>
    public delegate Func<bool?> Launcher(string program, string url);

    private readonly Launcher _launch;
    private readonly Action<string>? _copyLink;
    private readonly IServiceDisplay? _display;

    /// <summary>An opener whose <paramref name="launch"/> (tests record it) always succeeds; without it, the system's,
    /// with no clipboard to copy a link that did not open to, nor a screen to say so on.</summary>
    public SystemUrlOpener(Action<string, string>? launch = null)
        : this(null, null, launch is null ? Start : (program, url) => { launch(program, url); return static () => true; })
    {
    }

    /// <param name="copyLink">Puts an address that did not open on the clipboard.</param>
    /// <param name="display">Where the player is told (the game draws the toast).</param>
    /// <param name="launch">Starts the opener (null: the system's).</param>
    public SystemUrlOpener(Action<string>? copyLink, IServiceDisplay? display, Launcher? launch = null)
    {
        _copyLink = copyLink;
        _display = display;
        _launch = launch ?? Start;
    }

    public static string OpenerProgram =>
        OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>Why an address is refused, or null when it may be opened.</summary>
    public static string? Refusal(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "empty address";
        if (url.Length > MaxLength) return $"address longer than {MaxLength} characters";
        if (url.Any(char.IsControl)) return "control characters in the address";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return "not an absolute address";
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return $"scheme \"{uri.Scheme}\" is not http or https";
        if (string.IsNullOrEmpty(uri.Host)) return "no host";
        return null;
    }

    public void OpenUrl(string url)
    {
        if (Refusal(url) is { } why)
        {
            Log.Info("url: refused (" + why + ")");
            return;
        }
        string program = OpenerProgram;
        Func<bool?> opened;
        try
        {
            opened = _launch(program, url);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException or UnauthorizedAccessException)
        {
            NotOpened(url, $"{program} could not be started ({e.Message})");
            return;
        }
        // Without a running game (a tool, a test of the address rules) there is no frame to look in, nor a toast to show.
        if (World.Current is { } world) LaunchWatch.For(world).Watch(opened, () => NotOpened(url, $"{program} could not open the address"));
    }

    private void NotOpened(string url, string why)
    {
        _copyLink?.Invoke(url);
        Log.Info($"url: {why}" + (_copyLink is null ? "" : "; the link went to the clipboard"));
        _display?.Notify(FailureNotice);
    }

    private static Func<bool?> Start(string program, string url)
    {
        // Its messages are its own: read and dropped, so they neither reach the player's terminal nor fill a pipe.
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(url);
        var process = Process.Start(info) ?? throw new InvalidOperationException("no process was started");
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return () =>
        {
            if (!process.HasExited) return null;
            bool ok = process.ExitCode == 0;
            process.Dispose();
            return ok;
        };
    }
}
