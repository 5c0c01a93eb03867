using System.Numerics;

namespace Platform.Engine;

/// <summary>
/// Base of what cameras draw: an ordered list of shared materials (material i draws sub-mesh i),
/// the per-renderer copies made when <see cref="Material"/> or <see cref="Materials"/> is read,
/// and a property block laid over the materials. Disabled renderers are not drawn.
/// </summary>
public abstract class Renderer : NodeBehaviour
{
    private Material?[] _shared = [];
    private List<Material> _instances = [];
    private MaterialPropertyBlock? _block;

    /// <summary>The materials as shared with other renderers; changing one changes them all.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_shared.Clone();
        set => _shared = value is null ? [] : (Material?[])value.Clone();
    }

    public Material? SharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : null;
        set
        {
            if (_shared.Length == 0)
            {
                _shared = [value];
            }
            else
            {
                _shared[0] = value;
            }
        }
    }

    /// <summary>
    /// The renderer's own first material: reading it the first time replaces the shared one with a
    /// private copy, so changes affect only this renderer.
    /// </summary>
    public Material? Material
    {
        get => _shared.Length == 0 || _shared[0] is null ? null : Own(0);
        set => SharedMaterial = value;
    }

    /// <summary>Private copies of every material (made on first read, as <see cref="Material"/> does).</summary>
    public Material?[] Materials
    {
        get
        {
            for (var i = 0; i < _shared.Length; i++)
            {
                if (_shared[i] is not null)
                {
                    Own(i);
                }
            }

            return SharedMaterials;
        }

        set => SharedMaterials = value;
    }

    /// <summary>Within a camera, higher orders draw later (over lower ones) in the same render queue.</summary>
    public int SortingOrder { get; set; }

    public bool HasPropertyBlock => _block is { IsEmpty: false };

    /// <summary>Copies the renderer's property overrides into <paramref name="block"/> (empty when it has none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block)
    {
        ArgumentNullException.ThrowIfNull(block);
        if (_block is null)
        {
            block.Clear();
        }
        else
        {
            block.CopyFrom(_block);
        }
    }

    /// <summary>Replaces the renderer's property overrides with a copy of <paramref name="block"/>; null or an empty block removes them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null || block.IsEmpty)
        {
            _block = null;
            return;
        }

        _block ??= new MaterialPropertyBlock();
        _block.CopyFrom(block);
    }

    internal MaterialPropertyBlock? Block => _block;

    /// <summary>The overrides a draw uses: the block, plus what the renderer itself supplies (a sprite's texture).</summary>
    internal virtual MaterialPropertyBlock? DrawBlock => _block;

    /// <summary>The geometry to draw this frame; null draws nothing.</summary>
    internal abstract Mesh? MeshToDraw { get; }

    internal virtual Matrix4x4 ModelMatrix => Placement.LocalToWorld;

    /// <summary>The material of a slot as drawn: its own copy if made, else the shared one; a renderer with none draws with the engine's default.</summary>
    internal virtual Material? DrawMaterial(int slot) => slot < _shared.Length ? _shared[slot] : null;

    internal int MaterialCount => _shared.Length;

    protected override void OnDestroy()
    {
        foreach (var m in _instances)
        {
            m.Destroy();
        }

        _instances.Clear();
    }

    protected override void OnCopied()
    {
        _shared = (Material?[])_shared.Clone();
        _instances = [];
        if (_block is not null)
        {
            var b = new MaterialPropertyBlock();
            b.CopyFrom(_block);
            _block = b;
        }
    }

    private Material Own(int slot)
    {
        var current = _shared[slot]!;
        if (_instances.Contains(current))
        {
            return current;
        }

        var copy = new Material(current) { Name = current.Name + " (Instance)" };
        _instances.Add(copy);
        _shared[slot] = copy;
        return copy;
    }
}
