using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Game.Frontend;

/// <summary>
/// What the player feels when the ball hits an obstacle: a burst of shards at the contact and a short shake of the
/// camera (<see cref="ShakeSeconds"/>, in real seconds so fast levels do not cut it short), while the loss panel
/// waits (<see cref="LossReveal"/>) until the moment has been seen. With reduced motion the camera does not shake.
/// </summary>
public sealed class CrashMoment : Behaviour
{
    public static CrashMoment? instance;

    public const float ShakeSeconds = 0.25f;
    public const float ShakeAmplitude = 0.12f;

    public ParticleSystem? burst;
    public Transform? cameraTransform;

    private float _left;
    private Vector3 _applied;

    /// <summary>Shakes still to come, in seconds (0 when none is under way).</summary>
    public float ShakeLeft => _left;

    protected override void OnWake() => instance = this;

    public void Play(Vector3 at, ColorF color)
    {
        if (burst.Alive())
        {
            burst.Transform.Position = at;
            // White-hot shards cooling to the obstacle's colour: they read on every theme.
            burst.StartColor = ColorF.White;
            burst.EndColor = color.WithAlpha(0f);
            burst.Play();
        }
        _left = ShakeSeconds;
    }

    protected override void OnLateFrame()
    {
        if (!cameraTransform.Alive()) return;
        // Take back last frame's offset before whatever moved the camera this frame is built on.
        cameraTransform.Position -= _applied;
        _applied = Vector3.Zero;
        if (_left <= 0f) return;
        _left = MathF.Max(0f, _left - Time.UnscaledDeltaTime);
        float strength = ShakeAmplitude * (_left / ShakeSeconds);
        _applied = new Vector3(Rng.Range(-1f, 1f), Rng.Range(-1f, 1f), 0f) * strength;
        // Reduced motion keeps the camera still; the draws above stay, so a seeded run's later levels are the
        // same whichever way the switch is set.
        if (Accessibility.ReduceMotion) _applied = Vector3.Zero;
        cameraTransform.Position += _applied;
    }
}
