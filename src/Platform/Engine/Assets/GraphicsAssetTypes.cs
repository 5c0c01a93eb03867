/*
 * Registers the decoders that turn stored bytes into textures, sprites, sprite atlases and fonts,
 * and the conversion between a texture and a sprite. An atlas takes the longest path: DecodeAtlas
 * runs DecodeAtlasCore, which gets the texture bytes from the asset's extras, decodes them once
 * and defines the listed sprites on that one texture. Floats reads the optional number lists and
 * separates a missing list (null, so a default applies) from one of the wrong length (an error).
 */
using System.Numerics;
using System.Text.Json;

namespace Platform.Engine;

/// <summary>
/// How textures, sprites, sprite atlases and fonts are stored in bundles and built-in resources:
/// PNG bytes for textures and sprites, TrueType bytes for fonts, and for an atlas a JSON description
/// {"texture": "file.png", "sprites": [{"name", "rect": [x, y, w, h], "pivot": [x, y], "border": [l, b, r, t]}]}
/// whose texture travels with it.
/// </summary>
public static class GraphicsAssetTypes
{
    public const string Texture2DType = "Texture2D";
    public const string SpriteType = "Sprite";
    public const string SpriteAtlasType = "SpriteAtlas";
    public const string FontType = "Font";

    internal static void Register()
    {
        AssetTypes.Register(Texture2DType, c => Texture2D.Decode(c.Bytes, c.Name));
        AssetTypes.Register(SpriteType, c =>
        {
            var sprite = Sprite.Create(Texture2D.Decode(c.Bytes, c.Name));
            sprite.Name = c.Name;
            return sprite;
        });
        AssetTypes.Register(SpriteAtlasType, DecodeAtlas);
        AssetTypes.Register(FontType, c => new Font(c.Bytes, c.Name));
        // Null passes the request to the next converter. A sprite gives its texture for any type a
        // Texture2D can be assigned to, base types included; a texture becomes a sprite only where
        // exactly Sprite is asked for. Calling Register again would add this converter a second
        // time.
        AssetConversions.Register((obj, type) => obj switch
        {
            Texture2D t when type == typeof(Sprite) => Sprite.Create(t),
            Sprite s when type.IsAssignableFrom(typeof(Texture2D)) => s.Texture,
            _ => null,
        });
    }

    /// <summary>The texture file an atlas description names (the build packs it with the atlas).</summary>
    public static string? AtlasTextureFile(byte[] json, string where)
    {
        using var doc = Shader.Parse(json, where);
        // Null when the property is missing or is a JSON null.
        return doc.RootElement.TryGetProperty("texture", out var t) ? t.GetString() : null;
    }

    private static SpriteAtlas DecodeAtlas(AssetDecodeContext c) => Shader.JsonKinds(c.Where, () => DecodeAtlasCore(c));

    private static SpriteAtlas DecodeAtlasCore(AssetDecodeContext c)
    {
        using var doc = Shader.Parse(c.Bytes, c.Where);
        var root = doc.RootElement;
        var textureFile = root.TryGetProperty("texture", out var t) ? t.GetString() : null;
        // The first extra wins; the file name in the JSON is looked up only when no extras are
        // listed.
        var png = c.Extras.Count > 0 ? c.GetExtra(c.Extras[0]) : textureFile is null ? null : c.GetExtra(textureFile);
        if (png is null)
        {
            throw new InvalidDataException($"{c.Where}: the atlas texture '{textureFile}' is missing");
        }

        var texture = Texture2D.Decode(png, Path.GetFileName(textureFile ?? c.Name));
        var atlas = new SpriteAtlas(c.Name);
        // An atlas without a sprite list is accepted and comes out empty.
        if (!root.TryGetProperty("sprites", out var sprites))
        {
            return atlas;
        }

        foreach (var s in sprites.EnumerateArray())
        {
            var name = s.GetProperty("name").GetString() ?? throw new InvalidDataException($"{c.Where}: a sprite without a name");
            // Missing lists fall back to the whole texture, a centred pivot and no border.
            var r = Floats(s, "rect", 4, c.Where) ?? [0, 0, texture.Width, texture.Height];
            var pivot = Floats(s, "pivot", 2, c.Where) ?? [0.5f, 0.5f];
            var border = Floats(s, "border", 4, c.Where) ?? [0, 0, 0, 0];
            // Touching the edge is allowed: in a texture 128 wide, x 96 with width 32 passes and x
            // 97 does not.
            if (r[0] < 0 || r[1] < 0 || r[0] + r[2] > texture.Width || r[1] + r[3] > texture.Height)
            {
                throw new InvalidDataException($"{c.Where}: sprite '{name}' lies outside the {texture.Width}x{texture.Height} texture");
            }

            atlas.Add(new Sprite(texture, new Rect(r[0], r[1], r[2], r[3]), new Vector2(pivot[0], pivot[1]), 100f, new Vector4(border[0], border[1], border[2], border[3])) { Name = name });
        }

        return atlas;
    }

    private static float[]? Floats(JsonElement e, string name, int count, string where)
    {
        if (!e.TryGetProperty(name, out var v))
        {
            return null;
        }

        var f = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        return f.Length == count ? f : throw new InvalidDataException($"{where}: \"{name}\" needs {count} numbers");
    }
}
