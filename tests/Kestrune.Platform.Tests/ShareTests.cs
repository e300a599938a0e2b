/*
 * Runs share requests from ShareManager through a DesktopBridge into a DesktopActivity whose
 * clipboard is a plain list, then steps a headless world to watch the toast. ShareManager.Bridge
 * is static, so each share test sets it before the call and Dispose clears it. The remaining tests
 * cover the toast's timing and a bridge that has no activity.
 */
using Kestrune.Engine;
using Kestrune.Game.Platform;
using Kestrune.Game.Services;
using Kestrune.Platform;

namespace Kestrune.Platform.Tests;

/// <summary>The share request through the desktop bridge: clipboard, chooser, toast, and handles released.</summary>
public sealed class ShareTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly List<string> _clipboard = new();

    public ShareTests()
    {
        Log.EchoToStandardError = false;
        _host = new HeadlessHost();
    }

    /// <summary>
    /// The bridge is cleared first so that the next test does not share through this test's
    /// activity.
    /// </summary>
    public void Dispose()
    {
        ShareManager.Bridge = null;
        _host.Dispose();
    }

    [Theory]
    [InlineData("Kestrune", "https://store.example/apps/details?id=com.kestrune.game", "Kestrune\nhttps://store.example/apps/details?id=com.kestrune.game")]
    [InlineData("Kestrune", "", "Kestrune")]
    public void A_share_copies_subject_and_text_shows_the_toast_and_releases_every_handle(string title, string extra, string copied)
    {
        // The list's Add stands where the system clipboard would be written, so the copied text
        // can be compared exactly. With an empty extra the copy is the title alone, without a line
        // break.
        var activity = new DesktopActivity(_clipboard.Add, new ServiceDisplay());
        var bridge = new DesktopBridge(activity);
        ShareManager.Bridge = bridge;
        ShareManager.ShareAndroidText(title, extra);
        Assert.Equal(new[] { copied }, _clipboard);
        Assert.Equal("Share Via", activity.LastChooserTitle);
        var shared = activity.LastShared!;
        Assert.Equal(DesktopBridge.ActionSend, shared.Action);
        Assert.Equal("text/*", shared.Type);
        Assert.Equal(title, shared.Extras[DesktopBridge.ExtraSubject]);
        Assert.Equal(shared.Extras[DesktopBridge.ExtraSubject], shared.Extras[DesktopBridge.ExtraTitle]);
        Assert.Equal(extra, shared.Extras[DesktopBridge.ExtraText]);
        Assert.Equal(0, bridge.OpenHandles);
        _host.Step();
        Assert.Equal("Link copied", GameObject.Find("toast_text")!.GetComponent<UiText>()!.Text);
        // Runs a tenth of a second past the toast's length, so rounding in the frame times cannot
        // leave it alive.
        _host.RunSeconds(Toast.Seconds + 0.1f);
        Assert.False(GameObject.Find("Toast").Alive());
    }

    /// <summary>The toast keeps to real time whether or not the game is paused: it never stays over the pause panel.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_toast_fades_and_goes_on_real_time_also_while_the_game_is_paused(bool paused)
    {
        _host.World.GamePaused = paused;
        Toast.Show("Link copied");
        // Half a second before the end the toast is still fully opaque. The next 0.3 s leave 0.2 s
        // to go, inside the fade, and the last 0.3 s end 0.1 s past the toast's length.
        _host.RunSeconds(Toast.Seconds - 0.5f);
        var group = GameObject.Find("Toast")!.GetComponent<CanvasGroup>()!;
        Assert.Equal(1f, group.Alpha);
        _host.RunSeconds(0.3f); // halfway through the fade
        Assert.InRange(group.Alpha, 0.3f, 0.7f);
        _host.RunSeconds(0.3f);
        Assert.Null(Toast.Showing);
        Assert.False(GameObject.Find("Toast").Alive());
    }

    [Fact]
    public void A_failing_step_goes_back_to_the_caller_with_every_handle_released()
    {
        var bridge = new DesktopBridge(activity: null); // no activity yet: "currentActivity" fails
        ShareManager.Bridge = bridge;
        // The exception must reach the caller, and the handles opened before the failing step must
        // still be released on the way out.
        Assert.Throws<BridgeException>(() => ShareManager.OnShareSimpleText("Kestrune", "text"));
        Assert.Equal(0, bridge.OpenHandles);
        Assert.Empty(_clipboard);
    }
}
