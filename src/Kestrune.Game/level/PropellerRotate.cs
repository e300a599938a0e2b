using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Game.Level;

/// <summary>Spins a propeller about its own −z at <see cref="rotateSpeed"/> degrees per second of real time.</summary>
public sealed class PropellerRotate : Behaviour
{
    public Transform? thisTransform;
    public float rotateSpeed = 50f;

    protected override void OnFirstFrame() => thisTransform = Transform;

    protected override void OnFrame() =>
        thisTransform?.Rotate(-Vector3.UnitZ * rotateSpeed * Time.UnscaledDeltaTime, Space.Self);
}
