using System.Numerics;

namespace Platform.Engine;

/// <summary>
/// A renderer that draws a mesh of its own, built from its settings: rebuilt only when they change,
/// dropped when the renderer is copied or destroyed, drawn with one texture as "_MainTex".
/// </summary>
public abstract class GeneratedMeshRenderer : Renderer
{
    private readonly MaterialPropertyBlock _drawBlock = new();
    private Mesh? _mesh;

    /// <summary>Takes the settings to build from; false when there is nothing to draw. <paramref name="changed"/> says the last build is stale.</summary>
    private protected abstract bool Prepare(out bool changed);

    /// <summary>Fills the mesh from the settings <see cref="Prepare"/> took.</summary>
    private protected abstract void Build(Mesh mesh);

    private protected abstract string MeshName { get; }

    private protected abstract Texture? DrawTexture { get; }

    internal override Mesh? MeshToDraw
    {
        get
        {
            if (!Prepare(out var changed))
            {
                return null;
            }

            if (_mesh is null || changed)
            {
                _mesh ??= new Mesh { Name = MeshName };
                Build(_mesh);
            }

            return _mesh.VertexCount == 0 ? null : _mesh;
        }
    }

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

            if (DrawTexture is { } texture)
            {
                _drawBlock.SetTexture("_MainTex", texture);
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
        _mesh = null;
    }
}
