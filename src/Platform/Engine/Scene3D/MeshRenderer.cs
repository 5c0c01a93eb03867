namespace Platform.Engine;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its node with its materials.</summary>
public sealed class MeshRenderer : Renderer
{
    internal override Mesh? MeshToDraw => IsAttached ? Node.GetBehaviour<MeshFilter>()?.SharedMesh : null;
}
