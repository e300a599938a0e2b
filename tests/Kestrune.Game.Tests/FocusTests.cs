using System.Globalization;
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Run;
using Kestrune.Game.ShopAndTables;
using Kestrune.Platform;

namespace Kestrune.Game.Tests;

/// <summary>The game played with the keyboard or a pad alone: the focus walked with the arrows or the d-pad (each
/// press toward where the wanted control lies, as a player looking at the screen would) and Tab, things pressed
/// with Enter or A, values changed with Left and Right, screens left with the back key; Space kept for what it does
/// on the screen.</summary>
public sealed class FocusTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrune-focus-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private GameHarness Launch(Action<PlayerOptions>? prepare = null, int coins = 0)
    {
        var game = GameHarness.WithPlayerOptions(_dir, Store(coins), prepare: prepare);
        game.Settle();
        return game;
    }

    private static MemoryKeyValueStore Store(int coins)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(UserData.KeyCoin, coins);
        return store;
    }

    private static UiFocus Focus => UiSystem.Current!.Focus;

    /// <summary>What the ring is drawn on now, or null when none is drawn.</summary>
    private static GameObject? Ringed => Focus.FocusedRect.Width > 0f ? Focus.Focused!.GameObject : null;

    private sealed record Device(string Name, InputButton Up, InputButton Down, InputButton Left, InputButton Right, InputButton Press)
    {
        public override string ToString() => Name;
    }

    private static readonly Device Keyboard = new("keyboard", InputButton.Up, InputButton.Down, InputButton.Left, InputButton.Right, InputButton.Enter);
    private static readonly Device Pad = new("pad", InputButton.PadUp, InputButton.PadDown, InputButton.PadLeft, InputButton.PadRight, InputButton.PadA);
    private static readonly Device Stick = new("stick", InputButton.PadStickUp, InputButton.PadStickDown, InputButton.PadStickLeft, InputButton.PadStickRight, InputButton.PadA);

    public static TheoryData<string> Devices => new() { "keyboard", "pad", "stick" };

    private static Device Named(string name) => name switch { "pad" => Pad, "stick" => Stick, _ => Keyboard };

    private static void Press(GameHarness game, InputButton button, float settle = 0f)
    {
        game.Host.Press(button);
        game.Host.RunFrames(2);
        if (settle > 0f) game.Host.RunSeconds(settle);
    }

    private static void Back(GameHarness game, Device device)
    {
        if (device == Keyboard) game.Host.Back();
        else game.Host.PadBack();
        game.Host.RunFrames(2);
        game.Host.RunSeconds(0.4f);
    }

    /// <summary>Moves the ring onto <paramref name="target"/> with the device's directions: each press the way it
    /// lies most from the ring, the other way when that press did not move it, never sideways on a value or a choice
    /// (that changes it).</summary>
    private static void WalkTo(GameHarness game, Device device, GameObject target)
    {
        var trail = new List<string>();
        bool turn = false;
        for (int i = 0; i < 40; i++)
        {
            if (Ringed == target) return;
            var at = Ringed;
            trail.Add(at?.Name ?? "(none)");
            var from = at is null ? new Vector2(Screen.Width / 2f, Screen.Height / 2f) : Focus.FocusedRect.Center;
            var d = target.GetComponent<UiRect>()!.ScreenRect.Center - from;
            bool steps = Focus.Focused is UiStepper || Focus.Focused?.GameObject.GetComponent<UiStepper>() is not null;
            bool across = (MathF.Abs(d.X) > MathF.Abs(d.Y)) != turn && !steps;
            Press(game, across ? (d.X < 0f ? device.Left : device.Right) : (d.Y < 0f ? device.Up : device.Down));
            turn = at is not null && Ringed == at && !turn;
        }
        Assert.Fail($"the {device} never brought the ring to {target.Name}: {string.Join(", ", trail)}");
    }

    private static void WalkTo(GameHarness game, Device device, string name) => WalkTo(game, device, game.Named(name));

    [Theory]
    [MemberData(nameof(Devices))]
    public void With_the_directions_alone_a_player_changes_settings_buys_a_skin_and_starts_a_run(string deviceName)
    {
        var device = Named(deviceName);
        using var game = Launch(coins: 5000);
        Assert.Null(Ringed); // no ring until the keys or the pad move it

        // Settings: a value between − and + changes with Left and Right, a switch with a press.
        WalkTo(game, device, "Setting_btn");
        Press(game, device.Press, settle: 0.4f);
        Assert.True(Setting.IsOpen);
        Assert.NotNull(Ringed);
        var volume = game.Named("Setting_volume").GetComponent<UiText>()!;
        WalkTo(game, device, "Setting_volume");
        string before = volume.Text;
        Press(game, device.Left);
        Assert.NotEqual(before, volume.Text);
        Press(game, device.Right);
        Assert.Equal(before, volume.Text);
        Assert.Equal("Setting_volume", Ringed?.Name); // a stepper keeps the ring while it changes

        // A sheet over the settings starts on its first control and gives the ring back when it closes.
        WalkTo(game, device, "Setting_accessibility");
        Press(game, device.Press, settle: 0.4f);
        var sheet = AccessibilityPanel.instance!;
        Assert.True(sheet.IsOpen);
        string palette = sheet.paletteText!.Text;
        WalkTo(game, device, "a11y_palette");
        Press(game, device.Right);
        string next = sheet.paletteText.Text;
        Assert.NotEqual(palette, next);
        Press(game, device.Left); // a choice steps back with Left
        Assert.Equal(palette, sheet.paletteText.Text);
        Press(game, device.Press); // and on with a press, as a click does
        Assert.Equal(next, sheet.paletteText.Text);
        Back(game, device);
        Assert.False(sheet.IsOpen);
        Assert.Equal("Setting_accessibility", Ringed?.Name);
        Back(game, device);
        Assert.False(Setting.IsOpen);
        Assert.Equal("Setting_btn", Ringed?.Name);

        // The shop: a tab, then a coin skin bought with a press on its price.
        WalkTo(game, device, "Shop_btn");
        Press(game, device.Press, settle: 0.4f);
        var shop = Shop.instance!;
        Assert.True(shop.GameObject.ActiveInHierarchy);
        WalkTo(game, device, "shop_tab_1");
        Press(game, device.Press, settle: 0.2f);
        var slot = shop.slots.First(s => s.data is { cost_type: 2 } && s.button is { IsInteractable: true } b && b.GameObject.ActiveInHierarchy
                                         && game.Store.GetInt(string.Format(CultureInfo.InvariantCulture, UserData.KeyHas, s.data!.key), 0) == 0);
        WalkTo(game, device, slot.button!.GameObject);
        Press(game, device.Press);
        Assert.True(UserData.coin < 5000, $"the press on the price of {slot.data!.key} (cost {slot.data.cost_type}) bought nothing; ringed {Ringed?.Name} {Focus.FocusedRect}, {slot.button.GetComponent<UiRect>()!.ScreenRect}");
        Assert.Equal(slot.data!.key, game.Store.GetInt(UserData.KeySelect, 0));
        Back(game, device);
        Assert.False(shop.GameObject.ActiveInHierarchy);

        // The drop-down opens with a press, and its switches are ringed once they show.
        WalkTo(game, device, "Options");
        Press(game, device.Press, settle: 0.4f);
        int menuSound = game.Store.GetInt(UserData.KeyMenuSound, 1);
        WalkTo(game, device, "Sound_btn");
        Press(game, device.Press);
        Assert.NotEqual(menuSound, game.Store.GetInt(UserData.KeyMenuSound, 1));

        // The front screen's prompt starts the run; in the run there is no ring and the tap switches lanes.
        WalkTo(game, device, "Taptoplay_prompt");
        Press(game, device.Press);
        game.Host.RunFrames(2);
        Assert.True(Menu_Ui.StartgameBool);
        Assert.Null(Ringed);
        int lane = game.Steering.MoveBallLeftRight;
        Press(game, device == Keyboard ? InputButton.Space : InputButton.PadA);
        Assert.NotEqual(lane, game.Steering.MoveBallLeftRight);
    }

    public static TheoryData<string, InputButton, string?, bool> Presses => new()
    {
        // What a press does with the ring on SKINS, by the button and what the player bound the lane switch to.
        { "Space starts the run on the front screen, as before", InputButton.Space, null, false },
        { "Enter presses the ringed button", InputButton.Enter, null, true },
        { "the pad's A presses the ringed button", InputButton.PadA, null, true },
        { "Space bound to nothing presses it too", InputButton.Space, "J", true },
        { "a key the player bound to the lane switch starts the run", InputButton.J, "J", false },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_with_the_ring_shown_respects_what_the_screen_gives_the_key(string what, InputButton pressed, string? laneKey, bool opensShop)
    {
        using var game = Launch(prepare: o =>
        {
            if (laneKey is not null) o.Accessibility.Controls.SwitchLanes = new List<string> { laneKey, "PadA" };
        });
        WalkTo(game, Keyboard, "Shop_btn");
        Press(game, pressed, settle: 0.4f);
        Assert.True(opensShop == Shop.instance!.GameObject.ActiveInHierarchy, what);
        Assert.True(opensShop != Menu_Ui.StartgameBool, what);
    }

    [Fact]
    public void The_mouse_hides_the_ring_and_a_panel_opened_by_a_loss_takes_the_ring_on_its_default_button()
    {
        using var game = Launch();
        WalkTo(game, Keyboard, "LevelSelect_btn");
        game.Host.Schedule(game.Host.NextFrame, r => r.MousePosition = new Vector2(5f, 5f));
        game.Host.RunFrames(1);
        Assert.Null(Ringed);
        Press(game, InputButton.Enter); // hidden: Enter on the front screen does what it did before, nothing
        Assert.False(LevelSelectOpen(game));

        game.LoseOnObstacle();
        Assert.True(game.RunUntil(() => game.LossPanelShown, 10f));
        game.Host.RunSeconds(LossReveal.Delay + LossReveal.Fade); // the crash moment, then the panel takes the keys
        var loss = UiSystem.Current!.TopPanel!;
        Press(game, InputButton.Tab); // the first press shows the ring where it starts
        Assert.Same(loss.DefaultButton!.GameObject, Ringed);
    }

    /// <summary>What two levels played by the bot leave, with the arrows, Tab and the stick pressed every half
    /// second throughout (menus, runs and end panels) or never.</summary>
    private static string SeededSession(bool keys)
    {
        var lines = new List<string>();
        using var game = new GameHarness(seed: 7, autoplay: true, beforeStart: () => RunReporter.Install(2, drive: true, lines.Add));
        var moves = new[] { InputButton.Down, InputButton.Tab, InputButton.Right, InputButton.PadStickUp, InputButton.Left, InputButton.PadDown };
        int n = 0;
        Assert.True(game.Host.RunUntil(() =>
        {
            if (keys && ++n % 30 == 0) game.Host.Press(moves[n / 30 % moves.Length]);
            return App.QuitRequested;
        }, 60 * 300), "the two levels did not end");
        lines.Add($"coins {UserData.coin}, stars {UserData.star}");
        return string.Join("\n", lines);
    }

    [Fact]
    public void Moving_the_ring_changes_nothing_of_a_seeded_session()
    {
        string still = SeededSession(keys: false);
        Assert.Contains("level 2: won", still);
        Assert.Equal(still, SeededSession(keys: true));
    }

    private sealed class RecordingNarrator : Kestrune.Game.Platform.INarrator
    {
        public List<string> Lines { get; } = new();
        public void Speak(string text) => Lines.Add(text);
    }

    [Fact]
    public void Narration_speaks_what_the_keys_ring_and_a_value_as_it_changes_row_and_all()
    {
        var narrator = new RecordingNarrator();
        using var game = Launch(prepare: o => o.Accessibility.Narration = true);
        MenuNarration.Narrator = narrator;
        WalkTo(game, Keyboard, "Setting_btn");
        Press(game, InputButton.Enter, settle: 0.4f);
        narrator.Lines.Clear();
        WalkTo(game, Keyboard, "Setting_volume");
        Assert.Matches("^VOLUME: [0-9]+ ?%$", narrator.Lines[^1]);
    }

    private static bool LevelSelectOpen(GameHarness game) => game.Named("LevelSelectWindow") is { ActiveInHierarchy: true };
}
