/*
 * Tests the object tree: active state, child order, searches by name, tag and component, and how
 * poses combine from parent to child. Several tests share the small tree built by Tree, in which
 * one branch is switched off, so a search that ignores active state gives a different answer. The
 * tag search is compared after each of a series of changes with a plain walk over the world's
 * objects. Objects are made after a HeadlessHost exists, and most checks need no frame, since the
 * tree's state changes at once. AssertNear compares vectors within a tolerance.
 */
using System.Numerics;

namespace Kestrune.Engine.Tests.Core;

public class HierarchyTests
{
    /// <summary>
    /// Carries a number, so that a search result can be recognised by value.
    /// </summary>
    private sealed class Marker : Behaviour
    {
        public int Id;
    }

    /// <summary>
    /// Lets a component be looked up by an interface instead of by its class.
    /// </summary>
    private interface ISpecial { }

    private sealed class Special : Component, ISpecial { }

    /// <summary>root ─┬─ a (inactive) ── a1
    ///               └─ b ── b1</summary>
    private static (GameObject Root, GameObject A, GameObject A1, GameObject B, GameObject B1) Tree()
    {
        var root = new GameObject("root");
        var a = new GameObject("a");
        var a1 = new GameObject("a1");
        var b = new GameObject("b");
        var b1 = new GameObject("b1");
        a.Transform.SetParent(root.Transform);
        b.Transform.SetParent(root.Transform);
        a1.Transform.SetParent(a.Transform);
        b1.Transform.SetParent(b.Transform);
        // The ids tell where a marker sits: 0 on the root, 11 on a1, 21 on b1. Neither a nor b has
        // one, so searches from them must go further.
        root.AddComponent<Marker>().Id = 0;
        a1.AddComponent<Marker>().Id = 11;
        b1.AddComponent<Marker>().Id = 21;
        b1.AddComponent<Special>();
        // Only a is switched off; a1 stays active itself but is inactive through its parent.
        a.SetActive(false);
        return (root, a, a1, b, b1);
    }

    /// <summary>
    /// Follows a1 as its parents change: hidden under the inactive a, visible once moved under b,
    /// and hidden again when the root is switched off.
    /// </summary>
    [Fact]
    public void Active_in_hierarchy_follows_the_parents()
    {
        using var host = new HeadlessHost();
        var (root, a, a1, b, _) = Tree();
        Assert.False(a.ActiveInHierarchy);
        Assert.True(a1.ActiveSelf);
        Assert.False(a1.ActiveInHierarchy);
        a1.Transform.SetParent(b.Transform);
        Assert.True(a1.ActiveInHierarchy);
        root.SetActive(false);
        Assert.False(a1.ActiveInHierarchy);
        // A component's state follows the whole chain too, though neither it nor its own object
        // was switched off.
        Assert.False(a1.GetComponent<Marker>()!.IsActiveAndEnabled);
        root.SetActive(true);
        Assert.True(a1.GetComponent<Marker>()!.IsActiveAndEnabled);
        // By now a1 hangs under b and b under the root, so this would make the root its own
        // descendant; it is refused.
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(a1.Transform));
    }

    /// <summary>
    /// Attaching puts a child last, so taking k1 out and putting it back moves it behind k3 instead
    /// of to its old place.
    /// </summary>
    [Fact]
    public void Children_keep_their_order_and_sibling_index()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root");
        var kids = Enumerable.Range(0, 4).Select(i => new GameObject("k" + i)).ToList();
        foreach (var k in kids) k.Transform.SetParent(root.Transform);
        Assert.Equal(kids.Select(k => k.Transform), root.Transform.Children);
        Assert.Equal(2, kids[2].Transform.SiblingIndex);
        kids[1].Transform.SetParent(null);
        kids[1].Transform.SetParent(root.Transform);
        Assert.Equal(new[] { "k0", "k2", "k3", "k1" }, root.Transform.Children.Select(c => c.GameObject.Name));
        // With k1 gone to the end, k3 has moved from index 3 to 2.
        Assert.Same(kids[3].Transform, root.Transform.GetChild(2));
        Assert.Same(root.Transform, kids[1].Transform.Root);
    }

    /// <summary>What a search by tag must find: the active objects of that tag, active scene first, each scene in
    /// its own order, as a walk over every object finds them.</summary>
    private static List<GameObject> WalkForTag(HeadlessHost host, string tag) =>
        host.World.AllObjects().Where(o => o.ActiveInHierarchy && o.Tag == tag).ToList();

    /// <summary>
    /// The steps build on each other, and after each one the search must give the same objects in
    /// the same order as the walk. Comparing with a walk avoids writing out the expected list for
    /// each step.
    /// </summary>
    [Fact]
    public void Find_all_by_tag_keeps_the_scene_order_through_retags_copies_moves_and_destroys()
    {
        using var host = new HeadlessHost();
        var objects = Enumerable.Range(0, 6).Select(i => new GameObject($"o{i}")).ToList();
        // Each step has a text that becomes the failure message, so a mismatch names the change
        // that caused it.
        var steps = new (string What, Action Do)[]
        {
            ("tagged in the order made", () => { foreach (var o in objects) o.Tag = "Obstacle"; }),
            ("an early one tagged away and back", () => { objects[1].Tag = "Other"; objects[1].Tag = "Obstacle"; }),
            ("copies made", () => { EngineObject.Instantiate(objects[2]); EngineObject.Instantiate(objects[0]); }),
            ("one deactivated", () => objects[3].SetActive(false)),
            ("one moved to the lasting scene", () => SceneManager.DontDestroyOnLoad(objects[4])),
            ("one destroyed and torn down", () => { EngineObject.Destroy(objects[5]); host.Step(); }),
            ("an untagged one tagged", () => new GameObject("late").Tag = "Obstacle"),
        };
        foreach (var (what, act) in steps)
        {
            act();
            Assert.True(WalkForTag(host, "Obstacle").SequenceEqual(GameObject.FindAllWithTag("Obstacle")), what);
            // The other tags are checked as well, since a retag has to take the object out of one
            // result and put it into another. "Other" is empty at each check, because its only
            // user is tagged back within the same step.
            Assert.True(WalkForTag(host, "Untagged").SequenceEqual(GameObject.FindAllWithTag("Untagged")), what);
            Assert.True(WalkForTag(host, "Other").SequenceEqual(GameObject.FindAllWithTag("Other")), what);
        }
    }

    /// <summary>
    /// Finds nothing under the inactive a until it is switched on, and nothing under b from the
    /// moment it is destroyed.
    /// </summary>
    [Fact]
    public void Find_by_name_and_tag_sees_active_objects_only()
    {
        using var host = new HeadlessHost();
        var (_, a, a1, b, b1) = Tree();
        a1.Tag = "Player";
        b1.Tag = "Player";
        b.Tag = "Enemy";
        Assert.Null(GameObject.Find("a1"));
        Assert.Same(b1, GameObject.Find("b1"));
        Assert.Same(b1, GameObject.FindWithTag("Player"));
        Assert.Equal(new[] { b1 }, GameObject.FindAllWithTag("Player"));
        a.SetActive(true);
        Assert.Same(a1, GameObject.Find("a1"));
        // Both are now active, and a1 comes first because a stands before b under the root.
        Assert.Equal(new[] { a1, b1 }, GameObject.FindAllWithTag("Player"));
        // No frame is run after this: the destroyed object and its child b1 must vanish from
        // searches at once.
        EngineObject.Destroy(b);
        Assert.Null(GameObject.FindWithTag("Enemy"));
        Assert.Null(GameObject.Find("b1"));
        Assert.Null(GameObject.Find("nobody"));
        Assert.True(a1.CompareTag("Player"));
        Assert.Equal("Untagged", new GameObject().Tag);
    }

    /// <summary>
    /// The marker 11 sits in the inactive branch, so it is the one that comes and goes with the
    /// flag; results are in tree order.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 0, 21 })]
    [InlineData(true, new[] { 0, 11, 21 })]
    public void Components_in_children_skip_inactive_objects_unless_asked(bool includeInactive, int[] expected)
    {
        using var host = new HeadlessHost();
        var (root, a, a1, b, b1) = Tree();
        Assert.Equal(expected, root.GetComponentsInChildren<Marker>(includeInactive).Select(m => m.Id));
        // The cast gives the conditional a nullable type, so a search that finds nothing compares
        // as null instead of 0, which is the root's real id.
        Assert.Equal(includeInactive ? 11 : (int?)null, a.GetComponentInChildren<Marker>(includeInactive)?.Id);
        Assert.Equal(21, b.GetComponentInChildren<Marker>(includeInactive)!.Id);
        // The upward search starts at a1 itself. Without inactive objects it passes over a1 and
        // reaches the root's marker, 0.
        Assert.Equal(includeInactive ? 11 : 0, a1.GetComponentInParent<Marker>(includeInactive)!.Id);
        Assert.Equal(21, b1.GetComponentInParent<Marker>(includeInactive)!.Id);
        Assert.IsType<Special>(root.GetComponentInChildren<ISpecial>(includeInactive));
    }

    /// <summary>
    /// One object may hold several components of a type; a single lookup gives the first added, and
    /// the list keeps the order of adding.
    /// </summary>
    [Fact]
    public void Components_by_type_on_one_object()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("x");
        var m1 = go.AddComponent<Marker>();
        var m2 = go.AddComponent<Marker>();
        Assert.Same(m1, go.GetComponent<Marker>());
        Assert.Equal(new[] { m1, m2 }, go.GetComponents<Marker>());
        Assert.Same(go.Transform, go.GetComponent<Transform>());
        Assert.Null(go.GetComponent<Special>());
        // The lookup skips the destroyed component right away, without a frame in between.
        EngineObject.Destroy(m1);
        Assert.Same(m2, go.GetComponent<Marker>());
        Assert.Equal("x", m2.Name);
        // A new object already has its Transform, and adding a second is refused.
        Assert.Throws<InvalidOperationException>(() => go.AddComponent<Transform>());
    }

    /// <summary>
    /// The child's local (0, 0, 1) is scaled by 2 to (0, 0, 2), turned by 90 degrees about y to (2,
    /// 0, 0), and moved by the parent's (1, 2, 3) to (3, 2, 3).
    /// </summary>
    [Fact]
    public void Transforms_compose_through_the_parent_chain()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.Rotation = MathX.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        AssertNear(new Vector3(3, 2, 3), child.Transform.Position);
        AssertNear(Vector3.UnitX, child.Transform.Forward);
        AssertNear(new Vector3(2, 2, 2), child.Transform.LossyScale);

        // The child itself is not touched below, so a changed version shows that moving a parent
        // also marks the poses under it as changed.
        long version = child.Transform.PoseVersion;
        // The step is not multiplied by the parent's scale: x goes from 1 to 2, not to 3.
        parent.Transform.Translate(new Vector3(0, 0, 1)); // along its own forward: +x
        Assert.NotEqual(version, child.Transform.PoseVersion);
        AssertNear(new Vector3(2, 2, 3), parent.Transform.Position);

        child.Transform.SetParent(null); // keeps the world pose
        // The parent moved by 1 in x, so the child went from 3 to 4, and it must stay there when
        // detached.
        AssertNear(new Vector3(4, 2, 3), child.Transform.Position);
        // The scale it had from the parent becomes its own local scale, so its size in the world
        // does not change.
        AssertNear(new Vector3(2, 2, 2), child.Transform.LocalScale);
        AssertNear(Vector3.UnitX, child.Transform.Forward);
        // The parent still maps (0, 0, 1) to where the child was left, and the inverse below leads
        // back to the start.
        AssertNear(new Vector3(4, 2, 3), parent.Transform.TransformPoint(new Vector3(0, 0, 1)));
        AssertNear(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(new Vector3(4, 2, 3)));
    }

    /// <summary>
    /// Compares by distance, as rotations leave small rounding errors that an exact test would
    /// reject; CopyTests uses it too. For angles it does not wrap, so 0 and 360 count as far apart.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
