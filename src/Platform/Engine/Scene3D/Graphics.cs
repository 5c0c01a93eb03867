/*
 * Copies a texture over a whole render target by drawing a two-triangle quad with the source bound
 * as its texture. Blit draws through the current engine's backend, and its finally block resets
 * the target even when the draw throws. The quad and the default copy material are built on first
 * use and shared by later blits.
 */
using System.Numerics;

namespace Platform.Engine;

/// <summary>Full-target copies between textures, directly or through a material (what image effects use).</summary>
public static class Graphics
{
    private static readonly Lazy<Mesh> FullScreenQuad = new(() =>
    {
        var mesh = new Mesh { Name = "FullScreenQuad" };
        mesh.Vertices = [new(-1, -1, 0), new(1, -1, 0), new(-1, 1, 0), new(1, 1, 0)];
        mesh.UV = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)];
        mesh.Triangles = [0, 2, 1, 2, 3, 1];
        return mesh;
    });

    private static readonly Lazy<Material> Copy = new(() => new Material(Shader.Find("Unlit/Texture")!) { Name = "Hidden/BlitCopy" });

    /// <summary>Draws <paramref name="source"/> over the whole of <paramref name="destination"/> (null: the screen), through <paramref name="material"/> when given (its "_MainTex" is the source).</summary>
    public static void Blit(Texture source, RenderTexture? destination, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        var engine = Engine.Current;
        var backend = engine.Graphics ?? throw new InvalidOperationException("This host has no drawing backend to blit with.");
        destination?.EnsureCreated();
        // The source travels in a block laid over the material, so a caller's shared material is
        // not modified.
        var block = new MaterialPropertyBlock();
        block.SetTexture("_MainTex", source);
        block.SetVector("_MainTex_ST", new Vector4(1, 1, 0, 0));
        var previous = RenderTexture.Active;
        backend.SetTarget(destination);
        try
        {
            // With both matrices identity, the corners at -1 and 1 already span clip space.
            backend.DrawMesh(new MeshDrawCall(FullScreenQuad.Value, 0, Matrix4x4.Identity, Matrix4x4.Identity, material ?? Copy.Value, block, SceneLighting.AmbientOnly(Color.White)), false);
        }
        finally
        {
            backend.SetTarget(null);
            RenderTexture.Active = previous;
        }
    }

    /// <summary>
    /// The explicit null selects the three-parameter overload; with two arguments this method would
    /// call itself forever.
    /// </summary>
    public static void Blit(Texture source, RenderTexture? destination) => Blit(source, destination, null);
}
