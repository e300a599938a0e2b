using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Frontend;
using PathgeneratorNS;

namespace Kestrune.Game.Level;

/// <summary>
/// On the lead ball: puffs of smoke where it takes off and where it lands, and at the win a ring of sparks ahead
/// of it. The ring is a <see cref="circle"/> on an object that lives <see cref="RingLife"/> s, and every spark
/// removes itself after 1 s, so at most numObjects × (frames in <see cref="RingLife"/>) sparks exist at once.
/// </summary>
public sealed class JumpLeftovers : Behaviour
{
    public const float RingLife = 0.2f;

    public GameObject? puff;
    public GameObject? spark;
    public int puffCount = 7;
    public float ringAhead = 12f;

    private bool _wasRising;
    private int _puffsLeft;
    private Vector3 _puffAt;
    private int _lastMode;
    private bool _wasFinished;

    protected override void OnFrame()
    {
        var run = PathGenerator.alter_addpath;
        if (!run.Alive()) return;
        if (run.Bounce_bool && !_wasRising) Puffs();
        if (run.bounceMode == 2 && _lastMode == 1) Puffs();
        if (run.LevelFinished && !_wasFinished) Ring();
        if (_puffsLeft > 0) NextPuff();
        _wasRising = run.Bounce_bool;
        _lastMode = run.bounceMode;
        _wasFinished = run.LevelFinished;
    }

    // The puffs of one take-off or landing come out one a frame from where it happened (a seventh of a second
    // for all of them), so no single frame pays for copying them all.
    private void Puffs()
    {
        if (puff is null) return;
        _puffAt = Transform.Position;
        _puffsLeft = puffCount;
    }

    private void NextPuff()
    {
        _puffsLeft--;
        var offset = new Vector3(Rng.Range(-0.18f, 0.18f), Rng.Range(-0.06f, 0.02f), Rng.Range(-0.2f, 0.05f));
        Instantiate(puff!, _puffAt + offset, Quaternion.Identity);
    }

    private void Ring()
    {
        if (spark is null) return;
        var ring = new GameObject("finish_ring");
        ring.Transform.Position = Transform.Position + new Vector3(0f, 0f, ringAhead);
        var sparks = ring.AddComponent<circle>();
        sparks.prefab = spark;
        // The spark ring fills the screen: reduced motion leaves it out.
        sparks.visible = !Accessibility.ReduceMotion;
        Destroy(ring, RingLife);
    }
}
