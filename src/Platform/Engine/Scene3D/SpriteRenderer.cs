/*
 * Turns a sprite into a four-vertex quad and supplies the mesh, material and property block it is
 * drawn with. MeshToDraw compares the current sprite, colour and flips with the values last built
 * from and calls Build only when they differ, so an unchanged sprite reuses its mesh. DrawBlock is
 * refilled on each read and binds the sprite's texture, which Build's texture coordinates are
 * computed for.
 */
using System.Numerics;

namespace Platform.Engine;

/// <summary>
/// Draws a sprite as a quad in the xy plane of its node: the sprite's pixels at its pixels-per-unit
/// size around its pivot, tinted by <see cref="Color"/>, with "Sprites/Default" unless a material is set.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private static readonly Lazy<Material> DefaultMaterial = new(() => new Material(Shader.Find("Sprites/Default")!) { Name = "Sprites-Default" });
    private readonly MaterialPropertyBlock _drawBlock = new();
    private Mesh? _mesh;
    /// <summary>
    /// The inputs of the current mesh. A renderer property that Build reads has to be part of this
    /// key, or changing it would leave the old mesh on screen.
    /// </summary>
    private (Sprite? Sprite, Color Color, bool FlipX, bool FlipY) _built;

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    internal override Mesh? MeshToDraw
    {
        get
        {
            if (Sprite is not { } sprite || sprite.Texture.IsDestroyed)
            {
                return null;
            }

            var key = (sprite, Color, FlipX, FlipY);
            if (_mesh is null || _built != key)
            {
                _mesh ??= new Mesh { Name = "Sprite" };
                Build(_mesh, sprite);
                _built = key;
            }

            return _mesh;
        }
    }

    internal override Material? DrawMaterial(int slot) => base.DrawMaterial(slot) ?? DefaultMaterial.Value;

    internal override MaterialPropertyBlock? DrawBlock
    {
        get
        {
            // The renderer's own block is copied, not edited, and the sprite's texture is set
            // afterwards, so it wins over a "_MainTex" in that block.
            if (Block is { } own)
            {
                _drawBlock.CopyFrom(own);
            }
            else
            {
                _drawBlock.Clear();
            }

            if (Sprite is { } sprite)
            {
                _drawBlock.SetTexture("_MainTex", sprite.Texture);
                _drawBlock.SetVector("_MainTex_ST", new Vector4(1, 1, 0, 0));
            }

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
        // Dropped without Destroy, unlike in OnDestroy; the null makes the next MeshToDraw build a
        // new mesh even if the key still matches.
        _mesh = null;
    }

    private void Build(Mesh mesh, Sprite sprite)
    {
        var r = sprite.Rect;
        var tex = sprite.Texture;
        var w = r.Width / sprite.PixelsPerUnit;
        var h = r.Height / sprite.PixelsPerUnit;
        // The pivot is a fraction of the size: 100 x 50 pixels at 100 per unit with pivot (0.5,
        // 0.5) gives w 1, h 0.5 and a lower left corner at (-0.5, -0.25).
        var x0 = -sprite.Pivot.X * w;
        var y0 = -sprite.Pivot.Y * h;
        var u0 = r.X / tex.Width;
        var u1 = r.XMax / tex.Width;
        var v0 = r.Y / tex.Height;
        var v1 = r.YMax / tex.Height;
        // Flipping swaps texture coordinates only; the corners stay put, so the picture mirrors
        // inside the same rectangle even with an off-centre pivot.
        if (FlipX)
        {
            (u0, u1) = (u1, u0);
        }

        if (FlipY)
        {
            (v0, v1) = (v1, v0);
        }

        mesh.Clear();
        mesh.Vertices = [new(x0, y0, 0), new(x0 + w, y0, 0), new(x0, y0 + h, 0), new(x0 + w, y0 + h, 0)];
        mesh.UV = [new(u0, v0), new(u1, v0), new(u0, v1), new(u1, v1)];
        mesh.Colors = [Color, Color, Color, Color];
        mesh.Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        mesh.Triangles = [0, 2, 1, 2, 3, 1];
    }
}
