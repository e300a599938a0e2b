namespace Kestrune.Engine;

/// <summary>
/// A place the switch scan (<see cref="UiScan"/>) stops at though it is no button: the tap pressed while it is
/// focused is left to the game (a front screen's "press to play" prompt, where the game starts on a tap off the UI).
/// It counts while its object is active and it is enabled.
/// </summary>
public sealed class UiScanStop : Behaviour
{
    protected internal override void OnAttached() => UiSystem.For(World.Require()).Add(this);

    protected internal override void OnDetached() => World.Current?.GetSystem<UiSystem>()?.Remove(this);
}
