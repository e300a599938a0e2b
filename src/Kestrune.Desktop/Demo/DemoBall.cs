using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Desktop;

/// <summary>Rolls the demo ball down the track and back to the start, hopping over the gaps between tiles.</summary>
internal sealed class DemoBall : Behaviour
{
    public Transform? Visual;
    public float Speed = 4f;
    public float StartZ = -1f;
    public float EndZ = 20f;

    protected override void OnFrame()
    {
        var p = Transform.Position;
        float z = p.Z + Speed * Time.DeltaTime;
        if (z > EndZ) z = StartZ;
        Transform.Position = new Vector3(p.X, 0.5f + DemoScene.HopHeight(z), z);
        Visual?.Rotate(new Vector3(Speed * Time.DeltaTime / 0.5f * MathX.Rad2Deg, 0, 0), Space.World);
    }
}
