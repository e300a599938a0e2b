using Kestrune.Engine;
using Kestrune.Game.Content;
using Kestrune.Game.Frontend;
using Kestrune.Game.Platform;
using Kestrune.Game.Run;
using Kestrune.Game.Services;
using Kestrune.Game.ShopAndTables;
using Kestrune.Platform;
using Kestrune.Game.Replays;

namespace Kestrune.Desktop;

/// <summary>
/// The game as the program runs it: its scenes, and its options — <c>--autoplay</c> (a bot plays),
/// <c>--levels N</c> (play N levels, moving on as the next-level control would, then exit), <c>--assist</c> (game speed at most 80 %),
/// <c>--dump-store</c> and the developer switch <c>--all-skins</c>.
/// Headless, every run end prints one line <c>level L: won|lost, score S, T s</c> (", assist" after it when assisted).
/// </summary>
public static class KestruneGame
{
    public const string Autoplay = "--autoplay";
    public const string Levels = "--levels";
    public const string DumpStore = "--dump-store";
    public const string NoAds = "--no-ads";
    public const string AllSkins = "--all-skins";
    public const string Fuzz = "--fuzz";
    public const string ServicesOption = "--services";
    public const string CloudDir = "--cloud-dir";
    public const string Profile = "--profile";
    public const string Assist = "--assist";
    public const string ReplayOption = "--replay";
    public const string Daily = "--daily";
    public const string Stats = "--stats";
    public const string Export = "--export";
    public const string Import = "--import";
    public const string Yes = "--yes";
    public const string AutoCloudSave = "--auto-cloud-save";

    /// <summary>Options that only read the data folder and exit: they run beside a game that owns the folder.</summary>
    public static readonly string[] ReadOnlyTools = { DumpStore, Stats, Export };

    /// <summary>The databases an export carries: the progress store (with the statistics) and the services' records.</summary>
    public static readonly string[] ExportedDatabases = { "progress.db", "services.db" };

    /// <summary><c>--export FILE</c>: the whole progress of the data folder into one file. Exit 0, or 1 with one line.</summary>
    public static int RunExport(string file, TextWriter output, TextWriter errors)
    {
        try
        {
            SaveArchive.Databases = ExportedDatabases;
            var bytes = SaveArchive.Build(DataPaths.DataDirectory);
            SaveArchive.WriteFile(Path.GetFullPath(file), bytes);
            output.WriteLine($"exported the progress of {DataPaths.DataDirectory} to {file} ({bytes.Length:#,0} bytes)");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            errors.WriteLine($"kestrune: cannot export to {file}: {e.Message}");
            return 1;
        }
    }

    /// <summary><c>--import FILE</c>: checks the export whole, asks (unless <c>--yes</c>), keeps the current progress
    /// as a backup and puts the export in place. Nothing may hold the data folder's files (the program owns the
    /// folder and has opened nothing yet). Exit 0 imported, 1 refused or not confirmed, nothing changed.</summary>
    public static int RunImport(string file, bool confirmed, TextReader input, TextWriter output, TextWriter errors)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"kestrune: cannot read {file}: {e.Message}");
            return 1;
        }
        SaveArchive.Databases = ExportedDatabases;
        var entries = SaveArchive.Read(bytes, out string? refusal);
        if (entries is null)
        {
            errors.WriteLine($"kestrune: {Path.GetFileName(file)} is refused: {refusal}; nothing changed");
            return 1;
        }
        if (!confirmed)
        {
            output.Write($"replace the progress in {DataPaths.DataDirectory} with {Path.GetFileName(file)}? (the current one is kept as a backup) [y/N] ");
            string? answer = input.ReadLine();
            if (!string.Equals(answer?.Trim(), "y", StringComparison.OrdinalIgnoreCase) && !string.Equals(answer?.Trim(), "yes", StringComparison.OrdinalIgnoreCase))
            {
                output.WriteLine("nothing changed");
                return 1;
            }
        }
        try
        {
            string backup = SaveArchive.Apply(entries, DataPaths.DataDirectory);
            output.WriteLine($"imported {Path.GetFileName(file)}; the progress before it is kept as {backup}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            errors.WriteLine($"kestrune: cannot import {Path.GetFileName(file)}: {e.Message}");
            return 1;
        }
    }

    /// <summary>The values of <c>--services</c>, in the order of <see cref="ServicesMode"/>.</summary>
    public static readonly string[] ServicesModes = { "normal", "signed-out", "fail", "slow", "online" };

    public const string ServerOption = "--server";

    /// <summary>The game's version and build id, from its assembly's informational version ("1.0.0+commit").</summary>
    public static (string Version, string BuildId) GameBuild
    {
        get
        {
            var assembly = typeof(GameContent).Assembly;
            string? v = assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
                .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion;
            return App.ParseInformationalVersion(v, assembly.GetName().Version?.ToString(3) ?? App.Version);
        }
    }

    public static GameSetup Setup(TextWriter output)
    {
        (App.Version, App.BuildId) = GameBuild;
        return MakeSetup(output);
    }

    private static GameSetup MakeSetup(TextWriter output) => new(() =>
    {
        GameContent.ResetForNewProcess();
        GameContent.Register();
        return GameContent.FirstScene;
    })
    {
        Origin = "Kestrune.Game",
        // Online services send what the last runs owe the server before the program goes (a bounded wait).
        Shutdown = () =>
        {
            _services?.Dispose();
            _services = null;
        },
        AddOptions = cl => cl
            .AddFlag(Autoplay, "a bot plays (attract mode)", OptionGroup.Scripted)
            .AddInt(Levels, "N", "play N levels one after another, then exit", min: 1, OptionGroup.Scripted)
            .AddFlag(DumpStore, "print every key of the progress store as key=value, sorted, and exit")
            .AddFlag(Stats, "print the player's statistics as JSON and exit")
            .AddString(Export, "FILE", "write the whole progress (store, statistics, services profile, best replays) into one file and exit")
            .AddString(Import, "FILE", "read an export back (after a question, or --yes), keeping the current progress as a backup in DATA/backups, and exit")
            .AddFlag(Yes, "answer yes to the question of --import; headless, load a newer cloud copy when one is offered (without it the local progress is kept)")
            .AddFlag(AutoCloudSave, "switch automatic cloud saving on (kept): the progress goes to the cloud saved game after every level's result", OptionGroup.Play)
            .AddFlag(Daily, "play today's daily track (the UTC date's); with --headless --autoplay play it once and print its line", OptionGroup.Play)
            .AddFlag(Assist, "assist: game speed at most 80 %, so every switch has more time (runs are marked and post no scores)", OptionGroup.Play)
            .AddFlag(NoAds, "no ad network: every ad request gives up (rewarded ones show the no-ads pop-up)", OptionGroup.Play)
            .AddInt(Fuzz, "FRAMES", "headless: random taps, drags and keys over every screen for FRAMES frames (seeded by --seed), checking the game's invariants every frame; exit 1 on a failure", min: 1, OptionGroup.Scripted)
            .AddChoice(ServicesOption, "game services: normal (default: this machine's own boards), signed-out (play signed out), fail (sign-in fails), slow (sign-in answers after 6 s), online (a Kestrune server's boards: --server or online.json)",
                ServicesModes, OptionGroup.Play)
            .AddString(ServerOption, "URL", "the Kestrune server of --services online (default: \"server\" in online.json)", OptionGroup.Play)
            .AddString(CloudDir, "DIR", "folder of the cloud saved game, for a sync tool to carry (default DATA/cloud)", OptionGroup.Play)
            .AddString(Profile, "NAME", "sign in as this local player profile (made when new) instead of the last one", OptionGroup.Play)
            .AddString(ReplayOption, "FILE", "play a replay file (a film of a run) in the window; with --headless re-simulate it, print its level-end line and exit 0 when it matches the recording, 3 when it diverges, 2 when the file is refused", OptionGroup.Play)
            .AddInt(ReplayWorker.Option, "FRAMES", "headless: check films one after another (each a 4-byte little-endian length and the file on standard input), each in a fresh world and held to FRAMES frames, answering one JSON line per film on standard output", min: 1, OptionGroup.Scripted)
            .AddFlag(AllSkins, "developer switch: the shop shows every skin as owned (a press buys at the price, never below 0 coins)")
            .AddKeys("R", "on the loss panel: retry; watching a replay: play it again")
            .AddKeys("Left/Right", "watching a replay: slower, faster (0.5x, 1x, 2x); Space pauses it, Escape ends it"),
        Configure = options =>
        {
            GameOptions.Autoplay = options.Has(Autoplay);
            GameOptions.Assist = options.Has(Assist);
            BootScene.TestSwitch = options.Has(AllSkins);
            InstallAds(options.Has(NoAds), options.Seed);
            InstallServices(options);
            InstallPlatform(options);
            ReplayStore.Current = new ReplayStore(Path.Combine(DataPaths.DataDirectory, ReplayStore.FolderName));
            if (!options.Headless && DesktopHost.Current is { } window) window.FileDropped = ReplayUi.WatchFile;
            ReplayProblem = null;
            if (options.Has(ReplayWorker.Option)) return; // the worker hands each launch its film itself
            if (options.GetString(ReplayOption) is { } file)
            {
                // A film asked for on the command line plays as soon as the game is up; one that will not play is
                // refused before anything runs.
                try
                {
                    var film = ReplayCodec.Load(file);
                    ReplayProblem = ReplayPlayer.Refusal(film);
                    if (ReplayProblem is null) RunInputs.PendingFilm = film;
                }
                catch (ReplayFileException e)
                {
                    ReplayProblem = e.Message;
                }
                if (ReplayProblem is not null) ReplayProblem = $"cannot play {Path.GetFileName(file)}: {ReplayProblem}";
                return;
            }
            SaveArchive.Databases = ExportedDatabases;
            CloudSaves.AnswerWithoutAsking = options.Has(Yes) ? true : options.Headless ? false : null;
            if (options.Has(AutoCloudSave)) CloudSaves.Auto = true;
            int levels = options.GetInt(Levels, 0);
            if (options.Has(Daily))
            {
                var stats = PlayerStatistics.Load();
                DailyTrack.Active = stats.SeeDay(DailyTrack.DayOf(Time.UtcNow));
                stats.Save();
                if (levels == 0 && options.Headless) levels = 1;
            }
            if (options.Headless || levels > 0 || GameOptions.Autoplay)
            {
                var writer = options.Headless ? output : null;
                RunReporter.Install(levels, drive: GameOptions.Autoplay || levels > 0, writer is null ? null : line => writer.WriteLine(line));
            }
        },
    };

    /// <summary>The game's drawing of the services' screens, notices and house ads.</summary>
    private static readonly ServiceDisplay Display = new();

    /// <summary>The house-ad network with the data folder's <c>ads.json</c>, or none with <c>--no-ads</c>; with
    /// <c>--seed</c> its choices follow the seed too, so a run by seed shows the same ads.</summary>
    private static void InstallAds(bool off, ulong? seed)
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
        AdsManager.Network = new HouseAdNetwork(settings, Display,
            () => HouseAdCreatives.WithPromotedGames(TableDataMgr._GameAd.mArrayData.Select(row => row.text).ToList()),
            seed is { } s ? unchecked((int)s) : null);
    }

    /// <summary>Why the film of <c>--replay</c> will not play (one line), or null.</summary>
    public static string? ReplayProblem { get; private set; }

    /// <summary>Re-simulates the film of <c>--replay</c> headless: prints its level-end line and returns 0 when the run
    /// comes out as recorded, prints "replay diverged at frame N: …" and returns 3 when it does not.</summary>
    public static int RunReplay(HeadlessHost host, TextWriter output, TextWriter errors)
    {
        var check = PlayFilm(host, long.MaxValue);
        switch (check.Result)
        {
            case ReplayCheck.Verified:
                output.WriteLine(check.Detail);
                return 0;
            case ReplayCheck.Diverged:
                errors.WriteLine(check.Detail);
                return 3;
            default:
                errors.WriteLine("kestrune: " + check.Detail);
                return 1;
        }
    }

    /// <summary>Plays the film handed to the game (<see cref="RunInputs.PendingFilm"/>) to its end in the host's world,
    /// at most <paramref name="maxFrames"/> host frames in all (the boot's included): the re-simulated run when it
    /// came out as recorded (its level-end line as the detail), else the first difference.</summary>
    public static ReplayCheck PlayFilm(HeadlessHost host, long maxFrames)
    {
        long steps = 0, waiting = 0;
        while (!App.QuitRequested)
        {
            if (++steps > maxFrames) return new ReplayCheck(ReplayCheck.TooLong, $"the film runs past {maxFrames} frames", Frames: steps - 1);
            var playing = RunInputs.Playback;
            host.FrameTime = playing?.NextFrameTime() ?? 1f / 60f;
            host.Step();
            playing = RunInputs.Playback;
            if (playing is null)
            {
                if (++waiting > 3600) break; // the game never came up
                continue;
            }
            if (playing.Divergence is { } d) return new ReplayCheck(ReplayCheck.Diverged, d, Frames: steps);
            if (playing.Result is { } result && playing.Frame >= playing.Film.Summary.EndFrame)
                return new ReplayCheck(ReplayCheck.Verified, result.Line(playing.Film.Level, playing.Film.Assisted), playing.Film.Level,
                    result.Outcome == ReplayOutcome.Won, result.Score, result.Coins, steps);
            if (playing.Done)
                return new ReplayCheck(ReplayCheck.Diverged, $"replay diverged at frame {playing.Frame}: the film ended before the run did", Frames: steps);
        }
        return new ReplayCheck(ReplayCheck.Failed, "the replay never started", Frames: steps);
    }

    /// <summary>Plays random input for the <c>--fuzz</c> frames, with checks after every frame; prints one summary
    /// line (and the first failures) and returns the exit code: 0 when nothing failed.</summary>
    public static int RunFuzz(HeadlessHost host, Options options, TextWriter output)
    {
        int frames = options.GetInt(Fuzz, 0);
        var fuzzer = new InputFuzzer(host.World, (int)(options.Seed ?? 1));
        var invariants = new FuzzInvariants();
        host.Input = (raw, _) => fuzzer.Fill(raw);
        host.AfterStep = frame =>
        {
            fuzzer.AfterFrame();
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
        output.WriteLine($"fuzz: {invariants.ScreensSeen.Count} screens seen: {string.Join(", ", invariants.ScreensSeen)}");
        foreach (var failure in invariants.Failures) output.WriteLine("fuzz: " + failure);
        return invariants.Exceptions == 0 && invariants.Broken == 0 ? 0 : 1;
    }

    private static JsonLinesAnalytics? _analytics;
    private static IDisposable? _services;

    /// <summary>Analytics to the data folder's <c>analytics.jsonl</c> (unless <c>analytics.json</c> turns collection off),
    /// the share bridge with the window's clipboard, the system's URL opener, the link addresses (<c>links.json</c>) and
    /// the player's options (<c>options.json</c>, fullscreen through the window).</summary>
    private static void InstallPlatform(Options options)
    {
        bool headless = options.Headless;
        _analytics?.Dispose();
        _analytics = new JsonLinesAnalytics(DataPaths.DataDirectory, AnalyticsSettings.Load(DataPaths.DataDirectory).Collect);
        AnalyticsManager.Sdk = _analytics;
        Action<string> clipboard = headless
            ? _ => Log.Info("share: no window, so nothing is put on the clipboard")
            : text => Raylib_cs.Raylib.SetClipboardText(text);
        ShareManager.Bridge = new DesktopBridge(new DesktopActivity(clipboard, Display));
        // A link no browser opens goes to the clipboard (headless there is none; the log line says so).
        UrlOpener.Opener = new SystemUrlOpener(headless ? null : text => Raylib_cs.Raylib.SetClipboardText(text), Display);
        Setting.Links = LinksSettings.Load(DataPaths.DataDirectory).ToConfig();
        var host = headless ? null : DesktopHost.Current;
        var playerOptions = host is null
            ? new PlayerOptions(DataPaths.DataDirectory)
            : new PlayerOptions(DataPaths.DataDirectory, () => host.FullscreenWanted ?? host.Window.Fullscreen, v => host.FullscreenWanted = v,
                host.ApplyDisplay);
        playerOptions.UseForThisRun(options.FpsCap, options.RenderScale);
        Setting.Options = playerOptions;
        Accessibility.Keeper = playerOptions;
        MenuNarration.Narrator = new SpeechNarrator();
    }

    /// <summary>The local game services on the data folder (<c>services.db</c>, <c>gameservices.json</c>, the cloud
    /// folder); the game reaches them only through its platform interfaces, and takes the console ids from their settings.</summary>
    private static void InstallServices(Options options)
    {
        var online = OnlineSettings.Load(DataPaths.DataDirectory);
        string modeName = options.GetString(ServicesOption, online.Services == "online" ? "online" : "normal")!;
        var cloud = options.GetString(CloudDir);
        string? cloudFolder = cloud is null ? null : Path.GetFullPath(cloud);
        // The services outlive the world that uses them (the program's end comes after the last world is gone),
        // so the program keeps them to close at its end.
        _services?.Dispose();
        _services = null;
        (SocialManager.Services as IDisposable)?.Dispose();
        SocialManager.Platform = null;
        if (modeName == "online")
        {
            string address = options.GetString(ServerOption) ?? online.Server;
            if (OnlineSettings.ServerUri(address) is { } server)
            {
                var services = new OnlineGameServices(DataPaths.DataDirectory, server, RunFilms.Shared, cloudFolder) { Display = Display };
                GameServiceIds.Configure(services.Settings.IdOf);
                SocialManager.Services = services;
                _services = services;
                Log.Info($"game services: online at {server.Host}");
                return;
            }
            Log.Error(address.Length == 0
                ? "game services: online needs a server (--server URL, or \"server\" in online.json); this machine's boards serve"
                : "game services: the server address is not an http or https address; this machine's boards serve");
            modeName = "normal";
        }
        var mode = (ServicesMode)Array.IndexOf(ServicesModes, modeName);
        var local = new LocalGameServices(DataPaths.DataDirectory, cloudFolder, mode)
        {
            ProfileName = options.GetString(Profile),
            Display = Display,
        };
        GameServiceIds.Configure(local.Settings.IdOf);
        SocialManager.Services = local;
        _services = local;
        if (mode != ServicesMode.Normal) Log.Info($"game services: {ServicesModes[(int)mode]} ({ServicesOption})");
    }

    /// <summary>Prints the player's statistics as indented JSON.</summary>
    public static void WriteStatistics(TextWriter output) => output.WriteLine(PlayerStatistics.Load().ToJson(indented: true));

    /// <summary>Prints the store, sorted by key, as key=value lines.</summary>
    public static void WriteStore(TextWriter output)
    {
        foreach (var (key, value) in Store.Entries()) output.WriteLine($"{key}={value}");
    }
}
