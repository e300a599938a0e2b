/*
 * Checks the player's options and link addresses by writing files into a temporary folder,
 * constructing the settings objects and reading their properties. Constructing a second
 * PlayerOptions on the same folder stands for the next launch, and shows what was really saved.
 * The repair tests subscribe to the static engine log, expect one line for a bad file, then
 * construct again and expect silence. Display and fullscreen changes are observed through
 * delegates passed to the constructor.
 */
using Kestrune.Engine;
using Kestrune.Platform;

namespace Kestrune.Platform.Tests;

/// <summary>options.json and links.json: written with defaults, each change kept, a bad value falls back to its default alone.</summary>
public sealed class PlayerOptionsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrune-options-").FullName;
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The host is closed before the folder is deleted, in case anything it runs still uses the
    /// folder.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Each_change_is_kept_for_the_next_launch_and_the_volume_reaches_the_audio()
    {
        var first = new PlayerOptions(_dir);
        Assert.Equal((0, 1f), (first.QualityPreset, first.MasterVolume));
        first.QualityPreset = 2;
        first.MasterVolume = 0.3f;
        Assert.Equal(0.3f, Audio.MasterVolume);
        // The first object is neither closed nor told to save, so its setters must have written
        // the file themselves.
        var next = new PlayerOptions(_dir);
        Assert.Equal((2, 0.3f), (next.QualityPreset, next.MasterVolume));
    }

    [Fact]
    public void The_display_options_start_as_the_window_always_ran_and_each_change_reaches_the_window_and_the_next_launch()
    {
        // Keeps each call in order, so the test sees how often the window is told as well as the
        // final values.
        var applied = new List<(bool, int, int)>();
        void Apply(Kestrune.Game.Platform.IPlayerOptions o) => applied.Add((o.VSync, o.FrameCap, o.RenderScale));
        var first = new PlayerOptions(_dir, applyDisplay: Apply);
        Assert.Equal(new[] { (false, 60, 100) }, applied); // read, and handed to the window before the first frame
        first.VSync = true;
        first.FrameCap = 144;
        first.RenderScale = 50;
        first.FrameCap = 45; // not a cap the panel offers: ignored
        first.RenderScale = 20; // below the range: the lowest
        // The constructor and four setters make five entries. The cap of 45 adds none, while the
        // scale of 20 becomes 50 and is applied again although 50 was already set.
        Assert.Equal(new[] { (false, 60, 100), (true, 60, 100), (true, 144, 100), (true, 144, 50), (true, 144, 50) }, applied);

        applied.Clear();
        var next = new PlayerOptions(_dir, applyDisplay: Apply);
        Assert.Equal(new[] { (true, 144, 50) }, applied);

        // The command line's values hold for this run only: shown and applied, the file keeps the player's.
        next.UseForThisRun(frameCap: 0, renderScale: 70);
        Assert.Equal((0, 70), (next.FrameCap, next.RenderScale));
        // The last entry keeps the player's vertical sync, since the run's values replace just the
        // cap and the scale.
        Assert.Equal((true, 0, 70), applied[^1]);
        Assert.Equal((144, 50), (new PlayerOptions(_dir).FrameCap, new PlayerOptions(_dir).RenderScale));
        next.RenderScale = 80; // the player's own change wins over the run's value and is kept
        Assert.Equal((0, 80), (next.FrameCap, next.RenderScale));
        // The save caused by the new scale must write the player's cap of 144, not the run's 0
        // that is still in force in the other object.
        var third = new PlayerOptions(_dir);
        Assert.Equal((144, 80), (third.FrameCap, third.RenderScale));
    }

    /// <summary>
    /// The log line is checked against this whole list, so a field that was fine must not be named
    /// in it.
    /// </summary>
    private static readonly string[] Fields = { "quality_preset", "master_volume", "frame_cap", "render_scale" };

    /// <summary>
    /// The edges here are a scale of 49 or 101 refused and a cap of 0 accepted. A scale out of
    /// range in the file goes to the default 100, unlike the setter, which moves 20 up to 50.
    /// </summary>
    [Theory]
    [InlineData("{ \"quality_preset\": 7, \"master_volume\": 3.5 }", 0, 1f, 60, 100, "quality_preset,master_volume")]
    [InlineData("{ \"quality_preset\": -1, \"master_volume\": -2 }", 0, 1f, 60, 100, "quality_preset,master_volume")]
    [InlineData("{ \"quality_preset\": 9, \"master_volume\": 0.4 }", 0, 0.4f, 60, 100, "quality_preset")]
    [InlineData("{ \"quality_preset\": 2, \"master_volume\": 12 }", 2, 1f, 60, 100, "master_volume")]
    [InlineData("{ \"frame_cap\": 45, \"render_scale\": 75 }", 0, 1f, 60, 75, "frame_cap")]
    [InlineData("{ \"frame_cap\": -60, \"render_scale\": 49 }", 0, 1f, 60, 100, "frame_cap,render_scale")]
    [InlineData("{ \"frame_cap\": 0, \"render_scale\": 101 }", 0, 1f, 0, 100, "render_scale")]
    [InlineData("{ \"frame_cap\": 144, \"render_scale\": 0, \"master_volume\": 0.5 }", 0, 0.5f, 144, 100, "render_scale")]
    public void A_value_out_of_range_falls_back_to_its_default_alone_with_one_line_naming_it(string json, int preset, float volume,
        int cap, int scale, string named)
    {
        var lines = new List<string>();
        void Keep(LogLevel _, string line) => lines.Add(line);
        // The log event is static, so the handler must come off again in the finally block, or a
        // failed assertion would leave it collecting lines from later tests.
        Log.LineWritten += Keep;
        try
        {
            File.WriteAllText(Path.Combine(_dir, PlayerOptions.FileName), json);
            var o = new PlayerOptions(_dir);
            Assert.Equal((preset, volume, cap, scale), (o.QualityPreset, o.MasterVolume, o.FrameCap, o.RenderScale));
            // A file with two bad fields still gives one line, which names both.
            var line = Assert.Single(lines);
            foreach (var field in Fields)
                Assert.Equal(named.Split(',').Contains(field), line.Contains(field, StringComparison.Ordinal));
            // Saved as repaired: the next launch reads the same values without a word.
            lines.Clear();
            var again = new PlayerOptions(_dir);
            Assert.Equal((preset, volume, cap, scale), (again.QualityPreset, again.MasterVolume, again.FrameCap, again.RenderScale));
            // Silence on the second read shows that the repaired values were saved, not just
            // corrected in memory.
            Assert.Empty(lines);
        }
        finally
        {
            Log.LineWritten -= Keep;
        }
    }

    /// <summary>
    /// Numbers move to the nearest accepted value: a UI scale of 130 becomes 125, 400 becomes 200
    /// and 10 becomes 100, while an effects volume of -3 becomes 0. An unknown name or a wrong type
    /// has no nearest value and takes the default, leaving valid neighbours such as the palette
    /// alone.
    /// </summary>
    [Theory]
    [InlineData("{ \"accessibility\": { \"palette\": \"sepia\" } }", "default", 100, 100, "palette")]
    [InlineData("{ \"accessibility\": { \"ui_scale\": 130 } }", "default", 125, 100, "ui_scale")]
    [InlineData("{ \"accessibility\": { \"ui_scale\": 400, \"palette\": \"tritan\" } }", "tritan", 200, 100, "ui_scale")]
    [InlineData("{ \"accessibility\": { \"ui_scale\": 10, \"effects_volume\": 250 } }", "default", 100, 100, "ui_scale,effects_volume")]
    [InlineData("{ \"accessibility\": { \"effects_volume\": -3, \"palette\": \"protan\" } }", "protan", 100, 0, "effects_volume")]
    [InlineData("{ \"accessibility\": { \"timing_guides\": \"yes\", \"palette\": \"protan\" } }", "protan", 100, 100, "timing_guides")]
    [InlineData("{ \"accessibility\": \"big\" }", "default", 100, 100, "accessibility")]
    [InlineData("{ \"accessibility\": { \"help_offer_declined\": \"yes\", \"palette\": \"tritan\" } }", "tritan", 100, 100, "help_offer_declined")]
    public void A_bad_accessibility_value_is_set_to_the_nearest_valid_one_written_back_and_named_in_one_line(string json, string palette,
        int scale, int effects, string named)
    {
        var lines = new List<string>();
        void Keep(LogLevel _, string line) => lines.Add(line);
        Log.LineWritten += Keep;
        try
        {
            string path = Path.Combine(_dir, PlayerOptions.FileName);
            File.WriteAllText(path, json);
            var a = new PlayerOptions(_dir).Accessibility;
            Assert.Equal((palette, scale, effects), (a.Palette, a.UiScale, a.EffectsVolume));
            var line = Assert.Single(lines);
            foreach (var field in named.Split(',')) Assert.Contains(field, line, StringComparison.Ordinal);
            var again = new PlayerOptions(_dir).Accessibility; // written back: the next start reads the same, quietly
            Assert.Equal((palette, scale, effects), (again.Palette, again.UiScale, again.EffectsVolume));
            // The list is not cleared between the two reads, so a single entry means the second
            // read logged nothing.
            Assert.Single(lines);
        }
        finally
        {
            Log.LineWritten -= Keep;
        }
    }

    /// <summary>
    /// Lane keys win a clash with pause. With P on both, pause is left empty and takes its defaults
    /// P and PadStart, minus the P already in use, which leaves PadStart. When the lanes hold both
    /// pause defaults nothing remains for pause, so both lists are reset. A scan time of 620 reads
    /// back as 500 although larger values are accepted, so being within the range is not enough.
    /// </summary>
    [Theory]
    [InlineData("{ \"switch_lanes\": [\"Spcae\", \"J\"] }", "J", "P,PadStart", 1500, "\"Spcae\" is no key")]
    [InlineData("{ \"switch_lanes\": [\"Space\", \"P\"], \"pause\": [\"P\"] }", "Space,P", "PadStart", 1500, "P already switches lanes")]
    [InlineData("{ \"switch_lanes\": [\"Space\", \"J\", \"K\"] }", "Space,J", "P,PadStart", 1500, "K is past the 2")]
    [InlineData("{ \"switch_lanes\": [\"J\", \"j\"], \"pause\": [\"MouseLeft\", \"Q\"] }", "J", "Q", 1500, "J is there twice")]
    [InlineData("{ \"switch_lanes\": [\"Escape\"] }", "Space,PadA", "P,PadStart", 1500, "no binding left")]
    [InlineData("{ \"switch_lanes\": [\"space\", \"mouseright\"] }", "Space,MouseRight", "P,PadStart", 1500, "written as Space")]
    [InlineData("{ \"switch_lanes\": [\"Space\", 5, null] }", "Space", "P,PadStart", 1500, "switch_lanes[1] must be text")]
    [InlineData("{ \"switch_lanes\": [\"P\", \"PadStart\"], \"pause\": [] }", "Space,PadA", "P,PadStart", 1500, "both set back")]
    [InlineData("{ \"scan_ms\": 9000 }", "Space,PadA", "P,PadStart", 4000, "scan_ms must be")]
    [InlineData("{ \"scan_ms\": 620 }", "Space,PadA", "P,PadStart", 500, "scan_ms must be")]
    [InlineData("{ \"switch_lanes\": \"Space\" }", "Space,PadA", "P,PadStart", 1500, "switch_lanes must be a list")]
    public void A_bad_binding_is_repaired_written_back_and_named_in_one_line(string controls, string lanes, string pause, int scan,
        string says)
    {
        var lines = new List<string>();
        void Keep(LogLevel _, string line) => lines.Add(line);
        Log.LineWritten += Keep;
        try
        {
            // The cases give just the inner controls object, which is wrapped here in the nesting
            // the options file uses.
            File.WriteAllText(Path.Combine(_dir, PlayerOptions.FileName), "{ \"accessibility\": { \"controls\": " + controls + " } }");
            // Joins the bindings in list order, so a repair that reordered them would fail the
            // comparison too.
            string Shown(Kestrune.Game.Platform.ControlOptions c) => $"{string.Join(",", c.SwitchLanes)} / {string.Join(",", c.Pause)} / {c.ScanMs}";
            var c = new PlayerOptions(_dir).Accessibility.Controls;
            Assert.Equal($"{lanes} / {pause} / {scan}", Shown(c));
            var line = Assert.Single(lines);
            Assert.Contains(says, line, StringComparison.Ordinal);
            Assert.Contains("accessibility.controls.", line, StringComparison.Ordinal);
            var again = new PlayerOptions(_dir).Accessibility.Controls; // written back: read the same, quietly
            Assert.Equal(Shown(c), Shown(again));
            Assert.Single(lines);
        }
        finally
        {
            Log.LineWritten -= Keep;
        }
    }

    [Fact]
    public void Fullscreen_goes_to_the_window()
    {
        bool window = false;
        // The two delegates read and write a local variable in place of a real window, so the
        // assertion on it proves that the setter was called.
        var o = new PlayerOptions(_dir, () => window, v => window = v);
        o.Fullscreen = true;
        Assert.True(window);
        Assert.True(o.Fullscreen);
    }

    [Fact]
    public void The_link_addresses_are_written_with_defaults_and_the_developer_id_is_escaped()
    {
        // Loading from an empty folder must both return the defaults and create the file.
        var links = LinksSettings.Load(_dir);
        Assert.True(File.Exists(Path.Combine(_dir, LinksSettings.FileName)));
        Assert.Equal(Kestrune.Game.Platform.LinkConfig.Default.WebSite, links.ToConfig().WebSite);
        links.DeveloperId = "a&b=c";
        // The ampersand and equals sign become %26 and %3D. Left raw, they would split the id into
        // a second query parameter.
        Assert.EndsWith("/store/apps/dev?id=a%26b%3Dc", links.ToConfig().MoreGames);
    }
}
