using Kestrune.Engine;
using Kestrune.Game;
using Kestrune.Platform;

namespace Kestrune.Desktop;

/// <summary>
/// The game as the program runs it: its scenes, and its options — <c>--autoplay</c> (a bot plays),
/// <c>--levels N</c> (play N levels, moving on as the next-level control would, then exit), <c>--dump-store</c> and
/// the developer switch <c>--all-skins</c>.
/// Headless, every run end prints one line <c>level L: won|lost, score S, T s</c>.
/// </summary>
public static class KestruneGame
{
    public const string Autoplay = "--autoplay";
    public const string Levels = "--levels";
    public const string DumpStore = "--dump-store";
    public const string NoAds = "--no-ads";
    public const string AllSkins = "--all-skins";
    public const string Fuzz = "--fuzz";

    public static GameSetup Setup(TextWriter output) => new(() =>
    {
        GameContent.ResetForNewProcess();
        GameContent.Register();
        return GameContent.FirstScene;
    })
    {
        Origin = "Kestrune.Game",
        AddOptions = cl => cl
            .AddFlag(Autoplay, "a bot plays (attract mode)", OptionGroup.Scripted)
            .AddInt(Levels, "N", "play N levels one after another, then exit", min: 1, OptionGroup.Scripted)
            .AddFlag(DumpStore, "print every key of the progress store as key=value, sorted, and exit")
            .AddFlag(NoAds, "no ad network: every ad request gives up (rewarded ones show the no-ads pop-up)", OptionGroup.Play)
            .AddInt(Fuzz, "FRAMES", "headless: random taps, drags and keys over every screen for FRAMES frames (seeded by --seed), checking the game's invariants every frame; exit 1 on a failure", min: 1, OptionGroup.Scripted)
            .AddFlag(AllSkins, "developer switch: the shop shows every skin as owned (a press buys at the price, never below 0 coins)")
            .AddKeys("R", "on the loss panel: retry"),
        Configure = options =>
        {
            GameOptions.Autoplay = options.Has(Autoplay);
            BootScene.TestSwitch = options.Has(AllSkins);
            InstallAds(options.Has(NoAds));
            int levels = options.GetInt(Levels, 0);
            if (options.Headless || levels > 0 || GameOptions.Autoplay)
            {
                var writer = options.Headless ? output : null;
                RunReporter.Install(levels, drive: GameOptions.Autoplay || levels > 0, writer is null ? null : line => writer.WriteLine(line));
            }
        },
    };

    /// <summary>The house-ad network with the data folder's <c>ads.json</c>, or none with <c>--no-ads</c>.</summary>
    private static void InstallAds(bool off)
    {
        if (off)
        {
            AdsManager.Network = null;
            Log.Info("ads: off (--no-ads)");
            return;
        }
        var settings = AdsSettings.Load(DataPaths.DataDirectory);
        foreach (var problem in settings.Problems()) Log.Error("ads.json: " + problem);
        AdsManager.Configure(settings.ToConfig());
        AdsManager.Network = new HouseAdNetwork(settings);
    }

    /// <summary>Plays random input for the <c>--fuzz</c> frames, with checks after every frame; prints one summary
    /// line (and the first failures) and returns the exit code: 0 when nothing failed.</summary>
    public static int RunFuzz(HeadlessHost host, Options options, TextWriter output)
    {
        int frames = options.GetInt(Fuzz, 0);
        var fuzzer = new InputFuzzer(host.World, (int)(options.Seed ?? 1));
        var invariants = new FuzzInvariants();
        host.Input = fuzzer.Fill;
        host.AfterStep = frame =>
        {
            fuzzer.AfterFrame(frame);
            invariants.Check(host.World, frame);
            // Random taps rarely win a level; every other stretch a bot plays (from the next scene load on) so the
            // win panel, the next level and the level-end ads get worked too.
            if (frame % 3000 == 0) fuzzer.Quiet = GameOptions.Autoplay = !GameOptions.Autoplay;
        };
        host.RunFrames(frames);
        GameOptions.Autoplay = false;
        output.WriteLine($"fuzz: {invariants.Frames} frames, {invariants.Exceptions} exceptions, {invariants.Broken} broken invariants; " +
                         $"{fuzzer.Taps} taps, {fuzzer.ButtonTaps} button presses, {fuzzer.Drags} drags, {fuzzer.Keys} keys, " +
                         $"{fuzzer.QuitsDeclined} quits answered no; best level {UserData.bestLevel}");
        foreach (var failure in invariants.Failures) output.WriteLine("fuzz: " + failure);
        return invariants.Exceptions == 0 && invariants.Broken == 0 ? 0 : 1;
    }

    /// <summary>Prints the store, sorted by key, as key=value lines.</summary>
    public static void WriteStore(TextWriter output)
    {
        foreach (var (key, value) in Store.Entries()) output.WriteLine($"{key}={value}");
    }
}
