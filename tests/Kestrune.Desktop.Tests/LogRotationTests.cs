using System.Text;
using Kestrune.Game.Run;

namespace Kestrune.Desktop.Tests;

/// <summary>The files the game only ever appends to (the log, the analytics events) cannot fill the disk: at 1 MiB
/// the file becomes NAME.1, replacing the one before, and a new one starts, each line whole.</summary>
public sealed class LogRotationTests : IDisposable
{
    private const int MiB = 1024 * 1024;
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrune-rotate-").FullName;

    public void Dispose()
    {
        GameOptions.Autoplay = false;
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private int Run(params string[] args)
    {
        UserData.ResetForNewProcess();
        var output = new StringWriter();
        return Program.Run(new[] { "--data-dir", _dir }.Concat(args).ToArray(), KestruneGame.Setup(output), output, new StringWriter());
    }

    /// <summary>Whole lines of the file's kind, up to a few bytes short of 1 MiB, as a long session leaves them.</summary>
    private static byte[] NearlyFull(string file, char mark)
    {
        string line = file.EndsWith(".jsonl", StringComparison.Ordinal)
            ? "{\"time\":\"2026-12-24T10:00:00.0000000Z\",\"event\":\"" + mark + "\",\"parameters\":{}}\n"
            : "10:00:00.000 autoplay: " + new string(mark, 40) + "\n";
        var sb = new StringBuilder();
        while (sb.Length + line.Length < MiB - 16) sb.Append(line);
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    [Theory]
    [InlineData("kestrune.log")]
    [InlineData("analytics.jsonl")]
    public void A_file_that_reaches_a_mebibyte_moves_to_NAME_1_and_a_new_one_starts(string file)
    {
        string path = Path.Combine(_dir, file);
        foreach (char mark in "ab")
        {
            var old = NearlyFull(file, mark);
            File.WriteAllBytes(path, old);

            Assert.Equal(0, Run("--headless", "--autoplay", "--levels", "1", "--seed", "1"));

            // The one before is kept whole, the one before that is gone; nothing else is made.
            Assert.Equal(old, File.ReadAllBytes(path + ".1"));
            Assert.False(File.Exists(path + ".2"));
            var lines = File.ReadAllLines(path);
            Assert.NotEmpty(lines);
            Assert.True(new FileInfo(path).Length < MiB);
            if (file.EndsWith(".jsonl", StringComparison.Ordinal))
                Assert.All(lines, l => Assert.Equal("play_level", System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()));
            else
                Assert.StartsWith("==== ", lines[0]);
        }
    }
}
