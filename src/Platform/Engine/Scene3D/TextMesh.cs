/*
 * Lays text out as one quad per visible glyph and supplies the mesh, material and property block
 * to draw it with. MeshToDraw asks the font for the characters, then calls Build if the text, a
 * layout setting or the atlas has changed since the last build. Build works in pixels with y down,
 * then moves the anchor to the origin and converts to node units with y up. DrawBlock binds the
 * atlas texture, so it has to choose the same font and size as MeshToDraw.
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
public sealed class TextMesh : Renderer
{
    private static readonly Lazy<Material> DefaultMaterial = new(() => new Material(Shader.Find("GUI/Text Shader")!) { Name = "Font Material" });
    private readonly MaterialPropertyBlock _drawBlock = new();
    private Mesh? _mesh;
    /// <summary>
    /// What the current mesh was built from. The atlas's generation and texture version are
    /// included because the glyph rectangles and texture size feed the mesh's coordinates.
    /// </summary>
    private (string Text, Font? Font, int Size, float CharSize, TextAnchor Anchor, TextAlignment Align, float Spacing, Color Color, int Generation, int Version) _built;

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

    internal override Mesh? MeshToDraw
    {
        get
        {
            if (string.IsNullOrEmpty(Text))
            {
                return null;
            }

            // A destroyed font counts as none and falls back to the default.
            var font = Font is { IsDestroyed: false } f ? f : Platform.Engine.Font.Default;
            // Zero or less means 32, and larger sizes stop at 256: a FontSize of 300 is laid out
            // at 256.
            var size = FontSize <= 0 ? 32 : Math.Clamp(FontSize, 1, 256);
            var atlas = font.GetAtlas(size);
            // Requested before the key is formed, so any change this makes to the atlas's counters
            // is seen by the comparison below.
            font.RequestCharactersInTexture(Text, size);
            var key = (Text, Font, size, CharacterSize, Anchor, Alignment, LineSpacing, Color, atlas.Generation, atlas.Texture.Version);
            if (_mesh is null || _built != key)
            {
                _mesh ??= new Mesh { Name = "TextMesh" };
                Build(_mesh, font, atlas, size);
                _built = key;
            }

            // Text made only of empty glyphs builds a mesh without vertices, which is reported as
            // nothing to draw.
            return _mesh.VertexCount == 0 ? null : _mesh;
        }
    }

    internal override Material? DrawMaterial(int slot) => base.DrawMaterial(slot) ?? DefaultMaterial.Value;

    internal override MaterialPropertyBlock? DrawBlock
    {
        get
        {
            if (Block is { } own)
            {
                _drawBlock.CopyFrom(own);
            }
            else
            {
                _drawBlock.Clear();
            }

            var font = Font is { IsDestroyed: false } f ? f : Platform.Engine.Font.Default;
            // The size rule must match the one in MeshToDraw; with another size the mesh's
            // coordinates would point into a different atlas.
            _drawBlock.SetTexture("_MainTex", font.GetAtlas(FontSize <= 0 ? 32 : Math.Clamp(FontSize, 1, 256)).Texture);
            _drawBlock.SetVector("_MainTex_ST", new Vector4(1, 1, 0, 0));
            return _drawBlock;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _mesh?.Destroy();
        _mesh = null;
    }

    protected override void OnCopied()
    {
        base.OnCopied();
        _mesh = null;
    }

    private void Build(Mesh mesh, Font font, FontAtlas atlas, int size)
    {
        var scale = CharacterSize / 32f;
        var lineHeight = font.GetLineHeight(size) * LineSpacing;
        var ascent = font.GetAscent(size);
        var lines = Text.Replace("\r\n", "\n").Split('\n');
        var widths = lines.Select(l => font.MeasureLine(l, size)).ToArray();
        // The widest line sets the block width. Split returns at least one line, so Max has a
        // value to work on.
        var block = widths.Max();
        var total = lineHeight * lines.Length;
        var tex = atlas.Texture;
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();

        // Pixel layout: x right, y down from the top of the first line.
        for (var li = 0; li < lines.Length; li++)
        {
            // In a block 100 pixels wide, a line of 60 starts at 20 when centred and at 40 when
            // right aligned.
            var x = Alignment switch
            {
                TextAlignment.Center => (block - widths[li]) / 2f,
                TextAlignment.Right => block - widths[li],
                _ => 0f,
            };
            var baseline = ascent + (li * lineHeight);
            // -1 marks the start of a line, where there is no previous character to kern against.
            var prev = -1;
            foreach (var rune in lines[li].EnumerateRunes())
            {
                if (prev >= 0)
                {
                    x += font.GetKerning(prev, rune.Value, size);
                }

                var g = atlas.GetGlyph(rune.Value);
                // An empty glyph adds no quad but still advances x below. Glyphs that would pass
                // the mesh's vertex limit are left out whole.
                if (!g.IsEmpty && vertices.Count + 4 <= Mesh.MaxVertices)
                {
                    var left = x + g.OffsetX;
                    var top = baseline + g.OffsetY;
                    var b = vertices.Count;
                    // Lower corners come first; y runs down here, so they are at top plus height.
                    vertices.AddRange([new(left, top + g.AtlasRect.Height, 0), new(left + g.AtlasRect.Width, top + g.AtlasRect.Height, 0), new(left, top, 0), new(left + g.AtlasRect.Width, top, 0)]);
                    var u0 = g.AtlasRect.X / tex.Width;
                    var u1 = g.AtlasRect.XMax / tex.Width;
                    // Atlas rectangles are measured from the top and v from the bottom: rows 0 to
                    // 32 of a 256-pixel atlas give v1 = 1 and v0 = 0.875.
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
        // The anchor's number is read as row x 3 + column: 4 gives column 1 and row 1, the middle
        // both ways. Reordering the enum would break this.
        var ay = ((int)Anchor / 3) switch
        {
            0 => 0f,
            1 => total / 2f,
            _ => total,
        };
        for (var i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i];
            // Subtracting from ay turns y upwards: with ay 0 and scale 1/32, a point 32 pixels
            // down lands at y = -1.
            vertices[i] = new Vector3((v.X - ax) * scale, (ay - v.Y) * scale, 0);
        }

        mesh.Clear();
        mesh.Vertices = [.. vertices];
        mesh.UV = [.. uvs];
        mesh.Colors = Enumerable.Repeat(Color, vertices.Count).ToArray();
        mesh.Normals = Enumerable.Repeat(-Vector3.UnitZ, vertices.Count).ToArray();
        mesh.Triangles = [.. tris];
    }
}
