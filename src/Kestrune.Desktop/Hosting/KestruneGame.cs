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

    /// <summary>Prints the store, sorted by key, as key=value lines.</summary>
    public static void WriteStore(TextWriter output)
    {
        foreach (var (key, value) in Store.Entries()) output.WriteLine($"{key}={value}");
    }
}
