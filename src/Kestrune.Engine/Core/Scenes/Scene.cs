namespace Kestrune.Engine;

/// <summary>A loaded scene: its root objects in order and every object it holds.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> Roots = new();
    internal readonly List<GameObject> Objects = new();

    public string Name { get; }
    public int BuildIndex { get; }
    public IReadOnlyList<GameObject> RootObjects => Roots;
    public int ObjectCount => Objects.Count;

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    // The objects of each tag but the default one, each list in the order of Objects: a search by tag every frame
    // (the bot's and the timing guides' obstacles) reads a short list instead of every object of the scene.
    private readonly Dictionary<string, List<GameObject>> _tagged = new(StringComparer.Ordinal);
    private static readonly List<GameObject> NoObjects = new();

    internal void Add(GameObject o)
    {
        Objects.Add(o);
        if (o.Tag != GameObject.DefaultTag) TagList(o.Tag).Add(o);
    }

    internal void Remove(GameObject o)
    {
        Objects.Remove(o);
        if (o.Tag != GameObject.DefaultTag && _tagged.TryGetValue(o.Tag, out var list)) list.Remove(o);
    }

    /// <summary><paramref name="o"/>, an object of this scene, was tagged <paramref name="old"/> and now has its new tag.</summary>
    internal void Retag(GameObject o, string old)
    {
        if (old != GameObject.DefaultTag && _tagged.TryGetValue(old, out var was)) was.Remove(o);
        if (o.Tag == GameObject.DefaultTag) return;
        var list = TagList(o.Tag);
        // An object just made (a copy gets its tag right after) is the last of the scene: its place is the end.
        if (Objects.Count > 0 && ReferenceEquals(Objects[^1], o))
        {
            list.Add(o);
            return;
        }
        list.Clear();
        foreach (var x in Objects)
            if (x.Tag == o.Tag) list.Add(x);
    }

    /// <summary>The objects tagged <paramref name="tag"/> (destroyed and inactive ones too), in the scene's order.</summary>
    internal List<GameObject> ObjectsTagged(string tag) =>
        tag == GameObject.DefaultTag ? Objects : _tagged.TryGetValue(tag, out var list) ? list : NoObjects;

    private List<GameObject> TagList(string tag)
    {
        if (!_tagged.TryGetValue(tag, out var list)) _tagged[tag] = list = new List<GameObject>();
        return list;
    }

    public override string ToString() => $"Scene({Name}, #{BuildIndex})";
}
