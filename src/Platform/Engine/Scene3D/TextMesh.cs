/*
 * Turns a string into one mesh of glyph quads and rebuilds it only when an input changes. Prepare
 * asks the font to put the characters in its atlas, then compares a key of the settings and atlas
 * state with the last built one. Build lays the lines out in pixels with y down, then shifts by
 * the anchor, flips y and scales to node units. It must follow Prepare, which requests the glyphs
 * and sets the _pending key that Build records.
 */
using System.Numerics;
using Platform.Engine.UI;

namespace Platform.Engine;

/// <summary>
/// A 3D text label: the text in a font (any of the languages the font covers) laid out in the
/// node's xy plane, one line per "\n", drawn with the font's glyph atlas. A line is
/// <see cref="CharacterSize"/> x <see cref="FontSize"/> / 32 world units tall; <see cref="Anchor"/>
/// says which point of the text sits at the node.
/// </summary>
public sealed class TextMesh : GeneratedMeshRenderer
{
    private static readonly Lazy<Material> DefaultMaterial = new(() => new Material(Shader.Find("GUI/Text Shader")!) { Name = "Font Material" });
    /// <summary>
    /// Generation and Version track the atlas, so a change in either rebuilds the mesh, and with it
    /// the texture coordinates, even when the text stays the same.
    /// </summary>
    private (string Text, Font? Font, int Size, float CharSize, TextAnchor Anchor, TextAlignment Align, float Spacing, Color Color, int Generation, int Version) _built, _pending;

    public string Text { get; set; } = string.Empty;

    /// <summary>The font; null uses the built-in default font.</summary>
    public Font? Font { get; set; }

    /// <summary>Pixel size the glyphs are rasterised at (0: 32).</summary>
    public int FontSize { get; set; }

    public float CharacterSize { get; set; } = 1f;

    public float LineSpacing { get; set; } = 1f;

    public TextAnchor Anchor { get; set; } = TextAnchor.UpperLeft;

    public TextAlignment Alignment { get; set; } = TextAlignment.Left;

    public Color Color { get; set; } = Color.White;

    private protected override string MeshName => "TextMesh";

    private protected override Texture? DrawTexture => CurrentFont.GetAtlas(CurrentSize).Texture;

    /// <summary>
    /// A destroyed font falls back to the default just as null does.
    /// </summary>
    private Font CurrentFont => Font is { IsDestroyed: false } f ? f : Platform.Engine.Font.Default;

    /// <summary>
    /// Zero and negative sizes become 32, and 300 becomes 256.
    /// </summary>
    private int CurrentSize => FontSize <= 0 ? 32 : Math.Clamp(FontSize, 1, 256);

    internal override Material? DrawMaterial(int slot) => base.DrawMaterial(slot) ?? DefaultMaterial.Value;

    private protected override bool Prepare(out bool changed)
    {
        changed = false;
        if (string.IsNullOrEmpty(Text))
        {
            return false;
        }

        var font = CurrentFont;
        var size = CurrentSize;
        var atlas = font.GetAtlas(size);
        // Must run before the key is formed, so that the Generation and Version read there already
        // include what this request did to the atlas.
        font.RequestCharactersInTexture(Text, size);
        var key = (Text, Font, size, CharacterSize, Anchor, Alignment, LineSpacing, Color, atlas.Generation, atlas.Texture.Version);
        changed = _built != key;
        _pending = key;
        return true;
    }

    private protected override void Build(Mesh mesh)
    {
        var font = CurrentFont;
        var size = CurrentSize;
        var atlas = font.GetAtlas(size);
        // One pixel is CharacterSize / 32 units whatever the font size, so a larger FontSize
        // enlarges the text: 64 pixels at CharacterSize 1 span 2 units.
        var scale = CharacterSize / 32f;
        var lineHeight = font.GetLineHeight(size) * LineSpacing;
        var ascent = font.GetAscent(size);
        // Split yields at least one element, so the Max below never sees an empty sequence.
        var lines = Text.Replace("\r\n", "\n").Split('\n');
        var widths = lines.Select(l => font.MeasureLine(l, size)).ToArray();
        var block = widths.Max();
        var total = lineHeight * lines.Length;
        var tex = atlas.Texture;
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();

        // Pixel layout: x right, y down from the top of the first line.
        for (var li = 0; li < lines.Length; li++)
        {
            var x = Alignment switch
            {
                TextAlignment.Center => (block - widths[li]) / 2f,
                TextAlignment.Right => block - widths[li],
                _ => 0f,
            };
            var baseline = ascent + (li * lineHeight);
            // -1 marks the start of a line, so kerning never reaches across a line break.
            var prev = -1;
            foreach (var rune in lines[li].EnumerateRunes())
            {
                if (prev >= 0)
                {
                    x += font.GetKerning(prev, rune.Value, size);
                }

                var g = atlas.GetGlyph(rune.Value);
                // An empty glyph, or one that would pass the vertex limit, adds no quad but still
                // advances x below.
                if (!g.IsEmpty && vertices.Count + 4 <= Mesh.MaxVertices)
                {
                    var left = x + g.OffsetX;
                    var top = baseline + g.OffsetY;
                    var b = vertices.Count;
                    vertices.AddRange([new(left, top + g.AtlasRect.Height, 0), new(left + g.AtlasRect.Width, top + g.AtlasRect.Height, 0), new(left, top, 0), new(left + g.AtlasRect.Width, top, 0)]);
                    var u0 = g.AtlasRect.X / tex.Width;
                    var u1 = g.AtlasRect.XMax / tex.Width;
                    // Atlas rows count down from the top while v counts up, so a glyph at Y = 0
                    // gets v1 = 1 on its top edge.
                    var v1 = 1f - (g.AtlasRect.Y / tex.Height);
                    var v0 = 1f - (g.AtlasRect.YMax / tex.Height);
                    uvs.AddRange([new(u0, v0), new(u1, v0), new(u0, v1), new(u1, v1)]);
                    tris.AddRange([b, b + 2, b + 1, b + 2, b + 3, b + 1]);
                }

                x += g.Advance;
                prev = rune.Value;
            }
        }

        // Anchor point in pixel layout, then to the node's space (y up).
        var ax = ((int)Anchor % 3) switch
        {
            0 => 0f,
            1 => block / 2f,
            _ => block,
        };
        // The anchor's number is read as a 3 x 3 grid, remainder for the column and quotient for
        // the row: 5 gives column 2 and row 1, so ax = block and ay = total / 2.
        var ay = ((int)Anchor / 3) switch
        {
            0 => 0f,
            1 => total / 2f,
            _ => total,
        };
        for (var i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i];
            vertices[i] = new Vector3((v.X - ax) * scale, (ay - v.Y) * scale, 0);
        }

        mesh.Clear();
        mesh.Vertices = [.. vertices];
        mesh.UV = [.. uvs];
        mesh.Colors = Enumerable.Repeat(Color, vertices.Count).ToArray();
        mesh.Normals = Enumerable.Repeat(-Vector3.UnitZ, vertices.Count).ToArray();
        mesh.Triangles = [.. tris];
        _built = _pending;
    }
}
