using Platform.Engine;

/// <summary>A list of sprites that scripts look up by name, plus texture maps for the scripts' own use.</summary>
public sealed class SpriteInfo : NodeBehaviour
{
    public Sprite[] sprites = [];

    public Dictionary<string, int> Index = new(StringComparer.Ordinal);

    public int indexS;

    public Dictionary<string, Texture> spriteTexKv = new(StringComparer.Ordinal);

    public Dictionary<string, Texture> texKv = new(StringComparer.Ordinal);

    public Texture[] textures = [];

    /// <summary>Replaces the sprite list.</summary>
    public Sprite[] SetSprite
    {
        set => sprites = value ?? [];
    }

    /// <summary>Indexes the sprites by name; a name seen twice stops the indexing there with an error.</summary>
    public void Init()
    {
        for (var i = 0; i < sprites.Length; i++)
        {
            var name = sprites[i]?.Name ?? string.Empty;
            if (!Index.TryAdd(name, i))
            {
                throw new ArgumentException($"[SpriteInfo] node '{Node.Name}': the sprite name '{name}' at index {i} is already indexed");
            }
        }
    }

    public Sprite? GetSprite(string spName)
    {
        if (Index.Count == 0)
        {
            Init();
        }

        if (Index.TryGetValue(spName, out indexS))
        {
            return sprites[indexS];
        }

        return null;
    }
}
