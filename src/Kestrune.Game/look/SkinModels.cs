/*
 * Builds the ball skins as template object trees from sphere, cube and cylinder primitives, and
 * registers them as resources. EnsureMade runs the Builders table, giving each entry a fresh root
 * and a Kit; the Kit's methods hang parts under its Current transform, and Group moves Current
 * down a level while its callback runs. The templates land in Made and the rotator entries in
 * Motions, while Materials shares one material per colour across the skins. Motions and IsCopyName
 * depend on that first build, so call EnsureMade, or read All, before using them. Later calls
 * build nothing and only bring the resource registrations up to date.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Game.Look;

/// <summary>
/// The ball skins: one template per skin, registered under "Characters/{prefab}" and built from primitive meshes
/// (the player's ball is a sphere of radius 0.5; every skin's body is a sphere slightly larger so it covers it).
/// The player looks at the ball from behind and a little above (along +z), so faces and marks sit on −z and +y.
/// Parts that turn are grouped under a named child that carries the track decoration's rotator (football_rotate,
/// ragbi_rotate, space_body_rotate, droid with move_head_droid and follow_droid, PropellerRotate), listed in
/// <see cref="Motions"/>; the track decoration puts the rotators on the templates before a copy is made.
/// </summary>
public static class SkinModels
{
    /// <summary>Resource path of a skin template, {0} = the row's prefab.</summary>
    public const string PathFormat = "Characters/{0}";

    /// <summary>Parts that turn with a decorative rotator: (prefab, part name, rotator).</summary>
    public static readonly List<(string Prefab, string Part, string Rotator)> Motions = new();

    /// <summary>
    /// Keyed by prefab name. Its being non-empty is also the sign that the build has run, so add
    /// nothing to it outside EnsureMade.
    /// </summary>
    private static readonly Dictionary<string, GameObject> Made = new(StringComparer.Ordinal);
    /// <summary>
    /// Parts of equal colour share one material instance, even between skins, so changing a
    /// material in place recolours all of them.
    /// </summary>
    private static readonly Dictionary<ColorF, Material> Materials = new();

    /// <summary>
    /// Reading this may trigger the build and the registration. It hands out the live dictionary,
    /// not a copy.
    /// </summary>
    public static IReadOnlyDictionary<string, GameObject> All
    {
        get
        {
            EnsureMade();
            return Made;
        }
    }

    /// <summary>Makes every skin template once per process and registers them with the running world's resources.
    /// The templates are not changed after they are made (their copies run, they never do), so every world can
    /// share them.</summary>
    public static void EnsureMade()
    {
        if (Made.Count == 0)
        {
            // Each builder also appends its rotators to Motions, so running this loop a second
            // time would list them twice.
            foreach (var (name, build) in Builders)
            {
                var root = GameObject.CreateTemplate(name);
                build(new Kit(root, name));
                Made[name] = root;
            }
        }
        // Runs on every call, not just the first: the resources in use now may lack templates that
        // were built earlier. A path that already yields the same root is skipped.
        foreach (var (name, root) in Made)
        {
            string path = string.Format(System.Globalization.CultureInfo.InvariantCulture, PathFormat, name);
            if (Resources.LoadTemplate(path) != root) Resources.RegisterTemplate(path, root);
        }
    }

    /// <summary>Whether <paramref name="name"/> is that of a skin model's copy ("{prefab}(Clone)").</summary>
    public static bool IsCopyName(string name) =>
        name.EndsWith(CopySuffix, StringComparison.Ordinal) && Made.ContainsKey(name[..^CopySuffix.Length]);

    /// <summary>
    /// Cut off to get back to the prefab: "ball_moon(Clone)" becomes "ball_moon", which is then
    /// looked up in Made. Before the build has run the lookup finds nothing and the answer is
    /// false.
    /// </summary>
    private const string CopySuffix = "(Clone)";

    private static Material Lit(ColorF c)
    {
        if (!Materials.TryGetValue(c, out var m)) Materials[c] = m = GameLook.Lit("skin", c);
        return m;
    }

    private static readonly ColorF White = new(0.97f, 0.97f, 1f, 1f), Black = new(0.1f, 0.1f, 0.12f, 1f),
        Red = new(0.9f, 0.2f, 0.22f, 1f), Blue = new(0.2f, 0.45f, 0.9f, 1f), Yellow = new(1f, 0.82f, 0.2f, 1f),
        Green = new(0.3f, 0.72f, 0.35f, 1f), Orange = new(1f, 0.55f, 0.15f, 1f), Brown = new(0.55f, 0.3f, 0.15f, 1f),
        Grey = new(0.62f, 0.63f, 0.66f, 1f), Gold = new(1f, 0.76f, 0.22f, 1f);

    /// <summary>Builds one skin: parts under a root or a group.</summary>
    private sealed class Kit
    {
        /// <summary>
        /// Equals the root's name, and is the prefab half of each Motions entry.
        /// </summary>
        private readonly string _prefab;
        public Kit(GameObject root, string prefab) { Root = root; Current = root.Transform; _prefab = prefab; }
        public GameObject Root { get; }
        /// <summary>
        /// The transform new parts are hung under. It starts at the root, and inside a Group
        /// callback it is that group, so a callback can also turn the whole group through it.
        /// </summary>
        public Transform Current { get; private set; }

        /// <summary>
        /// Position, scale and rotation are all relative to Current, so a part inside a turned or
        /// shifted group follows that group. Without a name the part is called after its mesh, such
        /// as "Cube".
        /// </summary>
        public GameObject Part(PrimitiveMesh mesh, ColorF color, Vector3 position, Vector3 scale, Quaternion? rotation = null, string? name = null)
        {
            var go = GameObject.CreateTemplate(name ?? mesh.ToString());
            go.Transform.SetParent(Current, keepWorld: false);
            go.Transform.LocalPosition = position;
            go.Transform.LocalScale = scale;
            go.Transform.LocalRotation = rotation ?? Quaternion.Identity;
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = Lit(color);
            r.CastShadows = false;
            return go;
        }

        /// <summary>
        /// The sphere mesh has radius 0.5, so the default scale gives a radius of 0.52, just
        /// outside the ball's 0.5.
        /// </summary>
        public GameObject Body(ColorF color, float scale = 1.04f) => Part(PrimitiveMesh.Sphere, color, Vector3.Zero, new Vector3(scale), name: "Body");

        /// <summary>A flattened disc lying on the body's surface in direction <paramref name="dir"/>.</summary>
        public GameObject Patch(Vector3 dir, float size, ColorF color, float thick = 0.09f, float radius = 0.52f, float stretch = 1f)
        {
            // Normalising lets callers pass directions of any length, as Icosahedron does. A zero
            // vector has no direction and must not be passed.
            var d = Vector3.Normalize(dir);
            // The part's own y axis is turned onto the surface normal, so the thickness points
            // outwards: with the defaults the disc is centred at 0.52 and reaches 0.565. Stretch
            // acts on the part's own z, which runs up and down for a patch facing the player.
            return Part(PrimitiveMesh.Sphere, color, d * radius, new Vector3(size, thick, size * stretch), MathX.FromToRotation(Vector3.UnitY, d), "Patch");
        }

        /// <summary>A band round the body: a short wide cylinder turned by <paramref name="euler"/> (none = round the equator).</summary>
        public GameObject Band(Vector3 euler, float width, ColorF color, float height = 0f, float scale = 1.07f) =>
            Part(PrimitiveMesh.Cylinder, color, Vector3.Transform(new Vector3(0f, height, 0f), MathX.Euler(euler)),
                new Vector3(scale, width, scale), MathX.Euler(euler), "Band");

        /// <summary>Lists <paramref name="part"/> as turned by <paramref name="rotator"/> (the track decoration puts the
        /// rotator itself on it: the look knows no behaviour).</summary>
        public void Motion(GameObject part, string rotator) => Motions.Add((_prefab, part.Name, rotator));

        /// <summary>Parts added inside <paramref name="build"/> go under a new group named <paramref name="name"/>.</summary>
        public GameObject Group(string name, Vector3 position, Action build, string? rotator = null)
        {
            // The group hangs under whatever Current was on entry, and Current is put back after
            // the callback, which is what lets groups nest. The rotator is listed after the
            // callback, so inner groups come before outer ones in Motions. Without a rotator
            // nothing is listed.
            var go = GameObject.CreateTemplate(name);
            go.Transform.SetParent(Current, keepWorld: false);
            go.Transform.LocalPosition = position;
            var outer = Current;
            Current = go.Transform;
            build();
            Current = outer;
            if (rotator is not null) Motion(go, rotator);
            return go;
        }
    }

    private static Vector3 Dir(float yawDeg, float pitchDeg)
    {
        // Positive yaw goes towards +x, and the result has length 1. For example yaw −22, pitch 18
        // gives about (−0.36, 0.31, −0.88): left of centre, a little up, on the player's side.
        float y = yawDeg * MathF.PI / 180f, p = pitchDeg * MathF.PI / 180f;
        // yaw 0, pitch 0 faces the player (−z); pitch up is +y.
        return new Vector3(MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), -MathF.Cos(y) * MathF.Cos(p));
    }

    private static IEnumerable<Vector3> Icosahedron()
    {
        // The golden ratio. The two sign loops give four combinations with three axis orders each,
        // so twelve corners, evenly spread. They are about 1.9 long, not unit vectors.
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        foreach (var s1 in new[] { -1f, 1f })
        foreach (var s2 in new[] { -t, t })
        {
            yield return new Vector3(0f, s1, s2);
            yield return new Vector3(s1, s2, 0f);
            yield return new Vector3(s2, 0f, s1);
        }
    }

    /// <summary>
    /// Names must be unique: they become the keys of Made, the resource paths and the icon names.
    /// The builders run only from EnsureMade.
    /// </summary>
    private static readonly (string Name, Action<Kit> Build)[] Builders =
    {
        ("ball_classic", k => k.Body(White)),
        ("ball_sunny", k =>
        {
            k.Body(Yellow);
            k.Patch(Dir(-22f, 18f), 0.12f, Black, stretch: 1.6f);
            k.Patch(Dir(22f, 18f), 0.12f, Black, stretch: 1.6f);
            // The pitch rises with the distance from the middle, from −22 at the centre dot to −10
            // at both ends, so the seven dots curve up into a smile.
            for (int i = -3; i <= 3; i++) k.Patch(Dir(i * 11f, -22f + MathF.Abs(i) * 4f), 0.09f, Black);
        }),
        ("ball_football", k => k.Group("Model", Vector3.Zero, () =>
        {
            k.Body(White);
            foreach (var v in Icosahedron()) k.Patch(v, 0.3f, Black);
        }, "football_rotate")),
        ("ball_beach", k => k.Group("Model", Vector3.Zero, () =>
        {
            k.Body(White);
            ColorF[] c = { Red, Blue, Yellow };
            // A pitch of 90 stands each band upright as a ring over both poles, and the yaw steps
            // of 60 spread three rings evenly.
            for (int i = 0; i < 3; i++) k.Band(new Vector3(90f, i * 60f, 0f), 0.26f, c[i], scale: 1.065f);
            // Sits a little further out than the bands, over the spot where all three cross.
            k.Patch(Vector3.UnitY, 0.22f, White, radius: 0.54f);
        })),
        ("ball_rugby", k => k.Group("Model", Vector3.Zero, () => k.Group("Shape", Vector3.Zero, () =>
        {
            // Long axis across the track, so the player sees its shape (the spinner above resets its own turn).
            k.Current.LocalRotation = MathX.Euler(0f, 90f, 0f);
            // Half as long again along z, nearly: radius 0.725 against 0.5 across. The group's
            // quarter turn lays that long axis along x.
            k.Part(PrimitiveMesh.Sphere, Brown, Vector3.Zero, new Vector3(1.0f, 1.0f, 1.45f), name: "Body");
            k.Part(PrimitiveMesh.Cube, White, new Vector3(0f, 0.5f, 0f), new Vector3(0.05f, 0.04f, 0.5f));
            // Five short stitches across the seam, at z from −0.18 to 0.18, within the seam's half
            // length of 0.25.
            for (int i = -2; i <= 2; i++) k.Part(PrimitiveMesh.Cube, White, new Vector3(0f, 0.5f, i * 0.09f), new Vector3(0.18f, 0.04f, 0.035f));
            k.Band(new Vector3(90f, 0f, 0f), 0.05f, White, scale: 1.03f);
        }), "ragbi_rotate")),
        // A space body's rotator also glows its direct children from red to yellow: the parts that keep their
        // colours sit one level down, in "Surface".
        ("ball_planet", k => k.Group("Model", Vector3.Zero, () =>
        {
            k.Group("Surface", Vector3.Zero, () =>
            {
                k.Body(new ColorF(0.95f, 0.62f, 0.35f, 1f));
                k.Band(Vector3.Zero, 0.12f, new ColorF(0.85f, 0.45f, 0.28f, 1f), height: 0.16f, scale: 1.0f);
                k.Band(Vector3.Zero, 0.1f, new ColorF(0.85f, 0.45f, 0.28f, 1f), height: -0.2f, scale: 0.96f);
            });
            // A direct child of "Model", unlike the body and its bands, so the rotator's glow
            // reaches the ring.
            k.Part(PrimitiveMesh.Cylinder, new ColorF(0.95f, 0.88f, 0.7f, 1f), Vector3.Zero, new Vector3(1.9f, 0.02f, 1.9f), MathX.Euler(-18f, 0f, 14f), "Ring");
        }, "space_body_rotate")),
        // The droid's rotator rolls its second child (the body) under the first (the head, kept still).
        ("ball_droid", k =>
        {
            // Must stay the first group made here, with "Rolling" second, since the rotator tells
            // head and body apart by child order. Its origin is the ball's centre, so turning it
            // swings the face and antenna round the ball.
            k.Group("Head", Vector3.Zero, () =>
            {
                k.Patch(Dir(0f, 8f), 0.34f, Black, stretch: 0.55f);
                // Centred at 0.55 rather than 0.52, so the lens stands in front of the dark visor
                // instead of sinking into it.
                k.Patch(Dir(-10f, 10f), 0.07f, new ColorF(0.3f, 0.8f, 1f, 1f), radius: 0.55f);
                k.Group("Antenna", new Vector3(0f, 0.5f, 0f), () =>
                {
                    k.Part(PrimitiveMesh.Cylinder, Grey, new Vector3(0f, 0.12f, 0f), new Vector3(0.04f, 0.24f, 0.04f));
                    k.Part(PrimitiveMesh.Cube, Orange, new Vector3(0f, 0.25f, 0f), new Vector3(0.32f, 0.04f, 0.06f));
                    k.Part(PrimitiveMesh.Sphere, Red, new Vector3(0.16f, 0.25f, 0f), new Vector3(0.08f));
                }, "follow_droid");
            }, "move_head_droid");
            k.Group("Rolling", Vector3.Zero, () =>
            {
                k.Body(White);
                k.Band(Vector3.Zero, 0.1f, Orange, height: -0.05f);
                k.Band(new Vector3(90f, 0f, 0f), 0.05f, Orange, scale: 1.06f);
            });
            // Listed on the root itself, because this rotator has to reach both groups. The part
            // name in the entry is therefore the prefab name.
            k.Motion(k.Root, "droid");
        }),
        ("ball_propeller", k =>
        {
            k.Body(Blue);
            k.Patch(Dir(-18f, 12f), 0.14f, White);
            k.Patch(Dir(18f, 12f), 0.14f, White);
            k.Part(PrimitiveMesh.Cylinder, Yellow, new Vector3(0f, 0.55f, 0f), new Vector3(0.12f, 0.16f, 0.12f));
            // The propeller spins about its own −z: the group is turned so that axis points up.
            k.Group("Propeller", new Vector3(0f, 0.64f, 0f), () =>
            {
                k.Current.LocalRotation = MathX.Euler(-90f, 0f, 0f);
                // The blades' opposite 12 degree turns mirror each other, so both tips lean to the
                // same side and the pair forms a shallow V.
                k.Part(PrimitiveMesh.Cube, Red, new Vector3(0.26f, 0f, 0f), new Vector3(0.5f, 0.12f, 0.025f), MathX.Euler(0f, 12f, 0f));
                k.Part(PrimitiveMesh.Cube, Yellow, new Vector3(-0.26f, 0f, 0f), new Vector3(0.5f, 0.12f, 0.025f), MathX.Euler(0f, -12f, 0f));
                k.Part(PrimitiveMesh.Sphere, Red, Vector3.Zero, new Vector3(0.08f));
            }, "PropellerRotate");
        }),
        ("ball_moon", k => k.Group("Model", Vector3.Zero, () => k.Group("Surface", Vector3.Zero, () =>
        {
            k.Body(new ColorF(0.78f, 0.78f, 0.8f, 1f));
            var dark = new ColorF(0.55f, 0.55f, 0.6f, 1f);
            (float Yaw, float Pitch, float Size)[] craters = { (-20f, 25f, 0.22f), (25f, -10f, 0.3f), (-35f, -30f, 0.16f), (10f, 45f, 0.14f), (60f, 20f, 0.2f), (-70f, 0f, 0.24f), (150f, 10f, 0.3f) };
            // At thickness 0.06 the discs stand only 0.03 proud of the surface. The ones at large
            // yaw, such as 150, lie on the far side and come into view as the ball turns.
            foreach (var c in craters) k.Patch(Dir(c.Yaw, c.Pitch), c.Size, dark, thick: 0.06f);
        }), "space_body_rotate")),
        ("ball_eye", k =>
        {
            k.Body(White);
            // Iris, pupil and glint are layered by distance: their outer faces reach 0.56, 0.575
            // and 0.58, so each one shows in front of the last. Keep that order when changing a
            // radius or thickness.
            k.Patch(Dir(0f, 5f), 0.5f, new ColorF(0.25f, 0.55f, 0.95f, 1f), thick: 0.08f);
            k.Patch(Dir(0f, 5f), 0.24f, Black, thick: 0.08f, radius: 0.535f);
            k.Patch(Dir(-6f, 11f), 0.07f, White, thick: 0.06f, radius: 0.55f);
        }),
        ("ball_lava", k =>
        {
            k.Body(new ColorF(0.22f, 0.08f, 0.07f, 1f));
            var glow = new ColorF(1f, 0.45f, 0.1f, 1f);
            (float Yaw, float Pitch, float Turn)[] cracks = { (-15f, 20f, 30f), (20f, -5f, -40f), (-30f, -25f, 70f), (5f, 40f, -10f), (40f, 25f, 50f), (-50f, 5f, -60f), (15f, -40f, 15f) };
            foreach (var c in cracks)
            {
                var crack = k.Patch(Dir(c.Yaw, c.Pitch), 0.06f, glow, thick: 0.06f, stretch: 5f);
                // Multiplying on the right applies the turn first, about the patch's own y axis,
                // which is the surface normal. The crack spins in place and stays flat on the
                // ball; on the left it would swing round the vertical axis and tip out of the
                // surface.
                crack.Transform.LocalRotation = crack.Transform.LocalRotation * MathX.Euler(0f, c.Turn, 0f);
            }
        }),
        ("ball_crown", k =>
        {
            k.Body(Gold);
            k.Part(PrimitiveMesh.Cylinder, Gold, new Vector3(0f, 0.5f, 0f), new Vector3(0.56f, 0.16f, 0.56f), name: "Crown");
            for (int i = 0; i < 5; i++)
            {
                // Radians, for the sine and cosine; MathX.Euler takes degrees, hence the
                // conversion below. The first point is at the front and the others follow in steps
                // of 72 degrees.
                float a = i * MathF.Tau / 5f;
                // Spans heights 0.56 to 0.72, so its foot is sunk 0.02 into the ring, whose top is
                // at 0.58.
                k.Part(PrimitiveMesh.Cube, Gold, new Vector3(MathF.Sin(a) * 0.25f, 0.64f, -MathF.Cos(a) * 0.25f), new Vector3(0.09f, 0.16f, 0.09f), MathX.Euler(0f, a * 180f / MathF.PI + 45f, 0f));
                k.Part(PrimitiveMesh.Sphere, Red, new Vector3(MathF.Sin(a) * 0.25f, 0.74f, -MathF.Cos(a) * 0.25f), new Vector3(0.07f));
            }
            k.Patch(Dir(0f, 8f), 0.13f, Red, radius: 0.53f);
        }),
        ("ball_stripe", k =>
        {
            k.Body(White);
            k.Band(Vector3.Zero, 0.14f, Red);
            k.Band(Vector3.Zero, 0.07f, Blue, height: 0.26f, scale: 0.92f);
            k.Band(Vector3.Zero, 0.07f, Blue, height: -0.26f, scale: 0.92f);
        }),
        ("ball_cherry", k =>
        {
            k.Body(new ColorF(0.82f, 0.08f, 0.16f, 1f));
            k.Patch(Dir(-25f, 30f), 0.1f, new ColorF(1f, 0.6f, 0.65f, 1f), radius: 0.53f);
            // Leans towards +x, with its lower end at a height of about 0.485, inside the body's
            // 0.52, so no gap shows at the base.
            k.Part(PrimitiveMesh.Cylinder, Brown, new Vector3(0.04f, 0.62f, 0f), new Vector3(0.04f, 0.28f, 0.04f), MathX.Euler(0f, 0f, -15f), "Stem");
            k.Part(PrimitiveMesh.Sphere, Green, new Vector3(0.17f, 0.66f, 0f), new Vector3(0.28f, 0.05f, 0.14f), MathX.Euler(0f, 0f, 20f), "Leaf");
        }),
        ("ball_tennis", k => k.Group("Model", Vector3.Zero, () =>
        {
            k.Body(new ColorF(0.8f, 0.92f, 0.2f, 1f));
            // 28 dots along a closed curve; a dot at i = 28 would fall on the first one.
            for (int i = 0; i < 28; i++)
            {
                float t = i * MathF.Tau / 28f;
                // The factors keep the point on the unit sphere: x² + y² is 0.625 + 0.375·cos 4t
                // and z² is 0.375 − 0.375·cos 4t, which add up to 1. At t = 45 degrees it is about
                // (0.354, 0.354, 0.866). Changing one factor alone bends the seam's shape.
                var d = new Vector3(0.75f * MathF.Cos(t) + 0.25f * MathF.Cos(3f * t), 0.75f * MathF.Sin(t) - 0.25f * MathF.Sin(3f * t), 0.866f * MathF.Sin(2f * t));
                // Turns the curve a quarter about x, so that the seam's waves run up and down
                // instead of along the track.
                k.Patch(new Vector3(d.X, d.Z, -d.Y), 0.07f, White, thick: 0.05f);
            }
        })),
        ("ball_basket", k =>
        {
            k.Body(new ColorF(0.93f, 0.45f, 0.12f, 1f));
            k.Band(Vector3.Zero, 0.04f, Black);
            k.Band(new Vector3(90f, 0f, 0f), 0.04f, Black);
            // Lays the axis along x. With the two bands above, the three rings are at right angles
            // to each other.
            k.Band(new Vector3(0f, 0f, 90f), 0.04f, Black);
        }),
        ("ball_billiard", k =>
        {
            k.Body(Black);
            k.Patch(Dir(0f, 10f), 0.46f, White, thick: 0.08f);
            k.Patch(Dir(0f, 16f), 0.12f, Black, thick: 0.06f, radius: 0.535f);
            // The two dots are 12 degrees apart, about 0.11 at this radius, while their radii add
            // up to 0.13. They overlap slightly and read as an 8 on the white disc.
            k.Patch(Dir(0f, 4f), 0.14f, Black, thick: 0.06f, radius: 0.535f);
        }),
        ("ball_melon", k =>
        {
            k.Body(new ColorF(0.45f, 0.78f, 0.35f, 1f));
            // A ring turned by 180 degrees is the same ring, so six steps of 30 cover the ball and
            // show as twelve stripes.
            for (int i = 0; i < 6; i++) k.Band(new Vector3(90f, i * 30f, 0f), 0.07f, new ColorF(0.12f, 0.4f, 0.16f, 1f), scale: 1.06f);
        }),
        ("ball_disco", k => k.Group("Model", Vector3.Zero, () =>
        {
            k.Group("Surface", Vector3.Zero, () => k.Body(new ColorF(0.7f, 0.72f, 0.78f, 1f)));
            // Five rows from pitch −60 to 60. At 60 the ten tiles of a row are about 0.16 apart
            // against a width of 0.15, so more tiles, or rows nearer the poles, would overlap.
            for (int lat = -2; lat <= 2; lat++)
                for (int lon = 0; lon < 10; lon++)
                {
                    // Each row is shifted by 18 degrees, half the tile spacing, so the tiles are
                    // staggered like bricks.
                    var d = Dir(lon * 36f + lat * 18f, lat * 30f);
                    var shade = (lat + lon) % 3 == 0 ? new ColorF(0.95f, 0.95f, 1f, 1f) : (lat + lon) % 3 == 1 ? new ColorF(0.75f, 0.85f, 1f, 1f) : new ColorF(1f, 0.85f, 0.95f, 1f);
                    k.Part(PrimitiveMesh.Cube, shade, d * 0.52f, new Vector3(0.15f, 0.03f, 0.15f), MathX.FromToRotation(Vector3.UnitY, d), "Tile");
                }
        }, "space_body_rotate")),
        ("ball_ladybug", k =>
        {
            k.Body(new ColorF(0.88f, 0.12f, 0.1f, 1f));
            k.Band(new Vector3(90f, 0f, 0f), 0.035f, Black);
            (float Yaw, float Pitch)[] spots = { (-30f, 30f), (30f, 30f), (-40f, -10f), (40f, -10f), (-15f, -35f), (15f, -35f), (0f, 60f) };
            foreach (var s in spots) k.Patch(Dir(s.Yaw, s.Pitch), 0.17f, Black, thick: 0.06f);
            // On the +z side, away from the player, unlike the faces of other skins. It reaches z
            // = 0.64, so it peeks out beyond the body.
            k.Part(PrimitiveMesh.Sphere, Black, new Vector3(0f, 0.05f, 0.48f), new Vector3(0.5f, 0.42f, 0.32f), name: "Head");
        }),
        ("ball_snowman", k =>
        {
            k.Body(White);
            k.Part(PrimitiveMesh.Sphere, White, new Vector3(0f, 0.6f, 0f), new Vector3(0.62f), name: "Head");
            k.Part(PrimitiveMesh.Sphere, Black, new Vector3(-0.1f, 0.7f, -0.26f), new Vector3(0.07f));
            k.Part(PrimitiveMesh.Sphere, Black, new Vector3(0.1f, 0.7f, -0.26f), new Vector3(0.07f));
            // Turned to lie along z, from −0.25 to −0.47. The head has a radius of 0.31, so the
            // inner end is buried in it.
            k.Part(PrimitiveMesh.Cylinder, Orange, new Vector3(0f, 0.6f, -0.36f), new Vector3(0.06f, 0.22f, 0.06f), MathX.Euler(-90f, 0f, 0f), "Carrot");
            k.Patch(Dir(0f, 10f), 0.07f, Black, radius: 0.52f);
            k.Patch(Dir(0f, -15f), 0.07f, Black, radius: 0.52f);
            k.Band(Vector3.Zero, 0.08f, Red, height: 0.32f, scale: 0.82f);
        }),
        ("ball_ufo", k => k.Group("Model", Vector3.Zero, () =>
        {
            k.Group("Surface", Vector3.Zero, () =>
            {
                k.Body(new ColorF(0.55f, 0.9f, 0.95f, 1f), 1.02f);
                k.Part(PrimitiveMesh.Cylinder, Grey, new Vector3(0f, -0.08f, 0f), new Vector3(1.55f, 0.14f, 1.55f), name: "Saucer");
                k.Part(PrimitiveMesh.Cylinder, new ColorF(0.42f, 0.43f, 0.48f, 1f), new Vector3(0f, -0.18f, 0f), new Vector3(0.9f, 0.1f, 0.9f));
            });
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.Tau / 8f;
                k.Part(PrimitiveMesh.Sphere, Yellow, new Vector3(MathF.Sin(a) * 0.7f, -0.08f, -MathF.Cos(a) * 0.7f), new Vector3(0.09f));
            }
        }, "space_body_rotate")),
        ("ball_pumpkin", k =>
        {
            k.Part(PrimitiveMesh.Sphere, new ColorF(1f, 0.52f, 0.1f, 1f), Vector3.Zero, new Vector3(1.1f, 0.95f, 1.1f), name: "Body");
            // Four upright rings 45 degrees apart show as eight ribs. Their radius of 0.56 just
            // clears the body's 0.55 at the sides.
            for (int i = 0; i < 4; i++) k.Band(new Vector3(90f, i * 45f, 0f), 0.05f, new ColorF(0.82f, 0.35f, 0.05f, 1f), scale: 1.12f);
            k.Part(PrimitiveMesh.Cylinder, new ColorF(0.3f, 0.5f, 0.15f, 1f), new Vector3(0f, 0.52f, 0f), new Vector3(0.08f, 0.18f, 0.08f), MathX.Euler(0f, 0f, 10f), "Stem");
        }),
        ("ball_earth", k => k.Group("Model", Vector3.Zero, () => k.Group("Surface", Vector3.Zero, () =>
        {
            k.Body(new ColorF(0.15f, 0.45f, 0.9f, 1f));
            (float Yaw, float Pitch, float Size, float Stretch)[] land = { (-25f, 20f, 0.32f, 1.5f), (20f, -15f, 0.28f, 1.8f), (-5f, -40f, 0.2f, 1f), (60f, 25f, 0.34f, 1.2f), (-70f, -5f, 0.25f, 1.6f), (150f, 15f, 0.4f, 1.3f) };
            // Stretch lengthens a patch along one direction only: the first one is 0.32 wide and
            // 0.48 long.
            foreach (var l in land) k.Patch(Dir(l.Yaw, l.Pitch), l.Size, Green, thick: 0.06f, stretch: l.Stretch);
            k.Patch(Vector3.UnitY, 0.3f, White, thick: 0.06f);
            k.Patch(-Vector3.UnitY, 0.3f, White, thick: 0.06f);
        }), "space_body_rotate")),
        ("ball_golden", k =>
        {
            k.Body(Gold);
            k.Band(Vector3.Zero, 0.08f, new ColorF(1f, 0.95f, 0.7f, 1f));
            k.Patch(Dir(-22f, 28f), 0.1f, White, radius: 0.53f);
            k.Patch(Dir(-30f, 20f), 0.05f, White, radius: 0.53f);
            k.Patch(Dir(20f, -25f), 0.08f, new ColorF(1f, 0.95f, 0.7f, 1f), radius: 0.53f);
        }),
    };
}
