using System.ComponentModel;
using System.Diagnostics;
using Kestrune.Engine;
using Kestrune.Game.Platform;

namespace Kestrune.Platform;

/// <summary>
/// Opens http and https addresses with the desktop's opener (xdg-open on Linux, open on macOS, explorer on
/// Windows) as a separate process with the address as its one argument, never through a shell. Any other scheme,
/// an address with control characters and one longer than 2,000 characters are refused with one log line that
/// names the reason, not the address. <paramref name="launch"/> replaces the process start (tests record it).
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public const int MaxLength = 2000;

    private readonly Action<string, string> _launch;

    public SystemUrlOpener(Action<string, string>? launch = null) => _launch = launch ?? Start;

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
        _launch(OpenerProgram, url);
    }

    private static void Start(string program, string url)
    {
        try
        {
            var info = new ProcessStartInfo(program) { UseShellExecute = false };
            info.ArgumentList.Add(url);
            using var process = Process.Start(info);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            Log.Info($"url: {program} could not be started ({e.Message})");
        }
    }
}
