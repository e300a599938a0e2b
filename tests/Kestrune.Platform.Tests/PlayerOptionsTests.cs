using Kestrune.Engine;
using Kestrune.Platform;

namespace Kestrune.Platform.Tests;

/// <summary>options.json and links.json: written with defaults, each change kept, bad values brought into range.</summary>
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
    [InlineData("{ \"quality_preset\": 7, \"master_volume\": 3.5 }", 0, 1f)]
    [InlineData("{ \"quality_preset\": -1, \"master_volume\": -2 }", 0, 0f)]
    public void Values_out_of_range_are_brought_into_range(string json, int preset, float volume)
    {
        File.WriteAllText(Path.Combine(_dir, PlayerOptions.FileName), json);
        var o = new PlayerOptions(_dir);
        Assert.Equal((preset, volume), (o.QualityPreset, o.MasterVolume));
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
        Assert.Equal(Kestrune.Game.LinkConfig.Default.WebSite, links.ToConfig().WebSite);
        links.DeveloperId = "a&b=c";
        Assert.EndsWith("/store/apps/dev?id=a%26b%3Dc", links.ToConfig().MoreGames);
    }
}
