using Kestrune.Engine;
using Kestrune.Game.Look;
using Kestrune.Game.Platform;
using PathgeneratorNS;

namespace Kestrune.Game.Frontend;

/// <summary>
/// The player's accessibility options as the game uses them: kept by the platform (<see cref="Keeper"/>, the
/// player's settings file) or, without one, for this run of the program only. A change goes through
/// <see cref="Change"/>, which writes it back and applies it at once to whatever is on screen.
/// </summary>
public static class Accessibility
{
    private static readonly WorldLocal<IAccessibilityKeeper?> KeeperValue = new(null);
    private static readonly WorldLocal<AccessibilityOptions?> LocalValue = new(null);

    /// <summary>Where the options are kept; null where the platform keeps none.</summary>
    public static IAccessibilityKeeper? Keeper { get => KeeperValue.Value; set => KeeperValue.Value = value; }

    public static AccessibilityOptions Options => Keeper?.Accessibility ?? (LocalValue.Value ??= new AccessibilityOptions());

    public static bool ReduceMotion => Options.ReduceMotion;

    public static RunPalette Palette => RunPalette.Named(Options.Palette);

    /// <summary>Edits the options, keeps them and applies them to the scene at once.</summary>
    public static void Change(Action<AccessibilityOptions> edit)
    {
        edit(Options);
        Keeper?.SaveAccessibility();
        Apply();
    }

    /// <summary>Puts the options into effect on what is loaded: the run's colours and particles, the sound's volumes,
    /// the size of the UI.</summary>
    public static void Apply()
    {
        ApplyUiScale();
        var run = PathGenerator.alter_addpath;
        if (run.Alive())
        {
            run.ApplyPalette();
            run.ApplyMotion();
        }
        else GameLook.CoinMaterial.Color = Palette.Pickup;
        if (SoundManager.instance.Alive()) SoundManager.instance.ApplyVolumes();
        ApplyControls();
    }

    /// <summary>Puts the player's controls into effect: the bindings of the lane switch and the pause, and the
    /// single-switch scan, which rests while a run is under way so the one input steers.</summary>
    public static void ApplyControls()
    {
        if (World.Current is not { } world) return;
        PromptBadges.Install(world);
        var c = Options.Controls;
        Input.Bindings = c.ToBindings();
        var scan = UiSystem.For(world).Scan;
        scan.Enabled = c.SingleSwitch;
        scan.DwellSeconds = c.ScanMs / 1000f;
        scan.Steering = static () => PauseMenu.RunIsLive;
        UiSystem.For(world).Focus.Steering = static () => PauseMenu.RunIsLive;
    }

    /// <summary>Text and buttons at the player's UI scale: every screen lays itself out again for it at the next frame.</summary>
    public static void ApplyUiScale()
    {
        if (UiSystem.Current is { } ui) ui.ContentScale = Options.UiScale / 100f;
    }
}
