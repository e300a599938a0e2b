using Kestrune.Engine;

namespace Kestrune.Desktop;

/// <summary>
/// The desktop program: reads the command line, sets up the data folder, the log and the store, then runs the game
/// in a window (or headless) until the window closes, the game quits, or <c>--frames</c> have run.
/// Exit codes: 0 done, 1 could not run (no display, no window, a data folder that cannot be used, screenshot failed),
/// 2 bad command line (also <c>--headless</c> with nothing that would ever end the run), or the data folder is in use
/// by another running copy of the game.
/// Normal play prints nothing on the terminal: plain log lines go to the log file only, errors also to standard error.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, KestruneGame.Setup(Console.Out));

    /// <summary>Runs the program with a given game setup (the game's entry point or the demo).</summary>
    public static int Run(string[] args, GameSetup setup, TextWriter? output = null, TextWriter? errors = null)
    {
        output ??= Console.Out;
        errors ??= Console.Error;
        var commandLine = CommandLine.CreateDefault();
        setup.AddOptions?.Invoke(commandLine);
        Options options;
        try
        {
            options = commandLine.Parse(args);
        }
        catch (CommandLineException e)
        {
            errors.WriteLine($"{commandLine.ProgramName}: {e.Message} (see --help)");
            return 2;
        }
        // Random input needs no window and must not wait for a real frame clock.
        if (options.Has(KestruneGame.Fuzz)) options.Headless = true;
        if (options.Help)
        {
            output.Write(commandLine.Usage);
            return 0;
        }
        if (options.ShowVersion)
        {
            output.WriteLine(VersionLine(commandLine.ProgramName));
            return 0;
        }
        if (options.ManPage)
        {
            output.Write(commandLine.ManPage(App.Version, ManPageDate()));
            return 0;
        }
        if (options.RenderIcon is { } icon)
        {
            try
            {
                IconFiles.Write(icon.File, icon.Size);
                return 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"{commandLine.ProgramName}: cannot write the icon {icon.File}: {e.Message}");
                return 1;
            }
        }
        if (options.Demo) setup = GameSetup.Demo;
        bool dump = KestruneGame.ReadOnlyTools.Any(options.Has) || options.Has(KestruneGame.Import);

        if (options.Headless && !dump && WaitsForever(options))
        {
            errors.WriteLine($"{commandLine.ProgramName}: --headless without --frames, --autoplay, --levels, --tap-at or --key-at would wait forever (see --help)");
            return 2;
        }
        if (options.Headless && !dump && LevelsWithoutPlayer(options))
        {
            errors.WriteLine($"{commandLine.ProgramName}: --headless --levels needs --autoplay: without a window nothing starts a level, so it would wait forever (see --help)");
            return 2;
        }
        if (!options.Headless && !dump && DisplayProbe.WhyNoDisplay() is { } why)
        {
            errors.WriteLine($"{commandLine.ProgramName}: {why}; use --headless, or run under a virtual display: xvfb-run -a {commandLine.ProgramName} ...");
            return 1;
        }
        // The window's fonts are looked up while the data folder, the store and the world are made.
        if (!options.Headless && !dump) FontFinder.StartLookup();

        SafeFile.Clear(); // a launch's pending writes are its own
        DataPaths.Override = options.DataDir;
        string folder = DataPaths.DataDirectory;
        bool folderUsable = true, readOnly = false;
        if (DataFolderProblem(folder) is { } problem)
        {
            // A folder that holds the player's progress but cannot be written (a read-only disk or folder) still
            // shows that progress: the store is opened read-only and nothing new is kept.
            if (Directory.Exists(folder) && File.Exists(DataPaths.StoreFile))
            {
                errors.WriteLine($"{commandLine.ProgramName}: the data folder {folder} cannot be written ({problem}); showing the saved progress, saving nothing");
                readOnly = true;
            }
            // A folder the player named on the command line is a mistake to point out; the usual folder being
            // unusable (a file in its place, a full or read-only disk) must not keep anyone from playing.
            else if (options.DataDir is not null)
            {
                errors.WriteLine($"{commandLine.ProgramName}: cannot use the data folder {folder}: {problem}");
                return 1;
            }
            else
            {
                errors.WriteLine($"{commandLine.ProgramName}: cannot use the data folder {folder}: {problem}; playing without saving");
            }
            folderUsable = false;
        }
        // One owner per data folder. A tool that only reads the folder needs no lock and writes nothing there
        // (not even the log), so it works beside a running game.
        bool onlyReads = KestruneGame.ReadOnlyTools.Any(options.Has);
        bool echoInfo = Log.EchoInfo;
        Log.EchoInfo = false;
        DataFolderLock? owner = null;
        if (folderUsable && !onlyReads)
        {
            owner = DataFolderLock.TryTake(folder, out bool inUse);
            if (inUse)
            {
                string message = DataFolderLock.InUseMessage(folder);
                errors.WriteLine($"{commandLine.ProgramName}: {message}");
                if (!options.Headless && !MessageWindow.Show("Kestrune is already running", char.ToUpperInvariant(message[0]) + message[1..], options.Frames, options.Screenshot))
                    errors.WriteLine($"kestrune: cannot open the message window{(options.Screenshot is { } s ? " or write " + s : "")}");
                Log.EchoInfo = echoInfo;
                return 2;
            }
        }
        try
        {
            if (folderUsable && !onlyReads) Log.OpenFile(DataPaths.LogFile);
            Log.Header($"{commandLine.ProgramName} {App.Version}+{App.BuildId} ({setup.Origin}) {string.Join(' ', args.Select(QuoteArgument))}".TrimEnd());
            if (options.GetString(KestruneGame.Import) is { } importFile)
                return folderUsable ? KestruneGame.RunImport(importFile, options.Has(KestruneGame.Yes), Console.In, output, errors) : 1;
            if (options.GetString(KestruneGame.Export) is { } exportFile)
                return KestruneGame.RunExport(exportFile, output, errors);
            if (folderUsable)
            {
                Store.OpenFile(DataPaths.StoreFile);
            }
            else if (readOnly)
            {
                Store.OpenReadOnly(DataPaths.StoreFile);
            }
            else
            {
                Store.Use(new MemoryKeyValueStore());
                DamagedFiles.AddNotice(DamagedFiles.NotSavedNotice("progress"));
            }
            if (options.Has(KestruneGame.DumpStore))
            {
                KestruneGame.WriteStore(output);
                return 0;
            }
            if (options.Has(KestruneGame.Stats))
            {
                KestruneGame.WriteStatistics(output);
                return 0;
            }
            return options.Headless ? RunHeadless(options, setup, output, errors) : RunWindowed(options, setup, errors);
        }
        finally
        {
            setup.Shutdown?.Invoke();
            Store.Use(new MemoryKeyValueStore());
            Log.CloseFile();
            Log.EchoInfo = echoInfo;
            owner?.Dispose();
        }
    }

    /// <summary>What <c>--version</c> prints: the version, the build id and the runtime the program runs on.</summary>
    public static string VersionLine(string programName) =>
        $"{programName} {App.Version} (build {App.BuildId}) on {System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription}, " +
        System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;

    /// <summary>The manual page's date: the build's commit time when the packager gives it (SOURCE_DATE_EPOCH, so a
    /// package built twice is the same), else today.</summary>
    private static string ManPageDate()
    {
        var epoch = Environment.GetEnvironmentVariable("SOURCE_DATE_EPOCH");
        var when = long.TryParse(epoch, out long s) ? DateTimeOffset.FromUnixTimeSeconds(s) : DateTimeOffset.UtcNow;
        return when.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A headless run that nothing would end: no frame limit, no bot, no levels to play, no scripted taps.</summary>
    private static bool WaitsForever(Options o) =>
        o.Frames is null && !o.Has(KestruneGame.Fuzz) && !o.Has(KestruneGame.ReplayOption) && !o.Has(KestruneGame.Autoplay) && !o.Has(KestruneGame.Levels) && o.ScriptedTaps.Count == 0 && o.ScriptedKeys.Count == 0;

    /// <summary>Levels to play headless with nobody to start them: no bot, no scripted taps or keys, no frame limit.</summary>
    private static bool LevelsWithoutPlayer(Options o) =>
        o.Has(KestruneGame.Levels) && !o.Has(KestruneGame.Autoplay) && !o.Has(KestruneGame.Fuzz) && o.Frames is null
        && o.ScriptedTaps.Count == 0 && o.ScriptedKeys.Count == 0;

    /// <summary>Why the data folder cannot hold the game's files (null when it can): it is a file, cannot be made, or cannot be written.</summary>
    public static string? DataFolderProblem(string folder)
    {
        if (File.Exists(folder)) return "a file of that name is in the way";
        try
        {
            Directory.CreateDirectory(folder);
            string probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}");
            File.WriteAllBytes(probe, Array.Empty<byte>());
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return e is UnauthorizedAccessException ? "permission denied" : $"it cannot be made or written ({e.Message})";
        }
    }

    private static string QuoteArgument(string a) =>
        a.Length > 0 && !a.Any(c => char.IsWhiteSpace(c) || c is '"' or '\'' or '\\') ? a : "'" + a.Replace("'", "'\\''") + "'";

    /// <summary>The log line of a launch's first frame, written once it is done (shown, in a window): the line's
    /// time of day says how long the start took, and the startup benchmark reads it.</summary>
    internal const string FirstFrameLine = "kestrune: first frame done";

    private static void Start(Options options, GameSetup setup)
    {
        if (options.Seed is { } seed) Rng.Seed(seed);
        setup.Configure?.Invoke(options);
        string first = setup.RegisterScenes();
        Log.Info($"kestrune: starting {first} ({setup.Origin})");
        SceneManager.Load(first);
    }

    private static int RunHeadless(Options options, GameSetup setup, TextWriter output, TextWriter errors)
    {
        using var host = new HeadlessHost(rethrowExceptions: false);
        host.AfterStep = frame =>
        {
            if (frame == 1) Log.Info(FirstFrameLine);
        };
        foreach (var (frame, x, y) in options.ScriptedTaps) host.TapAt(frame, new System.Numerics.Vector2(x, y));
        foreach (var frame in options.ScriptedBacks) host.BackAt(frame);
        foreach (var (frame, key) in options.ScriptedKeys) host.Schedule(frame, key.ApplyTo);
        // Nothing is drawn headless: the menu's quality rule takes the unknown size as enough for the high preset.
        Log.Info("graphics: graphics memory unknown (headless, nothing is drawn)");
        Start(options, setup);
        if (options.Has(KestruneGame.ReplayOption))
        {
            if (KestruneGame.ReplayProblem is { } refused)
            {
                errors.WriteLine($"kestrune: {refused}");
                return 2;
            }
            return KestruneGame.RunReplay(host, output, errors);
        }
        if (options.Has(KestruneGame.Fuzz))
        {
            return KestruneGame.RunFuzz(host, options, output);
        }
        if (options.Frames is { } frames)
        {
            host.RunFrames(frames);
        }
        else if (options.Has(KestruneGame.Autoplay) || options.Has(KestruneGame.Levels))
        {
            // A bot plays: as fast as the machine runs; game time does not depend on it.
            while (!App.QuitRequested) host.Step();
        }
        else
        {
            // Until the game quits, at the target frame rate so timers mean real seconds.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            long shown = 0;
            while (!App.QuitRequested)
            {
                host.Step();
                shown++;
                double due = shown / (double)Math.Max(1, Time.TargetFrameRate);
                double wait = due - clock.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
        return host.World.ErrorCount > 0 ? 1 : 0;
    }

    private static int RunWindowed(Options options, GameSetup setup, TextWriter errors)
    {
        DesktopHost host;
        try
        {
            host = new DesktopHost(options, Path.Combine(DataPaths.DataDirectory, WindowSettings.FileName));
        }
        catch (InvalidOperationException e)
        {
            errors.WriteLine($"kestrune: {e.Message}");
            return 1;
        }
        using (host)
        {
            host.KeepPicture = options.Screenshot is not null; // pixels are read back only for a screenshot
            if (options.Frames is not null) host.FixedFrameTime = 1f / Math.Max(1, Time.TargetFrameRate);
            host.PaceFixedFrames = options.FpsCap is not null; // scripted frames run flat out unless a cap is asked for
            if (options.ScriptedTaps.Count > 0 || options.ScriptedBacks.Count > 0 || options.ScriptedKeys.Count > 0)
                host.Script = (raw, frame) =>
                {
                    RaylibInputSource.ApplyScript(raw, options.ScriptedTaps, frame);
                    if (options.ScriptedBacks.Contains((int)frame)) raw.BackPressed = true;
                    foreach (var (f, key) in options.ScriptedKeys)
                        if (f == frame) key.ApplyTo(raw);
                };
            Start(options, setup);
            if (options.Has(KestruneGame.ReplayOption) && KestruneGame.ReplayProblem is { } refused)
            {
                errors.WriteLine($"kestrune: {refused}");
                return 2;
            }
            while (host.Running && (options.Frames is not { } n || host.Frames < n))
            {
                host.Step();
                if (host.Frames == 1) Log.Info(FirstFrameLine);
            }

            if (options.Screenshot is { } shot)
            {
                if (!host.SaveScreenshot(shot))
                {
                    errors.WriteLine($"kestrune: cannot write the screenshot {shot}");
                    return 1;
                }
                Log.Info($"screenshot: {Path.GetFullPath(shot)}");
            }
        }
        return 0;
    }
}
