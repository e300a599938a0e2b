using System.Collections;
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Frontend;

namespace Kestrune.Game.Level;

/// <summary>A short-lived floating text: grows toward 1.7, drifts up, shrinks and is gone 1 s after its first frame.
/// With reduced motion it stays where and as large as it appeared and fades out over the same second.</summary>
public sealed class remove_txt : Behaviour
{
    public MeshRenderer? transform_rend;
    public TextMesh? text_mesh;

    protected override void OnWake()
    {
        transform_rend = GetComponent<MeshRenderer>();
        text_mesh = GetComponent<TextMesh>();
    }

    private float _age;

    protected override void OnFrame()
    {
        if (!Accessibility.ReduceMotion)
        {
            StartRoutine(text_anim());
            return;
        }
        _age += Time.DeltaTime;
        var faded = new ColorF(1f, 1f, 1f, MathX.Clamp01(1f - _age));
        if (transform_rend is not null) transform_rend.Material.Color = faded;
        if (text_mesh is not null) text_mesh.Color = faded;
        if (_age >= 1f) Destroy(GameObject);
    }

    public IEnumerator text_anim()
    {
        float dt = Time.DeltaTime;
        Transform.LocalScale = MathX.Lerp(Transform.LocalScale, new Vector3(1.7f), 5f * dt);
        var p = Transform.Position;
        Transform.Position = MathX.Lerp(p, p + new Vector3(0f, 0.08f, 0f), 2f * dt);
        yield return Wait.Seconds(0.5f);
        Transform.LocalScale = MathX.Lerp(Transform.LocalScale, Vector3.Zero, 5f * Time.DeltaTime);
        yield return Wait.Seconds(0.5f);
        var faded = new ColorF(1f, 1f, 1f, MathX.Lerp(1f, 0.3f, 5f * Time.DeltaTime));
        if (transform_rend is not null) transform_rend.Material.Color = faded;
        if (text_mesh is not null) text_mesh.Color = faded;
        Destroy(GameObject);
    }
}
