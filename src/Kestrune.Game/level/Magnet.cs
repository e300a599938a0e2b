using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Game.Level;

/// <summary>Pulls the objects of the colliders on <see cref="layerint"/> within <see cref="distance"/> toward
/// itself: each frame a caught object closes 5 × frame time of its remaining distance (a 0.2 s time constant).</summary>
public sealed class Magnet : Behaviour
{
    public float distance;
    public int layerint;

    private readonly List<Collider> _caught = new();

    protected override void OnFrame() => ExplosionDamage(Transform.Position, distance, layerint);

    public void ExplosionDamage(Vector3 center, float radius, int layerint)
    {
        Physics.OverlapSphere(center, radius, layerint, _caught);
        var target = Transform.Position;
        float k = 5f * Time.DeltaTime;
        for (int i = 0; i < _caught.Count; i++)
        {
            var t = _caught[i].Transform;
            t.Position = MathX.Lerp(t.Position, target, k);
        }
        _caught.Clear();
    }
}
