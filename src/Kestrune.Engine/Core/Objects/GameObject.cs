namespace Kestrune.Engine;

/// <summary>
/// An object of a scene: a name, a tag, a layer, an active flag, a transform and components.
/// Created with <c>new GameObject(name)</c> in the active scene, or with <see cref="CreateTemplate"/> as a
/// template (outside any scene: it receives no calls and is only ever copied).
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private string _tag = "Untagged";

    public Transform Transform { get; }
    public Scene? Scene { get; private set; }
    public bool IsTemplate { get; }
    public int Layer { get; set; }

    /// <summary>The tag an object has until it is given one.</summary>
    public const string DefaultTag = "Untagged";

    public string Tag
    {
        get => _tag;
        set
        {
            string old = _tag;
            _tag = value ?? DefaultTag;
            if (Scene is not null && old != _tag) Scene.Retag(this, old);
        }
    }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The same list for the engine's own loops: a foreach over the interface boxes the list's enumerator
    /// on the heap each time, and objects built while a run streams its track go through those loops.</summary>
    internal List<Component> ComponentList => _components;
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>Creates an object in the active scene (at the root).</summary>
    public GameObject(string name = "GameObject") : this(name, World.Require().ActiveScene, false) { }

    private GameObject(string name, Scene? scene, bool template)
    {
        Name = name;
        IsTemplate = template;
        Transform = new Transform { Owner = this };
        _components.Add(Transform);
        Scene = scene;
        if (scene is not null)
        {
            scene.Roots.Add(this);
            scene.Add(this);
            RecomputeActive(notify: false);
        }
    }

    /// <summary>A template: an object outside every scene that only serves to be copied.</summary>
    public static GameObject CreateTemplate(string name) => new(name, null, true);

    internal static GameObject CreateIn(string name, Scene? scene, bool template) => new(name, scene, template);

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        if (!IsTemplate) World.Require().ApplyActiveChange(this);
    }

    /// <summary>Recomputes active-in-hierarchy for this object and, when it changes, its descendants;
    /// collects the objects whose state changed.</summary>
    internal void RecomputeActive(bool notify, List<GameObject>? changed = null)
    {
        var parent = Transform.Parent;
        bool now = _activeSelf && !IsDestroyed && (parent is null ? Scene is not null : parent.GameObject._activeInHierarchy);
        if (now != _activeInHierarchy)
        {
            _activeInHierarchy = now;
            changed?.Add(this);
        }
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.RecomputeActive(notify, changed);
    }

    internal void OnParentChanged()
    {
        if (!IsTemplate && Scene is not null) World.Require().ApplyActiveChange(this);
    }

    internal void MoveToScene(Scene? scene)
    {
        if (Scene == scene) return;
        Scene?.Remove(this);
        Scene = scene;
        scene?.Add(this);
        foreach (var child in Transform.ChildList) child.GameObject.MoveToScene(scene);
    }

    /// <summary>Set once the object's teardown has run, so a second request (an ancestor destroyed in the same
    /// frame) does not tear it down again.</summary>
    internal bool TornDown { get; private set; }

    internal void DetachFromSceneFully()
    {
        TornDown = true;
        Scene = null;
        _activeInHierarchy = false;
    }

    internal void SetActiveSelfSilently(bool active) => _activeSelf = active;

    internal void AddComponentInternal(Component c)
    {
        c.Owner = this;
        _components.Add(c);
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    /// <summary>Adds a component. On a live active object it wakes at once (or when the current batch ends).</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        if (typeof(T) == typeof(Transform)) throw new InvalidOperationException("an object has exactly one transform");
        var c = new T();
        AddComponentInternal(c);
        if (!IsTemplate && Scene is not null) World.Require().OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) result.Add(t);
        return result;
    }

    /// <summary>The first component of type T on this object or a descendant (depth first); inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    private void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsTemplate) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) result.Add(t);
        foreach (var child in Transform.ChildList) child.GameObject.CollectInChildren(result, includeInactive);
    }

    /// <summary>The first component of type T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!includeInactive && !go._activeInHierarchy && !go.IsTemplate) continue;
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>The first active object with that name in the loaded scenes.</summary>
    public static GameObject? Find(string name) => World.Require().FindByName(name);

    /// <summary>The first active object with that tag in the loaded scenes.</summary>
    public static GameObject? FindWithTag(string tag) => World.Require().FindByTag(tag);

    public static List<GameObject> FindAllWithTag(string tag) => World.Require().FindAllByTag(tag);

    /// <summary>Fills <paramref name="results"/> (cleared first) with the active objects of that tag; a list the
    /// caller keeps makes a search every frame allocation-free.</summary>
    public static void FindAllWithTag(string tag, List<GameObject> results) => World.Require().FindAllByTag(tag, results);

    public bool CompareTag(string tag) => _tag == tag;
}
