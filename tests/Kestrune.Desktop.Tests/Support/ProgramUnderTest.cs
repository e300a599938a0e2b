using System.Diagnostics;
using Kestrune.Game;

namespace Kestrune.Desktop.Tests;

/// <summary>What one launch of the program gave: its exit code and what it wrote to standard output and error.</summary>
internal sealed record ProgramRun(int Code, string Output, string Errors)
{
    public string[] OutputLines => Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    /// <summary>The program's own lines to standard error. A child also echoes its log's errors there
    /// (<c>error: …</c>), which a launch in the test's process sends to the test's own standard error; they are
    /// left out so both kinds of launch are read alike (the log file keeps them).</summary>
    public string[] ErrorLines => Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
        .Where(l => !l.StartsWith("error: ", StringComparison.Ordinal)).ToArray();
}

/// <summary>
/// The program the command-line tests launch. By default it is this build, run in the test's process through
/// <see cref="Program.Run"/> with the game's setup. When <c>KESTRUNE_TEST_BINARY</c> names a published program
/// (the native build), every launch starts that program as a child process instead, so the same tests check what
/// ships: <c>KESTRUNE_TEST_BINARY=/path/kestrune dotnet test tests/Kestrune.Desktop.Tests --filter Launch=program</c>.
/// A child gets this process's environment, no standard input, and at most <see cref="Limit"/> to finish.
/// </summary>
internal static class ProgramUnderTest
{
    public const string BinaryVariable = "KESTRUNE_TEST_BINARY";

    /// <summary>The trait of the tests that launch the program only through here (the native build's smoke suite).</summary>
    public const string Trait = "Launch";
    public const string TraitValue = "program";

    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(5);

    /// <summary>The published program the tests launch, or null for the in-process build.</summary>
    public static string? Binary { get; } = Environment.GetEnvironmentVariable(BinaryVariable) is { Length: > 0 } path
        ? Path.GetFullPath(path)
        : null;

    public static ProgramRun Run(params string[] args)
    {
        if (Binary is null)
        {
            var output = new StringWriter();
            var errors = new StringWriter();
            int code = Program.Run(args, KestruneGame.Setup(output), output, errors);
            return new ProgramRun(code, output.ToString(), errors.ToString());
        }
        if (!File.Exists(Binary)) throw new FileNotFoundException($"{BinaryVariable} names {Binary}, which does not exist");
        var psi = new ProcessStartInfo(Binary, args)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var child = Process.Start(psi) ?? throw new InvalidOperationException($"cannot start {Binary}");
        child.StandardInput.Close();
        // Both streams are read at once, so a child that fills one pipe cannot stall on it.
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(Limit))
        {
            child.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Binary} {string.Join(' ', args)} did not end within {Limit.TotalMinutes} minutes");
        }
        child.WaitForExit();
        return new ProgramRun(child.ExitCode, stdout.Result, stderr.Result);
    }
}
