/*
 * Turns program arguments into an Options object by way of a table of entries. Each entry pairs a
 * name and help text with an action that checks the value and stores it. Parse walks the
 * arguments, finds each entry and runs its action, then checks rules that span several options.
 * Usage and ManPage print the same table, so a newly added option shows up in both. Options must
 * be added before Parse, which refuses names it does not find.
 */
using System.Globalization;
using System.Text;

namespace Kestrune.Desktop;

/// <summary>
/// The program's option parser. <see cref="CreateDefault"/> knows the desktop program's options; a game adds its own
/// with <see cref="AddFlag"/>, <see cref="AddInt"/> and <see cref="AddString"/> before <see cref="Parse"/>.
/// Values follow the option as the next argument or after '=' (<c>--seed 7</c>, <c>--seed=7</c>).
/// Unknown or malformed options throw <see cref="CommandLineException"/> with a one-line message naming the option.
/// </summary>
public sealed class CommandLine
{
    /// <param name="Repeatable">May be given more than once, each adding to a list; any other option with a value is
    /// refused the second time, as a later value silently beating an earlier one hides a mistake.</param>
    private sealed record Entry(string Name, string? ValueName, string Help, OptionGroup Group, Action<Options, string?> Apply, bool Repeatable);

    /// <summary>
    /// Names are unique, as Add checks. The order matters too: within a group, the help and the
    /// manual page list entries as they were added.
    /// </summary>
    private readonly List<Entry> _entries = new();
    /// <summary>
    /// Only text for the help and the manual page; Parse does not look at it, and the key bindings
    /// are not set from here.
    /// </summary>
    private readonly List<(string Keys, string Meaning)> _keys = new();

    public string ProgramName { get; }

    public CommandLine(string programName = "kestrune") => ProgramName = programName;

    /// <summary>A parser that knows the desktop program's own options.</summary>
    public static CommandLine CreateDefault()
    {
        // The actions below run later, inside Parse. Their v! holds because Parse hands a non-null
        // value to every entry that has a ValueName, and null to the flags.
        var cl = new CommandLine();
        cl.Add("--data-dir", "DIR", $"folder for progress, settings and the log (also ${Kestrune.Engine.DataPaths.EnvironmentVariable})",
            OptionGroup.Play, (o, v) => o.DataDir = NonEmpty("--data-dir", v!));
        cl.Add("--seed", "N", "seed for the random generator (a whole number >= 0)", OptionGroup.Play, (o, v) => o.Seed = ParseSeed(v!));
        cl.Add("--size", "WxH", "window size in pixels (default 540x960, smaller on a small screen)", OptionGroup.Window, (o, v) => o.Size = ParseSize(v!));
        cl.Add("--fullscreen", null, "start in fullscreen", OptionGroup.Window, (o, _) => o.Fullscreen = true);
        cl.Add("--fps", null, "show frame time and frames per second (F3 switches it)", OptionGroup.Window, (o, _) => o.ShowFps = true);
        // ParseCap stores unlimited as 0.
        cl.Add("--fps-cap", "30|60|120|144|unlimited", "frame cap for this run (the settings' own cap is kept for the next)", OptionGroup.Window,
            (o, v) => o.FpsCap = ParseCap(v!));
        cl.Add("--render-scale", "PERCENT", "draw the 3D picture at 50 to 100 % of the window for this run, scaled up (the UI stays sharp)",
            OptionGroup.Window, (o, v) => o.RenderScale = ParseRenderScale(v!));
        cl.Add("--headless", null, "run without a window (needs --frames, --autoplay, --levels with --autoplay, or --tap-at)", OptionGroup.Scripted, (o, _) => o.Headless = true);
        cl.Add("--frames", "N", "stop after N frames", OptionGroup.Scripted, (o, v) => o.Frames = ParseInt("--frames", v!, 1));
        // Repeatable because the action adds to a list instead of replacing a value, so no earlier
        // tap is lost.
        cl.Add("--tap-at", "F:X,Y", "tap at window pixel X,Y on frame F (repeatable)", OptionGroup.Scripted, (o, v) => o.ScriptedTaps.Add(ParseTap(v!)), repeatable: true);
        cl.Add("--back-at", "F", "press the back key on frame F (repeatable)", OptionGroup.Scripted, (o, v) => o.ScriptedBacks.Add(ParseInt("--back-at", v!, 1)), repeatable: true);
        cl.Add("--key-at", "F:KEY", "press KEY (a key or button: space, escape, a letter, f5, padA, mouseRight; or back, pause, wheel-up, wheel-down) on frame F (repeatable)", OptionGroup.Scripted, (o, v) => o.ScriptedKeys.Add(ParseKey(v!)), repeatable: true);
        cl.Add("--screenshot", "FILE", "with --frames: save the last frame as PNG", OptionGroup.Scripted, (o, v) => o.Screenshot = NonEmpty("--screenshot", v!));
        cl.Add("--demo", null, "run the built-in demo scene instead of the game", OptionGroup.Other, (o, _) => o.Demo = true);
        // The space in the value name is what makes Parse take two arguments; ParseIcon receives
        // them joined by a line break. A one-value option must therefore have no space in its
        // value name.
        cl.Add("--render-icon", "SIZE FILE", "write the game's icon to FILE (a PNG of SIZE pixels; .ico and .icns hold every size) and exit",
            OptionGroup.Other, (o, v) => o.RenderIcon = ParseIcon(v!));
        cl.Add("--man-page", null, "print the manual page (roff, section 6) made from this option table, and exit", OptionGroup.Other, (o, _) => o.ManPage = true);
        cl.Add("--version", null, "print the version, the build id and the runtime, and exit", OptionGroup.Other, (o, _) => o.ShowVersion = true);
        cl.Add("--help", null, "show this help", OptionGroup.Other, (o, _) => o.Help = true);
        cl.AddKeys("click, touch, Space, pad A", "start a run, switch sides; on a panel, its default button (Space and pad A can be rebound in CONTROLS)");
        cl.AddKeys("Escape, Backspace, pad B", "back: close the topmost panel; on the front screen, ask to quit");
        cl.AddKeys("Escape, P, pad Start", "during a run: pause (P and pad Start can be rebound in CONTROLS)");
        cl.AddKeys("F11, Alt+Enter", "fullscreen on and off");
        cl.AddKeys("F3", "frame time and fps on and off");
        return cl;
    }

    /// <summary>Adds an option without a value; <see cref="Options.Has"/> tells whether it was given.</summary>
    public CommandLine AddFlag(string name, string help, OptionGroup group = OptionGroup.Other) => Add(name, null, help, group, (o, _) => o.Set(name));

    /// <summary>Adds an option with a whole-number value of at least <paramref name="min"/>; read it with <see cref="Options.GetInt"/>.</summary>
    public CommandLine AddInt(string name, string valueName, string help, int min = int.MinValue, OptionGroup group = OptionGroup.Other) =>
        Add(name, valueName, help, group, (o, v) => o.Set(name, ParseInt(name, v!, min).ToString(CultureInfo.InvariantCulture)));

    /// <summary>Adds an option with a text value; read it with <see cref="Options.GetString"/>.</summary>
    public CommandLine AddString(string name, string valueName, string help, OptionGroup group = OptionGroup.Other) =>
        Add(name, valueName, help, group, (o, v) => o.Set(name, NonEmpty(name, v!)));

    /// <summary>Adds an option whose value is one of <paramref name="choices"/> (compared as written); read it with
    /// <see cref="Options.GetString"/>. Any other value is refused with the list of choices.</summary>
    public CommandLine AddChoice(string name, string help, IReadOnlyList<string> choices, OptionGroup group = OptionGroup.Other) =>
        Add(name, string.Join('|', choices), help, group, (o, v) => o.Set(name, choices.Contains(v!)
            ? v
            : throw new CommandLineException($"option '{name}' expects one of {string.Join(", ", choices)}, got '{v}'")));

    /// <summary>Adds a line to the help's list of keys (what <paramref name="keys"/> do).</summary>
    public CommandLine AddKeys(string keys, string meaning)
    {
        _keys.Add((keys, meaning));
        return this;
    }

    /// <summary>
    /// The public Add methods and CreateDefault all end here. A bad definition throws
    /// ArgumentException, a mistake in the program, while a bad argument from the user throws
    /// CommandLineException from Parse.
    /// </summary>
    private CommandLine Add(string name, string? valueName, string help, OptionGroup group, Action<Options, string?> apply, bool repeatable = false)
    {
        // The length check refuses a bare "--".
        if (!name.StartsWith("--", StringComparison.Ordinal) || name.Length < 3)
            throw new ArgumentException("options are named --something", nameof(name));
        // Covers the built-in names as well: adding --seed to a parser from CreateDefault throws.
        if (Find(name) is not null) throw new ArgumentException($"option {name} is already defined", nameof(name));
        _entries.Add(new Entry(name, valueName, help, group, apply, repeatable));
        return this;
    }

    /// <summary>
    /// Exact, case-sensitive match, so --Seed does not find --seed. Returns null when there is
    /// none.
    /// </summary>
    private Entry? Find(string name)
    {
        foreach (var e in _entries)
            if (e.Name == name) return e;
        return null;
    }

    /// <summary>
    /// Reads the arguments left to right into a new Options and throws at the first one it cannot
    /// accept, so the caller gets either a complete result or none. The table itself is not
    /// changed.
    /// </summary>
    public Options Parse(IReadOnlyList<string> args)
    {
        var options = new Options();
        // Holds only options that took a value; a flag may be repeated.
        var given = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits at the first '=', so --name=a=b has the value a=b. At least one character
            // must stand between the dashes and the '=': "--=x" is left whole and refused as
            // unknown. "--seed=" gives an empty value, not a missing one, and the option's own
            // check decides on it.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            // The short forms exist only here and not in the table; they are renamed before the
            // lookup.
            if (name is "-h" or "-?") name = "--help";

            var entry = Find(name);
            if (entry is null)
            {
                // A word without a dash is most likely a stray value, so it gets its own message:
                // "foo" is an unexpected argument, "-x" an unknown option.
                if (!arg.StartsWith('-')) throw new CommandLineException($"unexpected argument '{arg}'");
                throw new CommandLineException($"unknown option '{name}'");
            }

            string? value = null;
            if (entry.ValueName is not null)
            {
                // A value after '=' wins and leaves the next argument alone. Otherwise the next
                // argument is consumed by ++i, unless it starts with "--": "--data-dir --headless"
                // reports a missing value rather than naming a folder "--headless".
                if (inline is not null) value = inline;
                else if (i + 1 < args.Count && !LooksLikeOption(args[i + 1])) value = args[++i];
                else throw new CommandLineException($"option '{name}' needs a value ({entry.ValueName})");
                // An option of two values ("SIZE FILE") takes the next argument too; its action gets both,
                // one per line.
                if (entry.ValueName.Contains(' ', StringComparison.Ordinal))
                {
                    // The first value may have come after '=', so "--render-icon=64 icon.png" and
                    // "--render-icon 64 icon.png" both give "64" and "icon.png" on two lines.
                    if (i + 1 < args.Count && !LooksLikeOption(args[i + 1])) value += "\n" + args[++i];
                    else throw new CommandLineException($"option '{name}' needs two values ({entry.ValueName})");
                }
            }
            else if (inline is not null)
            {
                throw new CommandLineException($"option '{name}' takes no value");
            }
            // Add returns false for a name already in the set. As the name no longer holds its
            // value, "--seed 7 --seed=8" is caught as well.
            if (value is not null && !entry.Repeatable && !given.Add(name))
                throw new CommandLineException($"option '{name}' is given more than once; give it once");
            entry.Apply(options, value);
        }

        // Checked after the loop because --frames may come before or after --screenshot.
        if (options.Screenshot is not null && options.Frames is null)
            throw new CommandLineException("option '--screenshot' needs --frames N");
        if (options.Screenshot is not null && options.Headless)
            throw new CommandLineException("option '--screenshot' needs a window; it cannot be used with --headless");
        return options;
    }

    /// <summary>
    /// Only a double dash counts, so a negative number such as -5 can still be a value.
    /// </summary>
    private static bool LooksLikeOption(string s) => s.StartsWith("--", StringComparison.Ordinal);

    /// <summary>
    /// Built anew on each read, so it includes whatever was added up to then.
    /// </summary>
    public string Usage
    {
        get
        {
            var sb = new StringBuilder();
            sb.Append("usage: ").Append(ProgramName).AppendLine(" [options]");
            // The widest label over options and keys together, so the descriptions in both lists
            // start in the same column, two spaces after it.
            int width = 0;
            foreach (var e in _entries) width = Math.Max(width, Label(e).Length);
            foreach (var (keys, _) in _keys) width = Math.Max(width, keys.Length);
            foreach (OptionGroup group in Enum.GetValues<OptionGroup>())
            {
                // The heading waits for the group's first entry, so a group without options prints
                // nothing.
                bool any = false;
                // Within a group in the order they were added, --help last.
                foreach (var e in _entries.OrderBy(e => e.Name == "--help"))
                {
                    if (e.Group != group) continue;
                    if (!any) sb.AppendLine().Append(GroupTitle(group)).AppendLine(":");
                    any = true;
                    sb.Append("  ").Append(Label(e).PadRight(width + 2)).AppendLine(e.Help);
                }
            }
            if (_keys.Count > 0)
            {
                sb.AppendLine().AppendLine("keys:");
                foreach (var (keys, meaning) in _keys) sb.Append("  ").Append(keys.PadRight(width + 2)).AppendLine(meaning);
            }
            sb.AppendLine().AppendLine("environment:");
            // This name is not counted in width; a longer one would only push its own description
            // to the right.
            sb.Append("  ").Append(Kestrune.Engine.DataPaths.EnvironmentVariable.PadRight(width + 2))
                .AppendLine("data folder when --data-dir is not given (else $XDG_DATA_HOME/kestrune, else ~/.local/share/kestrune)");
            // Written by hand here and again under EXIT STATUS in ManPage; change the two
            // together.
            sb.AppendLine().AppendLine("exit codes: 0 done, 1 could not run (no display, unusable data folder, ...), 2 bad command line or data folder in use by a running copy");
            return sb.ToString();
        }
    }

    /// <summary>The manual page in roff (section 6, games), made from the same table as <see cref="Usage"/>.</summary>
    public string ManPage(string version, string date)
    {
        var sb = new StringBuilder();
        string upper = ProgramName.ToUpperInvariant();
        // The title line's fields are name, section, date, source and manual name; the quotes keep
        // a field with spaces in one piece.
        sb.Append(".TH ").Append(upper).Append(" 6 \"").Append(date).Append("\" \"").Append(ProgramName).Append(' ').Append(version)
            .AppendLine("\" \"Games\"");
        sb.AppendLine(".SH NAME");
        // Fixed text like this skips Roff, so its hyphens and font changes are already written as
        // roff escapes. Text from the table goes through Roff instead.
        sb.Append(Roff(ProgramName)).AppendLine(" \\- a one-button 3D arcade game: a ball rolls down a track of tiles, a tap switches its lane");
        sb.AppendLine(".SH SYNOPSIS").Append(".B ").AppendLine(Roff(ProgramName)).AppendLine("[\\fIoptions\\fR]");
        sb.AppendLine(".SH DESCRIPTION");
        sb.AppendLine("The ball rolls by itself; a click, a touch or Space (or the keys chosen in CONTROLS) sends it to the other lane past the obstacles.");
        sb.AppendLine("At the end of every tile it jumps the gap to the next one; pickups give points and coins, and levels speed up.");
        foreach (OptionGroup group in Enum.GetValues<OptionGroup>())
        {
            // OrderBy is stable and false sorts before true, so --help moves to the end and the
            // others keep their order.
            var entries = _entries.Where(e => e.Group == group).OrderBy(e => e.Name == "--help").ToList();
            if (entries.Count == 0) continue;
            sb.Append(".SH OPTIONS (").Append(GroupTitle(group).ToUpperInvariant()).AppendLine(")");
            foreach (var e in entries)
            {
                // .TP takes the next line as the tag and what follows as its indented text, so the
                // name and the help must stand on separate lines.
                sb.AppendLine(".TP");
                sb.Append(".B ").Append(Roff(e.Name));
                if (e.ValueName is not null) sb.Append(" \\fI").Append(Roff(e.ValueName)).Append("\\fR");
                sb.AppendLine().AppendLine(Roff(e.Help));
            }
        }
        if (_keys.Count > 0)
        {
            sb.AppendLine(".SH KEYS");
            foreach (var (keys, meaning) in _keys) sb.AppendLine(".TP").Append(".B ").AppendLine(Roff(keys)).AppendLine(Roff(meaning));
        }
        sb.AppendLine(".SH ENVIRONMENT").AppendLine(".TP").Append(".B ").AppendLine(Kestrune.Engine.DataPaths.EnvironmentVariable)
            .AppendLine("Data folder when \\fB\\-\\-data\\-dir\\fR is not given (else $XDG_DATA_HOME/kestrune, else ~/.local/share/kestrune).");
        sb.AppendLine(".SH FILES").AppendLine(".TP").AppendLine(".I $XDG_DATA_HOME/kestrune/")
            .AppendLine("The player's progress (progress.db), settings files (JSON, written with defaults on first start), the log (kestrune.log, "
                + "kept to 1 MiB with the one before as kestrune.log.1) and the folder's lock (kestrune.lock: one running copy per folder).");
        sb.AppendLine(".SH EXIT STATUS").AppendLine("0 done, 1 could not run (no display, unusable data folder, ...), 2 bad command line, "
            + "or the data folder is in use by another running copy.");
        return sb.ToString();
    }

    /// <summary>Text made safe for roff: backslashes doubled, hyphens kept as hyphens, no line starting with a dot.</summary>
    private static string Roff(string text)
    {
        // Backslashes go first; the other way round, the backslash put before each hyphen would
        // itself be escaped. "--seed" becomes "\-\-seed".
        string t = text.Replace("\\", "\\e", StringComparison.Ordinal).Replace("-", "\\-", StringComparison.Ordinal);
        // roff reads a line that starts with a dot or an apostrophe as a command; the zero-width
        // \& in front makes it plain text.
        return t.StartsWith('.') || t.StartsWith('\'') ? "\\&" + t : t;
    }

    private static string GroupTitle(OptionGroup g) => g switch
    {
        OptionGroup.Play => "playing",
        OptionGroup.Window => "the window",
        OptionGroup.Scripted => "runs without a player (tests, recordings)",
        _ => "other",
    };

    /// <summary>
    /// Used both to measure the column and to print it in Usage, so the two cannot disagree.
    /// </summary>
    private static string Label(Entry e) => e.ValueName is null ? e.Name : e.Name + " " + e.ValueName;

    /// <summary>
    /// Catches the empty value of "--data-dir=" and values of spaces only. A good value is returned
    /// as written, not trimmed.
    /// </summary>
    private static string NonEmpty(string name, string v) =>
        string.IsNullOrWhiteSpace(v) ? throw new CommandLineException($"option '{name}' needs a non-empty value") : v;

    /// <summary>
    /// Takes digits with an optional leading sign and nothing else: no spaces, separators or
    /// decimals. A number too large for an int is refused with the same message as text. The min is
    /// inclusive.
    /// </summary>
    private static int ParseInt(string name, string v, int min)
    {
        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            throw new CommandLineException($"option '{name}' expects a whole number, got '{v}'");
        if (n < min) throw new CommandLineException($"option '{name}' must be at least {min}, got {n}");
        return n;
    }

    private static int ParseCap(string v)
    {
        // 0 stands for no cap in the result. A typed 0 is refused by the n > 0 test below, so
        // "unlimited" is the one way to get it.
        if (v == "unlimited") return 0;
        if (int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 && Kestrune.Game.Platform.DisplayLimits.IsFrameCap(n)) return n;
        throw new CommandLineException($"option '--fps-cap' expects 30, 60, 120, 144 or unlimited, got '{v}'");
    }

    private static int ParseRenderScale(string v)
    {
        // Drops one trailing per cent sign, so "50" and "50%" both give 50, while "50%%" fails to
        // parse.
        string digits = v.EndsWith('%') ? v[..^1] : v;
        if (int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && Kestrune.Game.Platform.DisplayLimits.IsRenderScale(n)) return n;
        throw new CommandLineException($"option '--render-scale' expects a per cent from 50 to 100 (like 50), got '{v}'");
    }

    /// <summary>
    /// Expects the two lines that Parse joined, which is why parts[1] exists. The range 8 to 4096
    /// is the one IconPainter.Paint accepts, so a wrong size ends in a one-line message here and
    /// not in an exception while painting; change both together.
    /// </summary>
    private static (int Size, string File) ParseIcon(string v)
    {
        var parts = v.Split('\n');
        int size = ParseInt("--render-icon", parts[0], 8);
        if (size > 4096) throw new CommandLineException($"option '--render-icon' must be at most 4096 pixels, got {size}");
        return (size, NonEmpty("--render-icon", parts[1]));
    }

    /// <summary>
    /// Covers the whole ulong range, wider than ParseInt. NumberStyles.None allows digits only, so
    /// "-1", "+1" and " 1" are refused.
    /// </summary>
    private static ulong ParseSeed(string v) =>
        ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out ulong s)
            ? s
            : throw new CommandLineException($"option '--seed' expects a whole number >= 0, got '{v}'");

    private static (int, int) ParseSize(string v)
    {
        // Either case of x separates the numbers. "540x960" gives (540, 960); "540" or "540x960x2"
        // gives the wrong number of parts and is refused. Both sides are also limited to 16384.
        var parts = v.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w >= 90 && h >= 160 && w <= 16384 && h <= 16384)
            return (w, h);
        throw new CommandLineException($"option '--size' expects WxH with W >= 90 and H >= 160 (like 540x960), got '{v}'");
    }

    private static (int, ScriptedKey) ParseKey(string v)
    {
        // Splits at the first colon, which must have a frame number before it. "90:p" gives frame
        // 90 and the key p; frames count from 1, so "0:p" is refused, as is a key that
        // ScriptedKey.Parse answers with null.
        int colon = v.IndexOf(':');
        if (colon > 0 && int.TryParse(v[..colon], NumberStyles.None, CultureInfo.InvariantCulture, out int f) && f >= 1
            && ScriptedKey.Parse(v[(colon + 1)..]) is { } key)
            return (f, key);
        throw new CommandLineException($"option '--key-at' expects FRAME:KEY with KEY space, escape, pause, wheel-up, wheel-down or a letter (like 90:p), got '{v}'");
    }

    private static (int, float, float) ParseTap(string v)
    {
        int colon = v.IndexOf(':');
        // Without a usable colon the list is empty, so the test below fails before it cuts the
        // text at a negative index. "30:270,800" has its colon at 2 and gives frame 30 and the
        // parts "270" and "800".
        var xy = colon > 0 ? v[(colon + 1)..].Split(',') : Array.Empty<string>();
        // Coordinates may have a sign, decimals or an exponent and are not checked against the
        // window's size. float.TryParse also accepts NaN and infinity, hence the IsFinite tests.
        if (colon > 0 && xy.Length == 2
            && int.TryParse(v[..colon], NumberStyles.None, CultureInfo.InvariantCulture, out int f) && f >= 1
            && float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            && float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
            && float.IsFinite(x) && float.IsFinite(y))
            return (f, x, y);
        throw new CommandLineException($"option '--tap-at' expects FRAME:X,Y with X and Y finite numbers (like 30:270,800), got '{v}'");
    }
}
