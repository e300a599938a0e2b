using System.Globalization;
using Kestrune.Engine;
using Kestrune.Game.Platform;

namespace Kestrune.Game.Frontend;

/// <summary>
/// The CONTROLS sheet, beside the accessibility sheet and opened from the settings and pause panels: two slots
/// each for the lane switch and the pause, the single-switch mode and its scan time, and DEFAULTS. A press on a
/// slot listens for the next key, mouse button or pad button (<see cref="ListenSeconds"/> at most; Escape,
/// Backspace or a pad's B cancel; a second press on the same slot empties it, while its action keeps another); a button the other action already has is refused with a line saying so, and
/// the back keys and the pointer's button keep their meanings. Every change is kept in the player's settings file
/// and in effect at once.
/// </summary>
public sealed class ControlsPanel : Behaviour
{
    public const float ListenSeconds = 5f;

    public static ControlsPanel? instance;

    public GameObject? panel;
    public UiPanel? keys;
    public readonly UiText?[] laneSlots = new UiText?[InputBindings.PerAction];
    public readonly UiText?[] pauseSlots = new UiText?[InputBindings.PerAction];
    public UiText? message, singleText, scanText;

    private (bool Pause, int Slot)? _listening;
    private float _listened;

    public bool IsOpen => panel.Alive() && panel.ActiveSelf;

    /// <summary>Whether a slot is waiting for its input.</summary>
    public bool IsListening => _listening is not null;

    protected override void OnWake()
    {
        instance = this;
        Accessibility.ApplyControls();
        if (World.Require().GetSystem<Listener>() is null) World.Require().AddSystem(new Listener());
    }

    /// <summary>Hears the input a slot waits for right after the UI had the frame's input, also while the world is
    /// paused (the sheet opens over the pause panel), when behaviours' frames do not run.</summary>
    private sealed class Listener : IFrameSystem
    {
        void IFrameSystem.OnInputSampled()
        {
            if (instance.Alive()) instance.Poll();
        }
    }

    public void Open()
    {
        if (!panel.Alive()) return;
        panel.SetActive(true);
        Say("");
        Refresh();
    }

    public void Close()
    {
        StopListening();
        if (panel.Alive()) panel.SetActive(false);
    }

    public void OnClickLaneSlot(int slot) => Listen(pause: false, slot);

    public void OnClickPauseSlot(int slot) => Listen(pause: true, slot);

    private void Listen(bool pause, int slot)
    {
        if (_listening == (pause, slot))
        {
            StopListening();
            Clear(pause, slot);
            Refresh();
            return;
        }
        _listening = (pause, slot);
        _listened = 0f;
        if (keys.Alive()) keys.Listening = true;
        Refresh();
        Say($"PRESS A KEY OR BUTTON TO {ActionWords(pause)} (ESC CANCELS, THIS SLOT AGAIN EMPTIES IT)");
    }

    private void StopListening()
    {
        _listening = null;
        if (keys.Alive()) keys.Listening = false;
    }

    private void Poll()
    {
        if (_listening is not { } slot) return;
        var pressed = Input.ButtonsDown;
        for (int i = 0; i < pressed.Count; i++)
        {
            var b = pressed[i];
            if (b == InputButton.MouseLeft) continue; // the pointer: its click goes to the sheet's buttons
            StopListening();
            if (b is InputButton.Escape or InputButton.Backspace or InputButton.PadB) Say("CANCELLED: NOTHING CHANGED");
            else Bind(slot.Pause, slot.Slot, b);
            Refresh();
            return;
        }
        _listened += Time.UnscaledDeltaTime;
        if (_listened < ListenSeconds) return;
        StopListening();
        Say("NOTHING PRESSED: NOTHING CHANGED");
        Refresh();
    }

    /// <summary>Gives <paramref name="button"/> to the slot, unless the other action has it (refused, with why).</summary>
    private void Bind(bool pause, int slot, InputButton button)
    {
        var now = Input.Bindings;
        var own = (pause ? now.Pause : now.Tap).ToList();
        var other = pause ? now.Tap : now.Pause;
        string name = InputButtons.Caption(button);
        if (other.Contains(button))
        {
            Say($"{name} ALREADY {(pause ? "SWITCHES LANES" : "PAUSES")}: CHOOSE ANOTHER");
            Log.Info($"controls: {InputButtons.Name(button)} refused for {(pause ? "pause" : "switch lanes")}, the other action has it");
            return;
        }
        if (own.IndexOf(button) is int at and >= 0 && at != slot)
        {
            Say($"{name} IS ALREADY IN THE OTHER SLOT");
            return;
        }
        if (slot < own.Count) own[slot] = button;
        else own.Add(button);
        Keep(pause, own);
        Log.Info($"controls: {(pause ? "pause" : "switch lanes")} slot {slot + 1} is {InputButtons.Name(button)}");
        Say($"{name} NOW {(pause ? "PAUSES" : "SWITCHES LANES")}");
    }

    /// <summary>Empties a slot, as long as its action keeps one binding (an action nobody can press is no choice).</summary>
    private void Clear(bool pause, int slot)
    {
        var now = Input.Bindings;
        var own = (pause ? now.Pause : now.Tap).ToList();
        if (slot >= own.Count) return;
        if (own.Count == 1)
        {
            Say($"{ActionWords(pause)} KEEPS ONE BINDING AT LEAST");
            return;
        }
        own.RemoveAt(slot);
        Keep(pause, own);
        Log.Info($"controls: {(pause ? "pause" : "switch lanes")} slot {slot + 1} emptied");
        Say("SLOT EMPTIED");
    }

    /// <summary>Makes <paramref name="own"/> the bindings of the pause action (or the lane switch), keeping the
    /// other action's, in the player's options.</summary>
    private static void Keep(bool pause, List<InputButton> own)
    {
        var now = Input.Bindings;
        var next = pause ? new InputBindings(now.Tap, own) : new InputBindings(own, now.Pause);
        Accessibility.Change(o => o.Controls.Set(next));
    }

    public void OnClickDefaults()
    {
        StopListening();
        Accessibility.Change(o => o.Controls.Set(InputBindings.Default));
        Log.Info("controls: defaults restored");
        Say("DEFAULTS RESTORED");
        Refresh();
    }

    public void OnClickSingleSwitch()
    {
        StopListening();
        Accessibility.Change(o => o.Controls.SingleSwitch = !o.Controls.SingleSwitch);
        Log.Info("controls: single switch " + (Accessibility.Options.Controls.SingleSwitch ? "on" : "off"));
        Refresh();
    }

    public void OnClickScanDown() => StepScan(-ControlOptions.ScanStepMs);
    public void OnClickScanUp() => StepScan(+ControlOptions.ScanStepMs);

    private void StepScan(int step)
    {
        Accessibility.Change(o => o.Controls.ScanMs = ControlOptions.NearestScanMs(o.Controls.ScanMs + step));
        Refresh();
    }

    private void Say(string line)
    {
        if (message.Alive()) message.Text = line;
    }

    public void Refresh()
    {
        var b = Input.Bindings;
        for (int i = 0; i < InputBindings.PerAction; i++)
        {
            Show(laneSlots[i], b.Tap, i, _listening is { Pause: false } l && l.Slot == i);
            Show(pauseSlots[i], b.Pause, i, _listening is { Pause: true } p && p.Slot == i);
        }
        var c = Accessibility.Options.Controls;
        if (singleText.Alive()) singleText.Text = c.SingleSwitch ? "ON" : "OFF";
        if (scanText.Alive()) scanText.Text = (c.ScanMs / 1000f).ToString("0.00", CultureInfo.InvariantCulture) + " s";
    }

    private static void Show(UiText? text, IReadOnlyList<InputButton> buttons, int slot, bool listening)
    {
        if (!text.Alive()) return;
        text.Text = listening ? "PRESS…" : slot < buttons.Count ? InputButtons.Caption(buttons[slot]) : "—";
    }

    private static string ActionWords(bool pause) => pause ? "PAUSE" : "SWITCH LANES";
}
