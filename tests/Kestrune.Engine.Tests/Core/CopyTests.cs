/*
 * Tests how EngineObject.Instantiate copies a tree of objects. Build makes the tree either live or
 * as a template and fills a Holder with references that point inside the tree, outside it, and at
 * plain values. The tests copy the tree and check that inside references move to the copy, outside
 * ones stay shared, and lists and arrays are separate. Others cover placing, copying by component,
 * inactive sources and templates loaded by path. A HeadlessHost must exist before objects are
 * made, and its frames drive the hooks whose counters tell a live object from a template.
 */
using System.Numerics;

namespace Kestrune.Engine.Tests.Core;

public class CopyTests
{
    /// <summary>
    /// Holds one field for each kind of value the copy has to treat differently: single references,
    /// a list and an array of references, lists and arrays of numbers, and plain values.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public Transform? OwnChild;
        public Leaf? ChildLeaf;
        public GameObject? Self;
        public GameObject? Outside;
        public List<GameObject> Mixed = new();
        public Transform[] Path = Array.Empty<Transform>();
        public List<int> Numbers = new();
        public int[] Counts = Array.Empty<int>();
        public float Speed;
        public string Label = "";
        /// <summary>
        /// Counts wakes and is itself copied, so a copy starts from its source's count: a live
        /// source at 1 gives a copy that reaches 2, while a template at 0 gives 1.
        /// </summary>
        public int Woken;
        protected internal override void OnWake() => Woken++;
    }

    private sealed class Leaf : Behaviour
    {
        /// <summary>
        /// Points back up to the Holder, which closes a cycle with Holder.ChildLeaf that the copy
        /// must follow without leaving the new tree.
        /// </summary>
        public Holder? Back;
        public int Frames;
        protected internal override void OnFrame() => Frames++;
    }

    /// <summary>holder ── child (Leaf) ── grandchild; plus one object outside.</summary>
    private static (GameObject Root, Holder Holder, GameObject Outside) Build(bool template)
    {
        // The root, child and grandchild are made the same way, all templates or all live; the
        // outside object further down is live in both cases.
        var root = template ? GameObject.CreateTemplate("holder") : new GameObject("holder");
        var child = template ? GameObject.CreateTemplate("child") : new GameObject("child");
        var grand = template ? GameObject.CreateTemplate("grandchild") : new GameObject("grandchild");
        child.Transform.SetParent(root.Transform, keepWorld: false);
        grand.Transform.SetParent(child.Transform, keepWorld: false);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        root.Tag = "Holder";
        root.Layer = 5;
        var outside = new GameObject("outside");
        // On a live root the Holder wakes here, before its fields are filled, so Woken is already
        // 1 when Build returns.
        var h = root.AddComponent<Holder>();
        var leaf = child.AddComponent<Leaf>();
        leaf.Back = h;
        h.OwnChild = child.Transform;
        h.ChildLeaf = leaf;
        h.Self = root;
        h.Outside = outside;
        // Mixes a descendant, an outsider and the root in one list, so each element has to be
        // judged on its own rather than the list as a whole.
        h.Mixed = new List<GameObject> { grand, outside, root };
        h.Path = new[] { root.Transform, child.Transform, grand.Transform, outside.Transform };
        h.Numbers = new List<int> { 1, 2, 3 };
        h.Counts = new[] { 4, 5 };
        h.Speed = 2.5f;
        h.Label = "hello";
        return (root, h, outside);
    }

    /// <summary>
    /// Runs once with a live source and once with a template; only the wake and frame counts at the
    /// end differ between the two.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_copy_points_inside_itself_and_shares_what_lies_outside(bool template)
    {
        using var host = new HeadlessHost();
        var (root, h, outside) = Build(template);
        var copy = EngineObject.Instantiate(root);
        var ch = copy.GetComponent<Holder>()!;

        // Only the top object gets the suffix; the child below it keeps its plain name.
        Assert.Equal("holder(Clone)", copy.Name);
        Assert.Equal("child", copy.Transform.GetChild(0).GameObject.Name);
        Assert.Equal(("Holder", 5), (copy.Tag, copy.Layer));
        // Copying a template gives a live object, so the flag must not carry over with the other
        // values.
        Assert.False(copy.IsTemplate);
        Assert.NotSame(h, ch);
        var copyChild = copy.Transform.GetChild(0);
        var copyGrand = copyChild.GetChild(0);
        Assert.Same(copyChild, ch.OwnChild);
        Assert.Same(copyChild.GameObject.GetComponent<Leaf>(), ch.ChildLeaf);
        Assert.Same(ch, ch.ChildLeaf!.Back);
        Assert.Same(copy, ch.Self);
        Assert.Same(outside, ch.Outside);
        // Grandchild and root are replaced by their copies, the outsider stays the same object,
        // and the order of the list is kept.
        Assert.Equal(new[] { copyGrand.GameObject, outside, copy }, ch.Mixed);
        Assert.NotSame(h.Mixed, ch.Mixed);
        Assert.Equal(new[] { copy.Transform, copyChild, copyGrand, outside.Transform }, ch.Path);
        Assert.NotSame(h.Path, ch.Path);
        Assert.Equal(new[] { 1, 2, 3 }, ch.Numbers);
        Assert.NotSame(h.Numbers, ch.Numbers);
        // Writing to the copy's array and reading the source's shows that they do not share
        // storage, which equal contents alone would not prove.
        ch.Counts[0] = 99;
        Assert.Equal(4, h.Counts[0]);
        // each list holds its own elements: changing the copy's leaves the source's as they were
        ch.Numbers[0] = 99;
        ch.Mixed[1] = copy;
        Assert.Equal(new[] { 1, 2, 3 }, h.Numbers);
        Assert.Same(outside, h.Mixed[1]);
        Assert.Equal((2.5f, "hello"), (ch.Speed, ch.Label));
        Assert.Equal(new Vector3(0, 1, 0), copyChild.LocalPosition);

        // the copy is live: it woke (its counter was copied too), and it runs; the source's references were left alone
        Assert.Equal(template ? 1 : 2, ch.Woken);
        Assert.Same(root.Transform.GetChild(0), h.OwnChild);
        host.RunFrames(2);
        // The copied Leaf started at 0 because the source had not run a frame before the copy, so
        // two frames give exactly 2.
        Assert.Equal(2, ch.ChildLeaf.Frames);
        Assert.Equal(template ? 0 : 2, h.ChildLeaf!.Frames);
        Assert.Equal(template ? 0 : 1, h.Woken);
    }

    /// <summary>
    /// Covers the three ways to place a copy: with a world pose and a parent, with a parent only,
    /// and with neither.
    /// </summary>
    [Fact]
    public void A_copy_can_be_placed_and_parented()
    {
        using var host = new HeadlessHost();
        var (template, _, _) = Build(template: true);
        template.Transform.LocalScale = new Vector3(2, 2, 2);
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        // The parent is moved and turned so that a world pose and a local pose give different
        // numbers below.
        parent.Transform.Rotation = MathX.Euler(0, 90, 0);

        // The position and rotation are world values even with a parent: the copy ends at (1, 2,
        // 3), not offset by the parent's (10, 0, 0). The template's local scale is kept.
        var placed = EngineObject.Instantiate(template, new Vector3(1, 2, 3), MathX.Euler(0, 30, 0), parent.Transform);
        Assert.Same(parent.Transform, placed.Transform.Parent);
        HierarchyTests.AssertNear(new Vector3(1, 2, 3), placed.Transform.Position);
        // Angles are in degrees and come back through a quaternion, so they get a wider tolerance
        // than positions.
        HierarchyTests.AssertNear(new Vector3(0, 30, 0), placed.Transform.EulerAngles, 1e-2f);
        Assert.Equal(new Vector3(2, 2, 2), placed.Transform.LocalScale);

        // With only a parent given, the template's local pose is kept: local zero lands on the
        // parent at (10, 0, 0).
        var under = EngineObject.Instantiate(template, parent.Transform);
        Assert.Equal(Vector3.Zero, under.Transform.LocalPosition);
        HierarchyTests.AssertNear(new Vector3(10, 0, 0), under.Transform.Position);

        // a live child copied to the top level stays where the original is in the world
        var source = placed.Transform.GetChild(0).GameObject;
        // The child sits at local (0, 1, 0) under a copy scaled by 2 at (1, 2, 3), so its world
        // position is (1, 4, 3), and the loose copy must land there rather than at (0, 1, 0).
        var loose = EngineObject.Instantiate(source);
        Assert.Null(loose.Transform.Parent);
        Assert.Equal("child(Clone)", loose.Name);
        HierarchyTests.AssertNear(source.Transform.Position, loose.Transform.Position);
        HierarchyTests.AssertNear(source.Transform.Forward, loose.Transform.Forward);
        Assert.Contains(loose, SceneManager.ActiveScene.RootObjects);
    }

    /// <summary>
    /// Calls Instantiate from inside its own OnWake, so a second copy runs while the first is still
    /// being made.
    /// </summary>
    private sealed class SpawnsOnWake : Behaviour
    {
        /// <summary>
        /// Static, so the waking copy finds what to spawn without it being one of the copied
        /// instance fields.
        /// </summary>
        public static GameObject? Spawn;
        public GameObject? Made;
        protected internal override void OnWake()
        {
            if (Spawn is not null) Made = Instantiate(Spawn);
        }
    }

    /// <summary>
    /// The nested copy must not disturb the outer one: the outer call still has to return its own
    /// SpawnsOnWake, found by matching the component that was passed in.
    /// </summary>
    [Fact]
    public void Copying_a_component_returns_the_copys_component_even_when_the_copy_makes_copies_as_it_wakes()
    {
        using var host = new HeadlessHost();
        var spawned = GameObject.CreateTemplate("spawned");
        spawned.AddComponent<Leaf>();
        var template = GameObject.CreateTemplate("spawner");
        var spawner = template.AddComponent<SpawnsOnWake>();
        SpawnsOnWake.Spawn = spawned;
        try
        {
            // The template spawner has not woken, so the copy's wake is what fills Made.
            var copy = EngineObject.Instantiate(spawner, Vector3.One, Quaternion.Identity);
            Assert.NotSame(spawner, copy);
            Assert.Equal("spawner(Clone)", copy.GameObject.Name);
            Assert.Equal("spawned(Clone)", copy.Made!.Name);
            Assert.Equal(Vector3.One, copy.Transform.Position);
            // The source is itself a copy, so its name already ends in the suffix and gains a
            // second one.
            var second = EngineObject.Instantiate(copy.Made.GetComponent<Leaf>()!, null);
            Assert.Equal("spawned(Clone)(Clone)", second.GameObject.Name);
        }
        finally
        {
            // The static field outlives the test, so it is reset even when an assertion fails;
            // otherwise a later SpawnsOnWake would still spawn.
            SpawnsOnWake.Spawn = null;
        }
    }

    /// <summary>
    /// The inactive flag is copied with the child, so its Leaf gets no frames until the child is
    /// activated, and then it runs like any other.
    /// </summary>
    [Fact]
    public void An_inactive_source_gives_an_inactive_copy_that_wakes_when_activated()
    {
        using var host = new HeadlessHost();
        var (root, _, _) = Build(template: false);
        root.Transform.GetChild(0).GameObject.SetActive(false);
        var copy = EngineObject.Instantiate(root);
        var copyChild = copy.Transform.GetChild(0).GameObject;
        Assert.False(copyChild.ActiveSelf);
        var leaf = copyChild.GetComponent<Leaf>()!;
        host.Step();
        Assert.Equal(0, leaf.Frames);
        copyChild.SetActive(true);
        host.RunFrames(2);
        Assert.Equal(2, leaf.Frames);
    }

    /// <summary>
    /// Registration accepts templates only and throws for a live object; an unknown path gives
    /// null.
    /// </summary>
    [Fact]
    public void Templates_load_by_resource_path_and_never_run()
    {
        using var host = new HeadlessHost();
        // The registry is static, so it is emptied before and after, to keep other tests' entries
        // out and this one's from staying.
        Resources.Clear();
        var (root, h, _) = Build(template: true);
        Resources.RegisterTemplate("Things/Holder", root);
        Assert.Same(root, Resources.LoadTemplate("Things/Holder"));
        Assert.Null(Resources.LoadTemplate("Things/None"));
        Assert.Throws<ArgumentException>(() => Resources.RegisterTemplate("x", new GameObject("live")));
        host.RunFrames(3);
        // Neither adding the component nor three frames woke it, and the search by name does not
        // see templates either.
        Assert.Equal(0, h.Woken);
        Assert.Equal(0, h.ChildLeaf!.Frames);
        Assert.Null(GameObject.Find("holder"));
        Resources.Clear();
    }
}
