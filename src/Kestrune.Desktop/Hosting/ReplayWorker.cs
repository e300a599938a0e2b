using System.Buffers.Binary;
using System.Text.Json;
using Kestrune.Engine;
using Kestrune.Game.Replays;

namespace Kestrune.Desktop;

/// <summary>
/// The headless game as a resident checker (<c>--replay-worker FRAMES</c>): it reads films from standard input, one
/// at a time, each as a 4-byte little-endian length and the file's bytes, plays each in a world of its own and
/// answers one JSON line (<see cref="ReplayCheck"/>) on standard output, until its input ends. The game's state is
/// the process's, so every film gets what a fresh launch would have: a new world, an empty progress store, the
/// generator seeded alike and the game's statics set back, and nothing of one film reaches the next. Each film is
/// held to FRAMES host frames; time and memory are bounded from outside, by whoever runs the worker.
/// </summary>
public static class ReplayWorker
{
    public const string Option = "--replay-worker";

    /// <summary>The seed every film's launch starts from (a film puts back the state its track was built from).</summary>
    private const ulong Seed = 1;

    /// <param name="launch">Starts the game in a new headless world, as the program's launch does.</param>
    public static int Run(Stream input, Stream answers, long maxFrames, Func<HeadlessHost> launch)
    {
        var header = new byte[4];
        while (true)
        {
            if (!ReadAll(input, header)) return 0;
            int length = BinaryPrimitives.ReadInt32LittleEndian(header);
            // The length comes from the program that runs the worker, so one past the file cap is a broken pipe.
            if (length < 0 || length > ReplayCodec.MaxFileBytes) return 2;
            var file = new byte[length];
            if (!ReadAll(input, file)) return 2;
            var check = Check(file, maxFrames, launch);
            answers.Write(JsonSerializer.SerializeToUtf8Bytes(check, ReplayCheckJson.Default.ReplayCheck));
            answers.WriteByte((byte)'\n');
            answers.Flush();
        }
    }

    private static ReplayCheck Check(byte[] file, long maxFrames, Func<HeadlessHost> launch)
    {
        Replay film;
        try
        {
            film = ReplayCodec.Decode(file);
        }
        catch (ReplayFileException e)
        {
            return new ReplayCheck(ReplayCheck.Refused, e.Message);
        }
        if (ReplayPlayer.Refusal(film) is { } refusal) return new ReplayCheck(ReplayCheck.Refused, refusal);
        // A film longer than the bound would only be played to the bound: it is refused before anything runs.
        if (film.Frames.Count > maxFrames) return new ReplayCheck(ReplayCheck.TooLong, $"the film runs past {maxFrames} frames");
        Store.Use(new MemoryKeyValueStore());
        Rng.Seed(Seed);
        using var host = launch();
        RunInputs.PendingFilm = film;
        try
        {
            return KestruneGame.PlayFilm(host, maxFrames);
        }
        finally
        {
            RunInputs.Playback?.Stop(reload: false);
        }
    }

    private static bool ReadAll(Stream input, byte[] into)
    {
        int read = 0;
        while (read < into.Length)
        {
            int n = input.Read(into, read, into.Length - read);
            if (n == 0) return false;
            read += n;
        }
        return true;
    }
}
