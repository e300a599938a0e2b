using System.Numerics;

namespace Kestrune.Engine;

/// <summary>Global physics settings and queries of the running world.</summary>
public static class Physics
{
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    /// <summary>Layer mask that takes every layer.</summary>
    public const int AllLayers = ~0;

    private static Vector3 _gravity = DefaultGravity;

    /// <summary>Acceleration of every dynamic body that uses gravity, in units per second squared. It takes
    /// effect at the next physics step and survives scene loads; a new world starts from <see cref="DefaultGravity"/>.</summary>
    public static Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z)) _gravity = value;
        }
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the enabled colliders, triggers included, that
    /// overlap a sphere, taking only objects whose layer bit is set in <paramref name="layerMask"/>
    /// (bit i = layer i). Objects moved by code since the last step are seen where they are now.
    /// Returns the number found.</summary>
    public static int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        return PhysicsWorld.Active?.OverlapSphere(center, radius, layerMask, results) ?? 0;
    }

    internal static void ResetGravity() => _gravity = DefaultGravity;
}
