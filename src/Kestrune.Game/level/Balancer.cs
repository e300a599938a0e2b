using Kestrune.Engine;

namespace Kestrune.Game.Level;

/// <summary>Trims a freshly built tile: its first trigger contact ends it, taking the touched obstacle with it
/// when that obstacle belongs to its own tile.</summary>
public sealed class Balancer : Behaviour
{
    public bool _destroyMe;
    public GameObject? ParentName;

    protected override void OnWake() => _destroyMe = true;

    protected override void OnTriggerEntered(Collider other)
    {
        if (IsDestroyed) return;
        var parent = other.Transform.Parent;
        if (other.Tag == "Obstacle" && parent is not null && parent.GameObject == ParentName)
        {
            Destroy(other.GameObject);
            Destroy(GameObject);
            _destroyMe = false;
        }
        if (_destroyMe) Destroy(GameObject);
    }
}
