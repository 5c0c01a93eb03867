using System.Numerics;

namespace Platform.Engine;

/// <summary>One sub-mesh drawn with one material: what a camera hands the drawing backend.</summary>
public readonly record struct MeshDrawCall(
    Mesh Mesh,
    int SubMesh,
    Matrix4x4 Model,
    Matrix4x4 ViewProjection,
    Material Material,
    MaterialPropertyBlock? Block,
    SceneLighting Lighting);

/// <summary>The light a lit shader sees: one directional light (travelling along <see cref="Direction"/>) and the ambient colour.</summary>
public readonly record struct SceneLighting(Vector3 Direction, Color LightColor, Color Ambient)
{
    /// <summary>No light: ambient only.</summary>
    public static SceneLighting AmbientOnly(Color ambient) => new(Vector3.UnitZ, Color.Clear, ambient);
}
