/*
 * Answers sphere overlap queries from the colliders' present poses, and holds the two small
 * adapters through which the simulation's tree hands over query hits and asks which pairs to
 * solve. OverlapSphere goes through the body list itself, narrowing by layer, then by bounding
 * box, then by exact distance.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.DataStructures;

namespace Kestrune.Engine;

// Queries from game code between steps.
public sealed partial class PhysicsWorld
{
    // ---------------------------------------------------------------- queries

    internal int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results)
    {
        if (_disposed) return 0;
        // With a zero step length, code moves are taken over but pending forces stay for the next
        // step, as do the flags that make it look at moved bodies.
        SyncIn(0f);
        radius = MathF.Max(radius, 0f);
        foreach (var b in _bodies)
        {
            if (!b.InWorld) continue;
            int layer = b.Owner.Layer;
            // The range test comes first because C# uses only the low five bits of the shift
            // count: layer 33 would otherwise pass as layer 1.
            if ((uint)layer >= 32 || (layerMask & (1 << layer)) == 0) continue;
            foreach (var c in b.Colliders)
            {
                if (!c.IsLive) continue;
                ShapeDistance.Pose(c, out var cc, out var rot);
                c.Bounds(cc, rot, out var min, out var max);
                if (center.X + radius < min.X || center.X - radius > max.X || center.Y + radius < min.Y
                    || center.Y - radius > max.Y || center.Z + radius < min.Z || center.Z - radius > max.Z) continue;
                if (ShapeDistance.SphereTo(center, radius, c) <= 0f) results.Add(c);
            }
        }
        return results.Count;
    }

    /// <summary>Adds tree query hits to a list without boxing.</summary>
    private readonly struct ProxySink : ISink<IDynamicTreeProxy>
    {
        private readonly List<IDynamicTreeProxy> _list;

        public ProxySink(List<IDynamicTreeProxy> list) => _list = list;

        public void Add(in IDynamicTreeProxy item) => _list.Add(item);
    }

    /// <summary>Keeps triggers, disabled and destroyed colliders out of the solver.</summary>
    private sealed class SolidPairFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is ColliderShape a && proxyB is ColliderShape b && a.Owner.IsSolid && b.Owner.IsSolid;
    }
}
