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

    protected override void OnFrame()
    {
        if (numObjects <= 0 || prefab is null) return;
        var c = Transform.Position;
        for (int i = 0; i < numObjects; i++)
        {
            var p = RandomCircle(c, 5f);
            var r = MathX.FromToRotation(Vector3.UnitZ, c - p);
            Instantiate(prefab, p, r);
        }
    }

    public Vector3 RandomCircle(Vector3 center, float radius)
    {
        float a = Rng.Value * 360f * MathX.Deg2Rad;
        return new Vector3(center.X + radius * MathF.Sin(a), center.Y + radius * MathF.Cos(a), center.Z);
    }
}
