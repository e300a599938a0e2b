using Kestrune.Engine;
using Kestrune.Platform;

namespace Kestrune.Platform.Tests;

/// <summary>options.json and links.json: written with defaults, each change kept, a bad value falls back to its default alone.</summary>
public sealed class PlayerOptionsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrune-options-").FullName;
    private readonly HeadlessHost _host = new();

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
        var next = new PlayerOptions(_dir);
        Assert.Equal((2, 0.3f), (next.QualityPreset, next.MasterVolume));
    }

    [Theory]
    [InlineData("{ \"quality_preset\": 7, \"master_volume\": 3.5 }", 0, 1f, "quality_preset,master_volume")]
    [InlineData("{ \"quality_preset\": -1, \"master_volume\": -2 }", 0, 1f, "quality_preset,master_volume")]
    [InlineData("{ \"quality_preset\": 9, \"master_volume\": 0.4 }", 0, 0.4f, "quality_preset")]
    [InlineData("{ \"quality_preset\": 2, \"master_volume\": 12 }", 2, 1f, "master_volume")]
    public void A_value_out_of_range_falls_back_to_its_default_alone_with_one_line_naming_it(string json, int preset, float volume, string named)
    {
        var lines = new List<string>();
        void Keep(LogLevel _, string line) => lines.Add(line);
        Log.LineWritten += Keep;
        try
        {
            File.WriteAllText(Path.Combine(_dir, PlayerOptions.FileName), json);
            var o = new PlayerOptions(_dir);
            Assert.Equal((preset, volume), (o.QualityPreset, o.MasterVolume));
            var line = Assert.Single(lines);
            foreach (var field in new[] { "quality_preset", "master_volume" })
                Assert.Equal(named.Split(',').Contains(field), line.Contains(field, StringComparison.Ordinal));
        }
        finally
        {
            Log.LineWritten -= Keep;
        }
    }

    [Theory]
    [InlineData("{ \"accessibility\": { \"palette\": \"sepia\" } }", "default", 100, 100, "palette")]
    [InlineData("{ \"accessibility\": { \"ui_scale\": 130 } }", "default", 125, 100, "ui_scale")]
    [InlineData("{ \"accessibility\": { \"ui_scale\": 400, \"palette\": \"tritan\" } }", "tritan", 200, 100, "ui_scale")]
    [InlineData("{ \"accessibility\": { \"ui_scale\": 10, \"effects_volume\": 250 } }", "default", 100, 100, "ui_scale,effects_volume")]
    [InlineData("{ \"accessibility\": { \"effects_volume\": -3, \"palette\": \"protan\" } }", "protan", 100, 0, "effects_volume")]
    [InlineData("{ \"accessibility\": \"big\" }", "default", 100, 100, "accessibility")]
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
        var o = new PlayerOptions(_dir, () => window, v => window = v);
        o.Fullscreen = true;
        Assert.True(window);
        Assert.True(o.Fullscreen);
    }

    [Fact]
    public void The_link_addresses_are_written_with_defaults_and_the_developer_id_is_escaped()
    {
        var links = LinksSettings.Load(_dir);
        Assert.True(File.Exists(Path.Combine(_dir, LinksSettings.FileName)));
        Assert.Equal(Kestrune.Game.Platform.LinkConfig.Default.WebSite, links.ToConfig().WebSite);
        links.DeveloperId = "a&b=c";
        Assert.EndsWith("/store/apps/dev?id=a%26b%3Dc", links.ToConfig().MoreGames);
    }
}
