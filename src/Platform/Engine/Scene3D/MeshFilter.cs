namespace Platform.Engine;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same node draws.</summary>
public sealed class MeshFilter : NodeBehaviour
{
    private Mesh? _own;

    /// <summary>The mesh as shared with other filters.</summary>
    public Mesh? SharedMesh { get; set; }

    /// <summary>The filter's own mesh: reading it the first time replaces the shared mesh with a private copy.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (SharedMesh is null || SharedMesh == _own)
            {
                return SharedMesh;
            }

            var copy = new Mesh { Name = SharedMesh.Name + " Instance" };
            copy.Vertices = SharedMesh.Vertices;
            copy.Normals = SharedMesh.Normals;
            copy.UV = SharedMesh.UV;
            copy.Colors = SharedMesh.Colors;
            copy.SubMeshCount = SharedMesh.SubMeshCount;
            for (var i = 0; i < SharedMesh.SubMeshCount; i++)
            {
                copy.SetTriangles(SharedMesh.GetTriangles(i), i);
            }

            _own = copy;
            SharedMesh = copy;
            return copy;
        }

        set => SharedMesh = value;
    }

    /// <summary>Names one of the engine's primitives ("Quad", "Plane", "Cube", "Sphere") as the shared mesh (for node trees written as data).</summary>
    public string? BuiltinMesh
    {
        get => SharedMesh is { } m && BuiltinMeshes.IsShared(m) ? m.Name : null;
        set => SharedMesh = value is null ? null : BuiltinMeshes.GetShared(value)
            ?? throw new ArgumentException($"There is no built-in mesh '{value}' (there are {string.Join(", ", BuiltinMeshes.Names)}).");
    }

    protected override void OnDestroy()
    {
        _own?.Destroy();
        _own = null;
    }

    protected override void OnCopied() => _own = null;
}
