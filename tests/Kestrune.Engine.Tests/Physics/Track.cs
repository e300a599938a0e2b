using System.Numerics;

namespace Kestrune.Engine.Tests.Collisions;

/// <summary>Builds the game's real geometry: 1 × 40 tiles (top face at y = 20 for the first), a ball of radius
/// 0.075 resting on a tile, obstacles 0.35 wide and 0.24 high in the lanes x = ±0.3, pickups of radius 0.065.</summary>
internal static class Track
{
    public const float BallRadius = 0.075f;
    public const float Top = 20f;

    /// <summary>A static tile whose near edge is at <paramref name="z0"/> and whose top face is at <paramref name="top"/>.</summary>
    public static GameObject Tile(string name, float z0, float length, float top = Top)
    {
        var tile = new GameObject(name) { Tag = "Touch" };
        tile.Transform.Position = new Vector3(0f, top - 20f, z0 + length / 2f);
        tile.Transform.LocalScale = new Vector3(1f, 40f, length);
        tile.AddComponent<BoxCollider>();
        return tile;
    }

    /// <summary>A ball (unit sphere scaled 0.15, as the game builds it) resting on the first tile's top face.</summary>
    public static GameObject Ball(float x = -0.24f, float z = 1f, float y = Top + BallRadius)
    {
        var ball = new GameObject("Ball") { Tag = "Player" };
        ball.Transform.Position = new Vector3(x, y, z);
        ball.Transform.LocalScale = new Vector3(2f * BallRadius);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        ball.AddComponent<RigidBody>();
        return ball;
    }

    /// <summary>An obstacle standing on <paramref name="tile"/>'s top face, a child of the tile as in the game.</summary>
    public static GameObject Obstacle(GameObject tile, float x, float z, float depth = 0.35f)
    {
        var top = tile.Transform.Position.Y + tile.Transform.LossyScale.Y / 2f;
        var o = new GameObject("Obstacle") { Tag = "Obstacle" };
        o.Transform.Position = new Vector3(x, top + 0.12f, z);
        o.Transform.LocalScale = new Vector3(0.35f, 0.24f, depth);
        o.Transform.SetParent(tile.Transform, keepWorld: true);
        o.AddComponent<BoxCollider>();
        return o;
    }

    /// <summary>A dynamic pickup sphere of radius 0.065 (unit sphere scaled 0.13).</summary>
    public static GameObject Pickup(Vector3 position, string name = "Ball_tail")
    {
        var p = new GameObject(name) { Tag = "tail" };
        p.Transform.Position = position;
        p.Transform.LocalScale = new Vector3(0.13f);
        p.AddComponent<SphereCollider>().Radius = 0.5f;
        p.AddComponent<RigidBody>();
        return p;
    }
}
