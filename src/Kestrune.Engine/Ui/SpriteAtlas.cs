namespace Kestrune.Engine;

/// <summary>
/// A named set of sprites looked up by sprite name. Atlases can be registered by name process-wide
/// (<see cref="Register"/>, <see cref="Find"/>); they are assets and outlive scene loads.
/// </summary>
public sealed class SpriteAtlas
{
    private static readonly Dictionary<string, SpriteAtlas> Registry = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly List<Sprite> _ordered = new();

    public SpriteAtlas(string name) => Name = name ?? "";

    public string Name { get; }
    public int Count => _ordered.Count;
    public IReadOnlyList<Sprite> Sprites => _ordered;

    /// <summary>Adds a sprite (replacing one of the same name) and marks it as belonging to this atlas.</summary>
    public SpriteAtlas Add(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (_sprites.TryGetValue(sprite.Name, out var old)) _ordered.Remove(old);
        _sprites[sprite.Name] = sprite;
        _ordered.Add(sprite);
        sprite.AtlasName = Name;
        return this;
    }

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => _sprites.GetValueOrDefault(name);

    public bool Contains(string name) => _sprites.ContainsKey(name);

    /// <summary>Makes the atlas findable by its name (replacing an atlas of the same name).</summary>
    public static void Register(SpriteAtlas atlas)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        Registry[atlas.Name] = atlas;
    }

    public static SpriteAtlas? Find(string name) => Registry.GetValueOrDefault(name);

    public static IReadOnlyCollection<SpriteAtlas> All => Registry.Values;
}
