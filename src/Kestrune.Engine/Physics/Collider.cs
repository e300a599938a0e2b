namespace Kestrune.Engine;

/// <summary>Base of the physics shapes. (Placeholder until the physics layer lands.)</summary>
public abstract class Collider : Component
{
    public bool Enabled { get; set; } = true;
    public bool IsTrigger { get; set; }
}
