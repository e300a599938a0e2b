using Kestrune.Engine;
using Kestrune.Game;

namespace Kestrune.Desktop;

/// <summary>
/// The game as the program runs it: its scenes, and its options — <c>--autoplay</c> (a bot plays),
/// <c>--levels N</c> (play N levels, moving on as the next-level control would, then exit), <c>--assist</c> and
/// <c>--dump-store</c>. Headless, every run end prints one line <c>level L: won|lost, score S, T s</c> (", assist"
/// after it when assisted).
/// </summary>
public static class KestruneGame
{
    public const string Autoplay = "--autoplay";
    public const string Levels = "--levels";
    public const string DumpStore = "--dump-store";
    public const string Assist = "--assist";

    public static GameSetup Setup(TextWriter output) => new(() =>
    {
        GameContent.Register();
        UserData.Init();
        return GameContent.FirstScene;
    })
    {
        Origin = "Kestrune.Game",
        AddOptions = cl => cl
            .AddFlag(Autoplay, "a bot plays (attract mode)")
            .AddInt(Levels, "N", "play N levels one after another, then exit", min: 1)
            .AddFlag(Assist, "assist: the pace at 0.8, so every switch has more time (runs are marked and post no scores)")
            .AddFlag(DumpStore, "print every key of the progress store as key=value, sorted, and exit"),
        Configure = options =>
        {
            GameOptions.Autoplay = options.Has(Autoplay);
            GameOptions.Assist = options.Has(Assist);
            int levels = options.GetInt(Levels, 0);
            if (options.Headless || levels > 0 || GameOptions.Autoplay)
            {
                var writer = options.Headless ? output : null;
                RunReporter.Install(levels, drive: GameOptions.Autoplay || levels > 0, writer is null ? null : line => writer.WriteLine(line));
            }
        },
    };

    /// <summary>Prints the store, sorted by key, as key=value lines.</summary>
    public static void WriteStore(TextWriter output)
    {
        foreach (var (key, value) in Store.Entries()) output.WriteLine($"{key}={value}");
    }
}
