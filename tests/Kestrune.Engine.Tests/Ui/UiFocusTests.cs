using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Engine.Tests.Ui;

/// <summary>The keyboard's and pad's focus on a small screen: moves by direction and by Tab, what is never a stop
/// (a hidden or switched-off button, what lies under an open panel), a stepper's value changed with Left and Right,
/// a press of the focused stop, the ring hidden by the pointer and gone while the game steers, the keys the
/// player bound left to their actions, and a ring that reads on any colour.</summary>
public sealed class UiFocusTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly Canvas _canvas;
    private readonly List<string> _clicked = new();

    // The screen, top to bottom (canvas y is up):
    //   a       b       c
    //   d   [− value +] e (switched off)
    //   f       g (hidden)      h
    public UiFocusTests()
    {
        Screen.Width = 540;
        Screen.Height = 960;
        _host = new HeadlessHost();
        _canvas = UiTestScene.MakeCanvas();
        Button("a", 0.2f, 0.8f);
        Button("b", 0.5f, 0.8f);
        Button("c", 0.8f, 0.8f);
        Button("d", 0.2f, 0.5f);
        var less = Button("less", 0.42f, 0.5f, 60f);
        var value = UiTestScene.MakeRect("value", _canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(60, 60));
        var more = Button("more", 0.58f, 0.5f, 60f);
        var stepper = value.GameObject.AddComponent<UiStepper>();
        stepper.Decrease = less;
        stepper.Increase = more;
        Button("e", 0.8f, 0.5f).Interactable = false;
        Button("f", 0.2f, 0.2f);
        Button("g", 0.5f, 0.2f).GameObject.SetActive(false);
        Button("h", 0.8f, 0.2f);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private UiFocus Focus => UiSystem.For(_host.World).Focus;

    private string? Focused => Focus.Visible && Focus.OnStop ? Focus.Focused?.GameObject.Name : null;

    private UiButton Button(string name, float x, float y, float size = 100f, Transform? parent = null)
    {
        var b = UiTestScene.MakeButton(name, parent ?? _canvas.Transform, new Vector2(x, y), new Vector2(size, size));
        b.OnClick.AddListener(() => _clicked.Add(name));
        return b;
    }

    private void Press(params InputButton[] buttons)
    {
        foreach (var b in buttons)
        {
            _host.Press(b);
            _host.RunFrames(1);
        }
    }

    private void ShiftTab()
    {
        _host.HoldButton(_host.NextFrame, InputButton.LeftShift, 1);
        Press(InputButton.Tab);
    }

    /// <summary>Focuses <paramref name="name"/> by Tab from wherever the focus is.</summary>
    private void TabTo(string name)
    {
        for (int i = 0; i < 12 && Focused != name; i++) Press(InputButton.Tab);
        Assert.Equal(name, Focused);
    }

    [Fact]
    public void Tab_visits_every_stop_in_reading_order_and_shift_tab_goes_back_skipping_hidden_and_switched_off_ones()
    {
        Assert.Null(Focused); // hidden until the keys are used
        var seen = new List<string?>();
        for (int i = 0; i < 8; i++)
        {
            Press(InputButton.Tab);
            seen.Add(Focused);
        }
        // The first press shows the ring where the focus starts; the stepper is one stop; it wraps round.
        Assert.Equal(new[] { "a", "b", "c", "d", "value", "f", "h", "a" }, seen);
        ShiftTab();
        Assert.Equal("h", Focused);
        ShiftTab();
        Assert.Equal("f", Focused);
        Assert.Empty(_clicked);
    }

    public static TheoryData<string, InputButton, string> Moves => new()
    {
        { "a", InputButton.Right, "b" },
        { "a", InputButton.Down, "d" },
        { "a", InputButton.Up, "a" }, // nothing above: it stays
        { "b", InputButton.Down, "value" },
        { "c", InputButton.Down, "h" }, // e is switched off: the next one down the column
        { "value", InputButton.Up, "b" },
        { "value", InputButton.Down, "f" }, // g is hidden; f and h lie as far, f comes first in reading order
        { "d", InputButton.Right, "value" },
        { "f", InputButton.Right, "h" }, // past the hidden g
        { "h", InputButton.Left, "f" },
        { "a", InputButton.PadRight, "b" },
        { "a", InputButton.PadStickDown, "d" },
        { "d", InputButton.PadUp, "a" },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_direction_moves_to_the_nearest_stop_that_way(string from, InputButton pressed, string to)
    {
        TabTo(from);
        Press(pressed);
        Assert.Equal(to, Focused);
    }

    [Fact]
    public void Left_and_right_change_a_stepper_and_enter_presses_the_focused_button_only()
    {
        TabTo("value");
        Press(InputButton.Right, InputButton.Right, InputButton.Left, InputButton.PadLeft);
        Assert.Equal(new[] { "more", "more", "less", "less" }, _clicked);
        Assert.Equal("value", Focused);
        Press(InputButton.Enter); // a stepper takes no press
        Assert.Equal(4, _clicked.Count);
        Press(InputButton.Up, InputButton.Enter, InputButton.Right, InputButton.PadA, InputButton.KeypadEnter);
        Assert.Equal(new[] { "b", "c", "c" }, _clicked.Skip(4));
    }

    [Fact]
    public void On_a_choice_right_presses_it_and_left_steps_it_back_and_a_switch_of_two_is_pressed_either_way()
    {
        var h = UiSystem.For(_host.World).Buttons.Single(b => b.GameObject.Name == "h");
        h.GameObject.AddComponent<UiStepper>().Back = () => _clicked.Add("h back");
        UiSystem.For(_host.World).Buttons.Single(b => b.GameObject.Name == "f").GameObject.AddComponent<UiStepper>();
        TabTo("h");
        Press(InputButton.Right, InputButton.Left, InputButton.Enter);
        Assert.Equal(new[] { "h", "h back", "h" }, _clicked);
        Assert.Equal("h", Focused);
        ShiftTab();
        Assert.Equal("f", Focused); // still one stop each
        Press(InputButton.Left, InputButton.Right);
        Assert.Equal(new[] { "f", "f" }, _clicked.Skip(3));
    }

    [Fact]
    public void The_pointer_hides_the_ring_and_the_next_key_shows_it_where_it_was()
    {
        TabTo("c");
        _host.Schedule(_host.NextFrame, r => r.MousePosition = new Vector2(10f, 10f));
        _host.RunFrames(1);
        Assert.Null(Focused);
        Assert.Equal(default, Focus.FocusedRect);
        Press(InputButton.Enter); // nothing is focused for the keys now
        Assert.Empty(_clicked);
        Press(InputButton.Down);
        Assert.Equal("c", Focused); // shown, not moved
        _host.Tap(new Vector2(2f, 2f));
        _host.RunFrames(2);
        Assert.Null(Focused);
    }

    [Fact]
    public void While_the_game_steers_nothing_is_focused_and_the_tap_and_arrows_bound_to_it_stay_the_games()
    {
        TabTo("b");
        Focus.Steering = () => true;
        Press(InputButton.Tab, InputButton.Enter);
        Assert.Null(Focused);
        Assert.Empty(_clicked);
        Focus.Steering = null;

        Input.Bindings = new InputBindings(new[] { InputButton.Right, InputButton.PadA }, new[] { InputButton.P });
        TabTo("b");
        Press(InputButton.Right, InputButton.P);
        Assert.Equal("b", Focused); // a button the player gave an action does not move the focus
        Press(InputButton.Space); // Space, bound to nothing, presses the focused one
        Assert.Equal(new[] { "b" }, _clicked);
    }

    [Fact]
    public void A_held_key_repeating_moves_the_ring_but_never_repeats_an_action_bound_to_it()
    {
        void Repeat(InputButton b)
        {
            _host.Schedule(_host.NextFrame, r => r.ButtonsRepeated.Add(b));
            _host.RunFrames(1);
        }
        TabTo("a");
        Repeat(InputButton.Down);
        Repeat(InputButton.PadDown);
        Assert.Equal("f", Focused);
        Input.Bindings = new InputBindings(new[] { InputButton.Right }, new[] { InputButton.P });
        Repeat(InputButton.Right);
        Assert.Equal("f", Focused);
        Assert.False(Input.KeyTapDown);
        Assert.Empty(_clicked);
    }

    [Fact]
    public void Within_an_open_panel_only_its_stops_count_it_starts_on_its_default_and_closing_gives_the_focus_back()
    {
        TabTo("d");
        var box = UiTestScene.MakeImage("box", _canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(400, 400));
        var panel = box.GameObject.AddComponent<UiPanel>();
        Button("cancel", 0.3f, 0.3f, 80f, box.Transform);
        panel.DefaultButton = Button("ok", 0.7f, 0.3f, 80f, box.Transform);
        _host.RunFrames(1);
        Assert.Equal("ok", Focused);
        var seen = new List<string?>();
        for (int i = 0; i < 3; i++)
        {
            Press(InputButton.Tab);
            seen.Add(Focused);
        }
        Assert.Equal(new[] { "cancel", "ok", "cancel" }, seen);
        Press(InputButton.Space); // the tap on a panel presses the focused button, not the default
        Assert.Equal(new[] { "cancel" }, _clicked);
        box.GameObject.SetActive(false);
        _host.RunFrames(1);
        Assert.Equal("d", Focused);
    }

    [Fact]
    public void One_band_of_the_ring_stands_at_least_3_to_1_against_any_colour_behind_it()
    {
        static double Luminance(ColorF c)
        {
            static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
            return 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);
        }
        static double Contrast(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);
        double edge = Luminance(UiFocus.RingEdge), core = Luminance(UiFocus.RingCore);
        double worst = double.MaxValue;
        for (int r = 0; r <= 255; r += 5)
        for (int g = 0; g <= 255; g += 5)
        for (int b = 0; b <= 255; b += 5)
        {
            double behind = Luminance(new ColorF(r / 255f, g / 255f, b / 255f, 1f));
            worst = Math.Min(worst, Math.Max(Contrast(edge, behind), Contrast(core, behind)));
        }
        Assert.True(worst >= 3.0, $"against some colour the ring's better band reaches only {worst:0.00}:1");
    }
}
