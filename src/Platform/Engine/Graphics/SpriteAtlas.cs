namespace Platform.Engine;

/// <summary>A named set of sprites, usually cut from one texture.</summary>
public sealed class SpriteAtlas : EngineObject
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly List<Sprite> _ordered = [];

    public SpriteAtlas(string name, IEnumerable<Sprite>? sprites = null)
    {
        Name = name;
        foreach (var s in sprites ?? [])
        {
            Add(s);
        }
    }

    public int SpriteCount => _ordered.Count;

    /// <summary>Adds a sprite under its name; a later sprite of the same name replaces the earlier one.</summary>
    public void Add(Sprite sprite)
    {
        if (_sprites.TryGetValue(sprite.Name, out var old))
        {
            _ordered.Remove(old);
        }

        _sprites[sprite.Name] = sprite;
        _ordered.Add(sprite);
    }

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => _sprites.GetValueOrDefault(name);

    public Sprite[] GetSprites() => [.. _ordered];
}
