/*
 * Checks scene loading: what a load destroys, what it keeps, and when it takes effect. The
 * constructor registers two scenes, "menu" and "level", whose callbacks build their objects, and
 * the tests load them by name or index. A load asked for outside a frame happens at once, one
 * asked for from OnFrame waits for that frame's end, and an async one is done after a step.
 * Registrations and the Destroyed list are static, so they are cleared around each test.
 */
namespace Kestrune.Engine.Tests.Core;

public class SceneTests : IDisposable
{
    private sealed class Counter : Behaviour
    {
        /// <summary>
        /// Static, so the names outlive the objects that wrote them; the constructor empties it for
        /// each test.
        /// </summary>
        public static readonly List<string> Destroyed = new();
        public int Frames;
        public GameObject? SpawnOnDestroy;
        protected internal override void OnFrame() => Frames++;
        protected internal override void OnDestroyed()
        {
            Destroyed.Add(Name);
            // The new object's Counter has no SpawnOnDestroy of its own, so its destruction spawns
            // nothing and the chain ends after one round.
            if (SpawnOnDestroy is not null) Instantiate(SpawnOnDestroy).AddComponent<Counter>();
        }
    }

    private sealed class Reloader : Behaviour
    {
        public bool Reload;
        protected internal override void OnFrame()
        {
            if (!Reload) return;
            // Lowered before the request, so one setting of the flag asks for one reload.
            Reload = false;
            SceneManager.ReloadActive();
        }
    }

    /// <summary>Replaces its object's model when it wakes, as a game mounting a chosen look does.</summary>
    private sealed class Remodel : Behaviour
    {
        protected internal override void OnWake()
        {
            // Takes the first child, so the old model must be parented to the object before this
            // component wakes.
            Destroy(Transform.GetChild(0).GameObject);
            new GameObject("model-new").Transform.SetParent(Transform);
        }
    }

    /// <summary>Asks for a load from inside a frame.</summary>
    private sealed class Loader : Behaviour
    {
        public string Scene = "";
        protected internal override void OnFrame() => SceneManager.Load(Scene);
    }

    private int _builds;

    public SceneTests()
    {
        SceneManager.ClearRegistrations();
        Counter.Destroyed.Clear();
        // Registration order sets the build index: "menu" is 0 and "level" is 1.
        SceneManager.Register("menu", _ => new GameObject("menu-item"));
        SceneManager.Register("level", scene =>
        {
            _builds++;
            var a = new GameObject("level-a");
            a.AddComponent<Counter>();
            a.AddComponent<Reloader>();
            var child = new GameObject("level-child");
            child.Transform.SetParent(a.Transform);
            child.AddComponent<Counter>();
            new GameObject("level-b").AddComponent<Counter>();
        });
    }

    public void Dispose() => SceneManager.ClearRegistrations();

    [Fact]
    public void Reloading_keeps_only_the_survivors()
    {
        using var host = new HeadlessHost();
        // A reload must leave the time scale alone; it is read again after the reload.
        Time.TimeScale = 0.5f;
        SceneManager.Load("level");
        Assert.Equal(("level", 1), (SceneManager.ActiveScene.Name, SceneManager.ActiveScene.BuildIndex));
        var keeper = new GameObject("keeper");
        var keeperChild = new GameObject("keeper-child");
        keeperChild.Transform.SetParent(keeper.Transform);
        var kept = keeperChild.AddComponent<Counter>();
        SceneManager.DontDestroyOnLoad(keeperChild); // marks the whole top-level object
        var oldA = GameObject.Find("level-a")!;
        var oldChild = GameObject.Find("level-child")!;
        host.RunFrames(2);

        oldA.GetComponent<Reloader>()!.Reload = true;
        host.Step(); // requested during the frame: happens at its end
        Assert.Equal(2, _builds);
        Assert.True(oldA.IsDestroyed);
        Assert.True(oldChild.IsDestroyed);
        Assert.Equal(new[] { "level-a", "level-child", "level-b" }, Counter.Destroyed);
        // The kept object is missing here although it still exists: it is no longer a root of the
        // active scene.
        Assert.Equal(new[] { "level-a", "level-b" }, SceneManager.ActiveScene.RootObjects.Select(o => o.Name));
        Assert.NotSame(oldA, GameObject.Find("level-a"));
        Assert.Same(keeperChild, GameObject.Find("keeper-child"));
        Assert.False(kept.IsDestroyed);
        Assert.Equal(0.5f, Time.TimeScale);

        host.Step();
        // Two frames before the reload, the frame that asked for it and one after make 4, so the
        // survivor missed none. The rebuilt level-a has run in the last one only.
        Assert.Equal(4, kept.Frames);
        Assert.Equal(1, GameObject.Find("level-a")!.GetComponent<Counter>()!.Frames);
        Assert.Equal(new[] { "keeper", "keeper-child", "level-a", "level-b", "level-child" },
            host.World.AllObjects().Select(o => o.Name).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Objects_made_while_the_old_scene_is_torn_down_go_with_it()
    {
        using var host = new HeadlessHost();
        SceneManager.Load("level");
        var spark = GameObject.CreateTemplate("spark");
        // Each of these Counters will make a new object in the middle of the teardown.
        foreach (var c in GameObject.Find("level-a")!.GetComponentsInChildren<Counter>())
            c.SpawnOnDestroy = spark;
        host.Step();
        SceneManager.Load("menu");
        host.Step();
        // The objects spawned during the teardown must not leak into the new scene. "menu-item"
        // carries no behaviour, so the behaviour count must drop to zero as well.
        Assert.Equal(new[] { "menu-item" }, host.World.AllObjects().Select(o => o.Name));
        Assert.Equal(0, host.World.BehaviourCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void What_a_new_scene_destroys_as_it_wakes_is_gone_before_the_next_frame(bool duringFrame)
    {
        SceneManager.Register("remodel", _ =>
        {
            var holder = new GameObject("holder");
            new GameObject("model-old").Transform.SetParent(holder.Transform);
            holder.AddComponent<Remodel>();
        });
        using var host = new HeadlessHost();
        if (duringFrame)
        {
            SceneManager.Load("menu");
            // The loader sits on an object of the old scene, so it goes away with that scene and
            // asks for no second load.
            GameObject.Find("menu-item")!.AddComponent<Loader>().Scene = "remodel";
            host.Step(); // asked for during the frame: loads at its end
            Assert.Equal("remodel", SceneManager.ActiveScene.Name);
        }
        else
        {
            SceneManager.Load("remodel");
        }
        var holder = GameObject.Find("holder")!;
        // No step has run since the load, so the old model must already be gone through the load
        // itself.
        Assert.Equal(new[] { "model-new" }, holder.Transform.Children.Select(c => c.GameObject.Name));
    }

    [Fact]
    public void An_async_load_is_ready_on_a_later_frame()
    {
        using var host = new HeadlessHost();
        SceneManager.Load("menu");
        host.Step();
        var load = SceneManager.LoadAsync("level");
        Assert.False(load.IsDone);
        Assert.Equal("menu", SceneManager.ActiveScene.Name);
        host.Step();
        Assert.True(load.IsDone);
        Assert.Equal("level", SceneManager.ActiveScene.Name);
        Assert.Null(GameObject.Find("menu-item"));

        SceneManager.Load(0);
        Assert.Equal("menu", SceneManager.ActiveScene.Name); // outside a frame a load happens at once
        // An unknown name and an index beyond the two registered scenes fail at the call, each
        // with its own exception type.
        Assert.Throws<ArgumentException>(() => SceneManager.Load("nowhere"));
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.Load(7));
    }
}
