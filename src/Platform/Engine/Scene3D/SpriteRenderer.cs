/*
 * Keeps a four-vertex quad in step with the sprite, colour and flip settings. Prepare compares
 * those inputs with the key of the last built mesh, and Build writes the mesh and records the new
 * key. Build depends on a successful Prepare, since it uses Sprite without a null check and takes
 * its key from _pending.
 */
using System.Numerics;

namespace Platform.Engine;

/// <summary>
/// Draws a sprite as a quad in the xy plane of its node: the sprite's pixels at its pixels-per-unit
/// size around its pivot, tinted by <see cref="Color"/>, with "Sprites/Default" unless a material is set.
/// </summary>
public sealed class SpriteRenderer : GeneratedMeshRenderer
{
    private static readonly Lazy<Material> DefaultMaterial = new(() => new Material(Shader.Find("Sprites/Default")!) { Name = "Sprites-Default" });
    private (Sprite? Sprite, Color Color, bool FlipX, bool FlipY) _built, _pending;

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    private protected override string MeshName => "Sprite";

    private protected override Texture? DrawTexture => Sprite?.Texture;

    internal override Material? DrawMaterial(int slot) => base.DrawMaterial(slot) ?? DefaultMaterial.Value;

    private protected override bool Prepare(out bool changed)
    {
        changed = false;
        if (Sprite is not { } sprite || sprite.Texture.IsDestroyed)
        {
            return false;
        }

        var key = (sprite, Color, FlipX, FlipY);
        changed = _built != key;
        _pending = key;
        return true;
    }

    private protected override void Build(Mesh mesh)
    {
        var sprite = Sprite!;
        var r = sprite.Rect;
        var tex = sprite.Texture;
        var w = r.Width / sprite.PixelsPerUnit;
        var h = r.Height / sprite.PixelsPerUnit;
        // Pivot is a fraction of the quad: a rect 64 pixels wide at 32 pixels per unit gives w =
        // 2, and a pivot X of 0.5 puts x0 at -1.
        var x0 = -sprite.Pivot.X * w;
        var y0 = -sprite.Pivot.Y * h;
        var u0 = r.X / tex.Width;
        var u1 = r.XMax / tex.Width;
        var v0 = r.Y / tex.Height;
        var v1 = r.YMax / tex.Height;
        // Flipping swaps only texture coordinates, so the quad keeps its place around the pivot
        // and its winding.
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
        // Recorded last, so a build that throws is still reported as changed by the next Prepare.
        _built = _pending;
    }
}
