using System.Numerics;

namespace Kestrune.Engine;

internal enum PhysicsEventKind
{
    ContactBegin,
    ContactEnd,
    TriggerEntered,
}

/// <summary>An event found by a step and waiting for <see cref="PhysicsWorld.DispatchEvents"/>.
/// Same conventions as <see cref="ContactPair"/>.</summary>
internal readonly record struct PhysicsEvent(PhysicsEventKind Kind, Collider A, Collider B, Vector3 PointOnA, Vector3 PointOnB, Vector3 Normal);
