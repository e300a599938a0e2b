using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Platform;

namespace Kestrune.Game.Tests;

/// <summary>The controls sheet and single-switch play through the player's input path: bindings chosen by pressing
/// the input itself, kept across a restart and in effect at once, a button the other action has refused, and a
/// whole session (settings, a run, its pause, quitting) driven by one key.</summary>
public sealed class ControlsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrune-controls-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private GameHarness Launch(MemoryKeyValueStore? store = null, Action<PlayerOptions>? prepare = null) =>
        new(seed: 3, level: 1, store: store, beforeStart: () =>
        {
            var options = new PlayerOptions(_dir);
            prepare?.Invoke(options);
            Setting.Options = options;
            Accessibility.Keeper = options;
        });

    private static ControlsPanel OpenFromSettings(GameHarness game)
    {
        game.TapOn(game.Named("Setting_btn"));
        game.Host.RunSeconds(0.4f);
        game.TapOn(game.Named("Setting_controls"));
        var sheet = ControlsPanel.instance!;
        Assert.True(sheet.IsOpen);
        return sheet;
    }

    private static void Press(GameHarness game, InputButton button)
    {
        game.Host.Press(button);
        game.Host.RunFrames(2);
    }

    private static string Slots(ControlsPanel sheet) =>
        string.Join(",", sheet.laneSlots.Select(t => t!.Text)) + " / " + string.Join(",", sheet.pauseSlots.Select(t => t!.Text));

    [Fact]
    public void Every_control_survives_a_restart_and_the_bound_inputs_steer_and_pause_the_run()
    {
        MemoryKeyValueStore store;
        using (var game = Launch())
        {
            game.Settle();
            var sheet = OpenFromSettings(game);
            game.TapOn(game.Named("controls_lanes_0"));
            Assert.Equal("PRESS…", sheet.laneSlots[0]!.Text);
            Press(game, InputButton.J);
            Assert.Equal("J NOW SWITCHES LANES", sheet.message!.Text);
            game.TapOn(game.Named("controls_pause_1"));
            Press(game, InputButton.MouseRight);
            game.TapOn(game.Named("controls_scan_up"));
            game.TapOn(game.Named("controls_scan_up"));
            game.TapOn(game.Named("controls_single"));
            Assert.Equal("J,PAD A / P,RIGHT CLICK", Slots(sheet));
            store = game.Store;
        }

        using var next = Launch(store);
        next.Settle();
        Assert.Equal("CLICK OR PRESS J", next.Named("Taptoplay_prompt").GetComponent<UiText>()!.Text);
        var sheetAgain = OpenFromSettings(next);
        Assert.Equal("J,PAD A / P,RIGHT CLICK", Slots(sheetAgain));
        Assert.Equal(("ON", "2.00 s"), (sheetAgain.singleText!.Text, sheetAgain.scanText!.Text));
        next.Host.Back(); // the sheet, then the settings panel
        next.Host.RunFrames(2);
        Assert.False(sheetAgain.IsOpen);
        next.Host.Back();
        next.Host.RunSeconds(0.4f);

        next.Host.Tap(GameHarness.OpenSpace); // the pointer still plays as it always did
        next.Host.RunFrames(2);
        Assert.True(Menu_Ui.StartgameBool);
        int lane = next.Steering.MoveBallLeftRight;
        Press(next, InputButton.Space); // no longer bound: nothing
        Assert.Equal(lane, next.Steering.MoveBallLeftRight);
        Press(next, InputButton.J);
        Assert.NotEqual(lane, next.Steering.MoveBallLeftRight);
        Press(next, InputButton.MouseRight);
        Assert.True(next.Host.World.GamePaused);
    }

    public static TheoryData<string, InputButton, string> Refusals => new()
    {
        { "controls_lanes_1", InputButton.P, "P ALREADY PAUSES: CHOOSE ANOTHER" },
        { "controls_pause_0", InputButton.PadA, "PAD A ALREADY SWITCHES LANES: CHOOSE ANOTHER" },
        { "controls_lanes_1", InputButton.Space, "SPACE IS ALREADY IN THE OTHER SLOT" },
        { "controls_pause_1", InputButton.Escape, "CANCELLED: NOTHING CHANGED" },
        { "controls_lanes_0", InputButton.PadB, "CANCELLED: NOTHING CHANGED" },
        { "controls_lanes_0", InputButton.None, "NOTHING PRESSED: NOTHING CHANGED" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_binding_the_other_action_has_is_refused_in_the_sheet_and_nothing_changes(string slot, InputButton pressed, string says)
    {
        using var game = Launch();
        game.Settle();
        var sheet = OpenFromSettings(game);
        string before = Slots(sheet);
        game.TapOn(game.Named(slot));
        Assert.True(sheet.IsListening);
        if (pressed == InputButton.None) game.Host.RunSeconds(ControlsPanel.ListenSeconds + 0.2f);
        else Press(game, pressed);
        Assert.Equal(says, sheet.message!.Text);
        Assert.False(sheet.IsListening);
        Assert.True(sheet.IsOpen); // the back keys cancelled the choice and left the sheet open
        Assert.Equal(before, Slots(sheet));
        Assert.Contains("\"Space\"", File.ReadAllText(Path.Combine(_dir, PlayerOptions.FileName)), StringComparison.Ordinal);
        Press(game, InputButton.Escape); // not listening any more: the back key closes the sheet as usual
        Assert.False(sheet.IsOpen);
    }
}
