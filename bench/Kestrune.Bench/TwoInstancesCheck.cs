/*
 * Checks that a data folder admits one playing copy of the program while still letting its store
 * be read. Run starts a long first copy, waits until it owns the folder, then runs a second player
 * and a store dump to their ends and judges each by exit code and output. The first copy's output
 * is drained in WaitUntilOwned and that of the short runs in Finish, because Start redirects both
 * streams and a full pipe would block the child.
 */
using System.Diagnostics;
using Kestrune.Desktop;

namespace Kestrune.Bench;

/// <summary>
/// Two copies of the real program on one data folder: while the first plays (headless autoplay), a second launch
/// must end at once with exit code 2 and one line on standard error, writing nothing on standard output; the
/// store dump, which only reads, must still work beside it. Prints <c>two-instances-refused: R of N</c> and
/// <c>two-instances-dump-beside: D of N</c>.
/// </summary>
internal static class TwoInstancesCheck
{
    private const int Attempts = 1;

    public static void Run(string program, TextWriter output)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "kestrune-two-" + Environment.ProcessId);
        Directory.CreateDirectory(dataDir);
        int refused = 0, dumped = 0;
        try
        {
            for (int attempt = 0; attempt < Attempts; attempt++)
            {
                // The high level count keeps this copy playing while the other two launches are
                // judged; the finally below ends it.
                using var first = Start(program, "--data-dir", dataDir, "--headless", "--autoplay", "--levels", "100000");
                try
                {
                    if (!WaitUntilOwned(dataDir, first))
                    {
                        output.WriteLine("# two instances: the first copy never took the data folder");
                        // The attempt then counts for neither figure, and the inner finally still
                        // stops the first copy.
                        continue;
                    }
                    var (code, stdout, stderr) = Finish(Start(program, "--data-dir", dataDir, "--headless", "--autoplay", "--levels", "1"));
                    // A refusal counts only if the first copy survived it. Empty entries are
                    // dropped, so a message with its trailing newline is one line.
                    if (code == 2 && stdout.Length == 0 && stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length == 1 && !first.HasExited)
                        refused++;
                    else
                        output.WriteLine($"# two instances: the second copy ended with {code}: {stderr.Trim()}");
                    var (dumpCode, dump, _) = Finish(Start(program, "--data-dir", dataDir, "--dump-store"));
                    if (dumpCode == 0 && dump.Split('\n', StringSplitOptions.RemoveEmptyEntries).All(l => l.Contains('='))) dumped++;
                    else output.WriteLine($"# two instances: the store dump beside the game ended with {dumpCode}");
                }
                finally
                {
                    try { first.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                    // The process must be gone before the outer finally deletes the folder it
                    // writes to.
                    first.WaitForExit();
                }
            }
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
        output.WriteLine($"two-instances-refused: {refused} of {Attempts}");
        output.WriteLine($"two-instances-dump-beside: {dumped} of {Attempts}");
    }

    private static Process Start(string program, params string[] args)
    {
        // The program path becomes the first argument of dotnet, so it has to name something that
        // dotnet can run, such as a built dll.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    /// <summary>Waits until the first copy holds the folder's lock and has opened its store.</summary>
    private static bool WaitUntilOwned(string dataDir, Process first)
    {
        var clock = Stopwatch.StartNew();
        first.OutputDataReceived += (_, _) => { };
        first.ErrorDataReceived += (_, _) => { };
        first.BeginOutputReadLine();
        first.BeginErrorReadLine();
        while (clock.Elapsed < TimeSpan.FromSeconds(60) && !first.HasExited)
        {
            // When the probe itself gets the lock, the using releases it before the sleep, leaving
            // the folder free for the first copy.
            using (var probe = DataFolderLock.TryTake(dataDir, out bool inUse))
                if (inUse && File.Exists(Path.Combine(dataDir, "progress.db"))) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    private static (int Code, string Output, string Errors) Finish(Process p)
    {
        using (p)
        {
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            // Both reads are already running here, so a talkative child can't stall on a full pipe
            // and use up the 60 seconds.
            if (!p.WaitForExit(60_000))
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
                // Killing the tree closes the pipes, which lets the pending read finish; -1
                // matches neither expected code, 2 or 0.
                return (-1, stdout.Result, "did not end within 60 s");
            }
            return (p.ExitCode, stdout.Result, stderr.Result);
        }
    }
}
