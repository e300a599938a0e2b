using System.Diagnostics;

namespace Kestrune.Engine.Tests;

/// <summary>
/// A small file system of its own (a tmpfs of a few kilobytes, mounted on a fresh temporary folder) that a test
/// fills up, frees again, or turns read-only, to see what the game does with a full or read-only disk. Mounting
/// needs root (CI runs as root); elsewhere <see cref="WhyNot"/> says why the tests that need it are skipped.
/// </summary>
public sealed class TinyDisk : IDisposable
{
    private static readonly Lazy<string?> Probe = new(ProbeMount);

    /// <summary>Why no tiny disk can be mounted here, or null when one can.</summary>
    public static string? WhyNot => Probe.Value;

    public string Folder { get; }
    private string Filler => Path.Combine(Folder, ".filler");

    public TinyDisk(int kilobytes)
    {
        Folder = Directory.CreateTempSubdirectory("kestrune-tinydisk-").FullName;
        string? error = Mount(Folder, kilobytes);
        if (error is not null) throw new InvalidOperationException("cannot mount a tiny disk: " + error);
    }

    /// <summary>Takes every free byte, so the next write that needs room fails with "no space left".</summary>
    public void Fill()
    {
        using var f = new FileStream(Filler, FileMode.Append, FileAccess.Write, FileShare.None, 1);
        var block = new byte[4096];
        try
        {
            while (true) { f.Write(block); f.Flush(); }
        }
        catch (IOException)
        {
            // full: the last partial block stays
        }
        for (int size = 2048; size >= 1; size /= 2)
        {
            try { f.Write(block, 0, size); f.Flush(); }
            catch (IOException) { }
        }
    }

    /// <summary>Gives the room back.</summary>
    public void Free() => File.Delete(Filler);

    /// <summary>Makes the disk larger, as a player clearing space would.</summary>
    public void Grow(int kilobytes) => Run("mount", "-o", $"remount,size={kilobytes}k", Folder);

    /// <summary>Remounts the disk read-only (root ignores file modes, so only the mount can refuse writes).</summary>
    public void MakeReadOnly() => Run("mount", "-o", "remount,ro", Folder);

    public void MakeWritable() => Run("mount", "-o", "remount,rw", Folder);

    public void Dispose()
    {
        Run("umount", "-l", Folder);
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }

    private static string? Mount(string folder, int kilobytes) =>
        Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k,mode=0755", "tmpfs", folder);

    private static string? ProbeMount()
    {
        if (!OperatingSystem.IsLinux()) return "a tiny disk is a Linux tmpfs";
        if (Environment.UserName != "root") return "mounting a tiny disk needs root (CI runs as root)";
        var folder = Directory.CreateTempSubdirectory("kestrune-tinydisk-probe-").FullName;
        try
        {
            if (Mount(folder, 64) is { } error) return "cannot mount a tmpfs here: " + error;
            Run("umount", "-l", folder);
            return null;
        }
        finally
        {
            try { Directory.Delete(folder); } catch (IOException) { }
        }
    }

    /// <summary>Runs a command; its error output when it fails, else null.</summary>
    private static string? Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            string err = p.StandardError.ReadToEnd();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? null : (err.Trim().Length > 0 ? err.Trim() : $"{program} exited with {p.ExitCode}");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return e.Message;
        }
    }
}
