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

    public override string ToString() => $"Scene({Name}, #{BuildIndex})";
}
