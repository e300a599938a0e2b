using Kestrune.Engine;
using Kestrune.Game.Look;
using Kestrune.Game.Platform;
using Kestrune.Game.Services;

namespace Kestrune.Game.Tests;

/// <summary>
/// What one world changes in the game's caches, or leaves on screen, is not the next world's: a second world in the
/// same process starts as a fresh process would (the program-level check is in the desktop tests' FreshWorldTests).
/// </summary>
public sealed class WorldCachesTests
{
    [Fact]
    public void A_second_world_starts_from_fresh_caches_and_an_empty_screen()
    {
        var display = new ServiceDisplay();
        using (new HeadlessHost(1f / 60f))
        {
            display.Notify("from the first world");
            display.ShowAchievements(signedIn: false, []);
            GameLook.SideMaterial.Color = new ColorF(1f, 0f, 0f, 1f); // as a jump recolours it
            GameAtlas.Get("panel").Color = new ColorF(0f, 1f, 0f, 1f);
        }

        using var host = new HeadlessHost(1f / 60f);
        Assert.Null(Toast.Showing);
        Assert.Equal(ColorF.White, GameLook.SideMaterial.Color);
        Assert.Equal(ColorF.White, GameAtlas.Get("panel").Color);

        display.Notify("from the second world");
        display.ShowAchievements(signedIn: false, []);
        host.Step();
        Assert.Equal("from the second world", Toast.Showing);
        Assert.Single(host.World.AllObjects(), o => o.Name == "Toast" && !o.IsDestroyed);
        Assert.Single(host.World.AllObjects(), o => o.Name == ServiceScreens.RootName && !o.IsDestroyed);
    }
}
