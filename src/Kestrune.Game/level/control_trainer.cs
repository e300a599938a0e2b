using Kestrune.Engine;

namespace Kestrune.Game.Level;

/// <summary>A trainer model's controller: it takes no input and keeps the model still.</summary>
public sealed class control_trainer : Behaviour
{
    protected override void OnFrame() { }
}
