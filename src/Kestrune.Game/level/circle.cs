using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Game.Level;

/// <summary>Sprays <see cref="numObjects"/> copies of <see cref="prefab"/> every frame on a ring of radius 5 in the
/// x–y plane around itself, each facing the centre. It sets no limit of its own: whatever carries it lives briefly
/// and its copies remove themselves.</summary>
public sealed class circle : Behaviour
{
    public int numObjects = 10;
    public GameObject? prefab;

    /// <summary>False: the copies are made as ever but not drawn. Reduced motion hides the ring this way rather
    /// than leaving it out, because the copies draw from the shared generator, and a seeded run's next levels must
    /// not depend on the switch.</summary>
    public bool visible = true;

    protected override void OnFrame()
    {
        if (numObjects <= 0 || prefab is null) return;
        var c = Transform.Position;
        for (int i = 0; i < numObjects; i++)
        {
            var p = RandomCircle(c, 5f);
            var r = MathX.FromToRotation(Vector3.UnitZ, c - p);
            var copy = Instantiate(prefab, p, r);
            if (!visible)
                foreach (var renderer in copy.GetComponentsInChildren<MeshRenderer>(true)) renderer.Enabled = false;
        }
    }

    public Vector3 RandomCircle(Vector3 center, float radius)
    {
        float a = Rng.Value * 360f * MathX.Deg2Rad;
        return new Vector3(center.X + radius * MathF.Sin(a), center.Y + radius * MathF.Cos(a), center.Z);
    }
}
