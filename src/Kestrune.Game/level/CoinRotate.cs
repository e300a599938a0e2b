using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Game.Level;

/// <summary>Spins a coin about the world's up axis at <see cref="rotationSpeed"/> degrees per second of real time,
/// so it keeps turning when the game's pace is slowed, sped up or stopped.</summary>
public sealed class CoinRotate : Behaviour
{
    public Transform? thisTransform;
    public float rotationSpeed = 50f;

    protected override void OnFirstFrame() => thisTransform = Transform;

    protected override void OnFrame() =>
        thisTransform?.Rotate(Vector3.UnitY * Time.UnscaledDeltaTime * rotationSpeed, Space.World);
}
