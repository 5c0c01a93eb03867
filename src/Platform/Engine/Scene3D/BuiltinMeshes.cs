using System.Numerics;

namespace Platform.Engine;

/// <summary>The engine's primitive meshes, centred on the origin: quad and plane facing the camera's -z, unit cube, sphere of radius 0.5.</summary>
public static class BuiltinMeshes
{
    private static readonly Dictionary<string, Mesh> Shared = new(StringComparer.Ordinal);

    public static IReadOnlyList<string> Names { get; } = ["Quad", "Plane", "Cube", "Sphere"];

    /// <summary>The one shared instance of a primitive (what node trees name); null for another name.</summary>
    public static Mesh? GetShared(string name)
    {
        lock (Shared)
        {
            if (Shared.TryGetValue(name, out var m) && !m.IsDestroyed)
            {
                return m;
            }

            m = Create(name);
            if (m is not null)
            {
                Shared[name] = m;
            }

            return m;
        }
    }

    public static bool IsShared(Mesh mesh)
    {
        lock (Shared)
        {
            return Shared.ContainsValue(mesh);
        }
    }

    /// <summary>A new copy of a primitive by name ("Quad", "Plane", "Cube", "Sphere", also with ".fbx"); null for another name.</summary>
    public static Mesh? Create(string name) => name.Replace(".fbx", string.Empty, StringComparison.OrdinalIgnoreCase) switch
    {
        "Quad" => Quad(),
        "Plane" => Plane(),
        "Cube" => Cube(),
        "Sphere" => Sphere(),
        _ => null,
    };

    /// <summary>1 x 1 in the xy plane, facing -z (towards a camera looking along +z).</summary>
    public static Mesh Quad()
    {
        var mesh = new Mesh { Name = "Quad" };
        mesh.Vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0)];
        mesh.UV = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)];
        mesh.Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        mesh.Triangles = [0, 2, 1, 2, 3, 1];
        return mesh;
    }

    /// <summary>10 x 10 in the xz plane facing +y, in 10 x 10 cells.</summary>
    public static Mesh Plane()
    {
        const int cells = 10;
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        for (var z = 0; z <= cells; z++)
        {
            for (var x = 0; x <= cells; x++)
            {
                vertices.Add(new Vector3(5f - x, 0, 5f - z));
                uv.Add(new Vector2(x / (float)cells, z / (float)cells));
            }
        }

        var tris = new List<int>();
        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                var i = (z * (cells + 1)) + x;
                tris.AddRange([i, i + cells + 1, i + 1, i + 1, i + cells + 1, i + cells + 2]);
            }
        }

        var mesh = new Mesh { Name = "Plane" };
        mesh.Vertices = [.. vertices];
        mesh.UV = [.. uv];
        mesh.Normals = Enumerable.Repeat(Vector3.UnitY, vertices.Count).ToArray();
        mesh.Triangles = [.. tris];
        return mesh;
    }

    /// <summary>A unit cube with its own four vertices per face, so faces are flat-lit and fully textured.</summary>
    public static Mesh Cube()
    {
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        var norms = new List<Vector3>();
        var tris = new List<int>();
        foreach (var n in normals)
        {
            // Two axes spanning the face.
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var right = Vector3.Cross(up, n);
            var c = n * 0.5f;
            var b = vertices.Count;
            vertices.AddRange([c - (right * 0.5f) - (up * 0.5f), c + (right * 0.5f) - (up * 0.5f), c - (right * 0.5f) + (up * 0.5f), c + (right * 0.5f) + (up * 0.5f)]);
            uv.AddRange([new(0, 0), new(1, 0), new(0, 1), new(1, 1)]);
            norms.AddRange([n, n, n, n]);
            tris.AddRange([b, b + 2, b + 1, b + 2, b + 3, b + 1]);
        }

        var mesh = new Mesh { Name = "Cube" };
        mesh.Vertices = [.. vertices];
        mesh.UV = [.. uv];
        mesh.Normals = [.. norms];
        mesh.Triangles = [.. tris];
        return mesh;
    }

    /// <summary>A UV sphere of radius 0.5 (24 segments around, 16 rings).</summary>
    public static Mesh Sphere(int segments = 24, int rings = 16)
    {
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2f * MathF.PI * s / segments;
                vertices.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(theta), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)) * 0.5f);
                uv.Add(new Vector2(s / (float)segments, r / (float)rings));
            }
        }

        var tris = new List<int>();
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var i = (r * (segments + 1)) + s;
                tris.AddRange([i, i + segments + 1, i + 1, i + 1, i + segments + 1, i + segments + 2]);
            }
        }

        var mesh = new Mesh { Name = "Sphere" };
        mesh.Vertices = [.. vertices];
        mesh.UV = [.. uv];
        mesh.Normals = vertices.Select(v => Vector3.Normalize(v)).ToArray();
        mesh.Triangles = [.. tris];
        return mesh;
    }
}
