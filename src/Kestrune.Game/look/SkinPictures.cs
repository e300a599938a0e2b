using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Game.Look;

/// <summary>
/// The shop's ball atlas "balls": one picture per skin, "icon_{prefab}", rendered from the skin's own model. Every
/// mesh part is tessellated, seen as the player sees the ball (from behind and a little above), lit from the upper
/// left, back faces dropped and the rest painted far to near into one many-coloured polygon sprite.
/// </summary>
public static class SkinPictures
{
    public const string AtlasName = "balls";
    private static SpriteAtlas? _atlas;

    /// <summary>Painted once per process, as the models are: the shop only reads its pictures and nothing changes
    /// them, so every world can share it (painting it again for each world cost a collection of the oldest
    /// generation in steady play).</summary>
    public static SpriteAtlas Atlas => _atlas ??= Make();

    /// <summary>The picture name the skin table gives a model.</summary>
    public static string IconOf(string prefab) => "icon_" + prefab;

    private static SpriteAtlas Make()
    {
        var atlas = new SpriteAtlas(AtlasName);
        foreach (var (prefab, model) in SkinModels.All) atlas.Add(Paint(IconOf(prefab), model));
        SpriteAtlas.Register(atlas);
        return atlas;
    }

    private const float Pitch = 18f * MathF.PI / 180f;
    private static readonly Vector3 Forward = new(0f, -MathF.Sin(Pitch), MathF.Cos(Pitch));
    private static readonly Vector3 Up = new(0f, MathF.Cos(Pitch), MathF.Sin(Pitch));
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.45f, 0.75f, -0.5f));

    private readonly record struct Face(Vector3 A, Vector3 B, Vector3 C, ColorF Color, float Depth);

    /// <summary>Renders <paramref name="model"/> into a picture named <paramref name="name"/>.</summary>
    public static Sprite Paint(string name, GameObject model)
    {
        var faces = new List<Face>();
        Collect(model.Transform, faces);
        faces.Sort((a, b) => b.Depth.CompareTo(a.Depth));

        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        void Grow(Vector3 p)
        {
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        foreach (var f in faces)
        {
            Grow(f.A);
            Grow(f.B);
            Grow(f.C);
        }
        float span = MathF.Max(maxX - minX, maxY - minY);
        float scale = span > 0f ? 0.9f / span : 1f;
        float cx = (minX + maxX) / 2f, cy = (minY + maxY) / 2f;
        Vector2 Fit(Vector3 p) => new(0.5f + (p.X - cx) * scale, 0.5f + (p.Y - cy) * scale);

        var tris = new Vector2[faces.Count * 3];
        var colors = new ColorF[faces.Count];
        for (int i = 0; i < faces.Count; i++)
        {
            tris[3 * i] = Fit(faces[i].A);
            tris[3 * i + 1] = Fit(faces[i].B);
            tris[3 * i + 2] = Fit(faces[i].C);
            colors[i] = faces[i].Color;
        }
        return new Sprite(name, SpriteShape.Polygon) { Triangles = tris, TriangleColors = colors };
    }

    private static void Collect(Transform t, List<Face> faces)
    {
        if (t.GameObject.GetComponent<MeshRenderer>() is { Enabled: true } r)
        {
            var m = t.LocalToWorld;
            var centre = Vector3.Transform(Vector3.Zero, m);
            bool solid = r.Mesh is not (PrimitiveMesh.Plane or PrimitiveMesh.Quad);
            var color = r.SharedMaterial.Color;
            var size = t.LossyScale;
            // Small parts (marks, tiles, bolts) need far fewer facets than a body to read right.
            bool fine = MathF.Max(size.X, MathF.Max(size.Y, size.Z)) > 0.45f;
            foreach (var (a, b, c) in Tessellate(r.Mesh, fine))
            {
                var wa = Vector3.Transform(a, m);
                var wb = Vector3.Transform(b, m);
                var wc = Vector3.Transform(c, m);
                var n = Vector3.Cross(wb - wa, wc - wa);
                if (n.LengthSquared() < 1e-12f) continue;
                n = Vector3.Normalize(n);
                // Every solid primitive is convex: its outside is away from its centre, whatever the winding.
                if (Vector3.Dot(n, (wa + wb + wc) / 3f - centre) < 0f) n = -n;
                if (solid && Vector3.Dot(n, Forward) >= 0f) continue; // faces away from the eye
                if (!solid && Vector3.Dot(n, Forward) > 0f) n = -n;
                float light = 0.42f + 0.58f * MathF.Max(0f, Vector3.Dot(n, Light));
                var shaded = new ColorF(MathF.Min(1f, color.R * light), MathF.Min(1f, color.G * light), MathF.Min(1f, color.B * light), 1f);
                faces.Add(new Face(View(wa), View(wb), View(wc), shaded, Vector3.Dot((wa + wb + wc) / 3f, Forward)));
            }
        }
        foreach (var child in t.Children) Collect(child, faces);
    }

    /// <summary>Screen x, screen y (up) and depth of a point.</summary>
    private static Vector3 View(Vector3 p) => new(p.X, Vector3.Dot(p, Up), Vector3.Dot(p, Forward));

    private static readonly Dictionary<(PrimitiveMesh, bool), (Vector3, Vector3, Vector3)[]> Meshes = new();

    /// <summary>The triangles of a primitive in its local space (their winding is not relied on).</summary>
    private static (Vector3, Vector3, Vector3)[] Tessellate(PrimitiveMesh mesh, bool fine)
    {
        if (Meshes.TryGetValue((mesh, fine), out var made)) return made;
        var list = new List<(Vector3, Vector3, Vector3)>();
        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d) { list.Add((a, b, c)); list.Add((a, c, d)); }
        switch (mesh)
        {
            case PrimitiveMesh.Sphere:
            {
                int rings = fine ? 16 : 6, segments = fine ? 24 : 10;
                Vector3 P(int i, int j)
                {
                    float th = MathF.PI * i / rings, ph = MathF.Tau * j / segments;
                    return 0.5f * new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph));
                }
                for (int i = 0; i < rings; i++)
                    for (int j = 0; j < segments; j++)
                        Quad(P(i, j), P(i, j + 1), P(i + 1, j + 1), P(i + 1, j));
                break;
            }
            case PrimitiveMesh.Cylinder:
            {
                // Caps in rings and sides in bands, so far-to-near painting sorts a wide disc correctly.
                int segments = fine ? 20 : 10, rings = fine ? 4 : 1, bands = fine ? 2 : 1;
                Vector3 C(int j, float y, float r) => new(r * MathF.Cos(MathF.Tau * j / segments), y, r * MathF.Sin(MathF.Tau * j / segments));
                for (int j = 0; j < segments; j++)
                {
                    for (int k = 0; k < bands; k++)
                    {
                        float y0 = 0.5f - k / (float)bands, y1 = 0.5f - (k + 1) / (float)bands;
                        Quad(C(j, y0, 0.5f), C(j + 1, y0, 0.5f), C(j + 1, y1, 0.5f), C(j, y1, 0.5f));
                    }
                    foreach (float y in new[] { 0.5f, -0.5f })
                    {
                        list.Add((new Vector3(0f, y, 0f), C(j + 1, y, 0.5f / rings), C(j, y, 0.5f / rings)));
                        for (int k = 1; k < rings; k++)
                            Quad(C(j, y, 0.5f * k / rings), C(j + 1, y, 0.5f * k / rings), C(j + 1, y, 0.5f * (k + 1) / rings), C(j, y, 0.5f * (k + 1) / rings));
                    }
                }
                break;
            }
            case PrimitiveMesh.Plane:
                Quad(new(-0.5f, 0f, -0.5f), new(-0.5f, 0f, 0.5f), new(0.5f, 0f, 0.5f), new(0.5f, 0f, -0.5f));
                break;
            case PrimitiveMesh.Quad:
                Quad(new(-0.5f, -0.5f, 0f), new(-0.5f, 0.5f, 0f), new(0.5f, 0.5f, 0f), new(0.5f, -0.5f, 0f));
                break;
            default:
            {
                // A cube: six faces, each seen from outside along its normal.
                foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
                {
                    var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
                    var v = Vector3.Cross(n, u);
                    var c = n * 0.5f;
                    Quad(c - 0.5f * u - 0.5f * v, c + 0.5f * u - 0.5f * v, c + 0.5f * u + 0.5f * v, c - 0.5f * u + 0.5f * v);
                }
                break;
            }
        }
        return Meshes[(mesh, fine)] = list.ToArray();
    }
}
