/*
 * Keeps vertex data and triangle lists consistent by checking each assignment before storing it.
 * Vertices come first: attribute arrays must match their count or be empty, and triangle indices
 * must fall below it. Public getters and setters clone arrays, while the internal spans expose the
 * stored arrays to renderers without copying. Each change raises Version, which tells the holder
 * of a GPU copy that its data is out of date. FromJson builds a mesh through the same checked
 * setters and adds normals when the asset has none.
 */
using System.Numerics;
using System.Text.Json;

namespace Platform.Engine;

/// <summary>
/// Triangle geometry: vertex positions with optional normals, UVs and colours, and one or more
/// triangle lists (sub-meshes; a renderer's material i draws sub-mesh i). Indices are checked when
/// set, so a damaged mesh fails with its name instead of reading outside the vertex arrays.
/// </summary>
public sealed class Mesh : EngineObject
{
    public const string TypeName = "Mesh";

    /// <summary>Vertex limit of one mesh: both hosts draw with 16-bit indices.</summary>
    public const int MaxVertices = 65535;

    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    /// <summary>
    /// Holds at least one list, even if that list is empty; SubMeshSpan relies on this, as its
    /// clamp needs a last index of 0 or more.
    /// </summary>
    private int[][] _subMeshes = [[]];

    public Mesh()
    {
        Name = "Mesh";
    }

    /// <summary>Bumped by every change, so a GPU copy follows.</summary>
    public int Version { get; private set; }

    /// <summary>Set by the drawing backend that holds a GPU copy.</summary>
    internal object? BackendHandle { get; set; }

    /// <summary>
    /// The getter returns a copy, so editing an element changes nothing until the array is assigned
    /// back.
    /// </summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length > MaxVertices)
            {
                throw new InvalidDataException($"Mesh '{Name}' has {value.Length} vertices; at most {MaxVertices} are allowed.");
            }

            // Stored triangles must stay valid for the new count. Going from 4 vertices to 3 while
            // a triangle uses index 3 throws, so shrink the triangles first or call Clear. Only
            // the upper bound needs testing, since CheckIndices already refused negative indices.
            foreach (var tris in _subMeshes)
            {
                foreach (var index in tris)
                {
                    if (index >= value.Length)
                    {
                        throw new InvalidDataException($"Mesh '{Name}': {value.Length} vertices are too few for its triangles (index {index}); set the triangles first.");
                    }
                }
            }

            _vertices = (Vector3[])value.Clone();
            // Attributes that no longer match the vertex count are dropped. With an equal count
            // they are kept, so moving vertices leaves the old normals until they are set or
            // recalculated.
            if (_normals.Length != value.Length)
            {
                _normals = [];
            }

            if (_uv.Length != value.Length)
            {
                _uv = [];
            }

            if (_colors.Length != value.Length)
            {
                _colors = [];
            }

            Version++;
        }
    }

    public int VertexCount => _vertices.Length;

    /// <summary>Per-vertex normals (empty: computed from the triangles when drawn lit).</summary>
    public Vector3[] Normals
    {
        get => (Vector3[])_normals.Clone();
        set
        {
            // An empty array is accepted and removes the normals.
            _normals = CheckLength(value, nameof(Normals));
            Version++;
        }
    }

    public Vector2[] UV
    {
        get => (Vector2[])_uv.Clone();
        set
        {
            _uv = CheckLength(value, nameof(UV));
            Version++;
        }
    }

    public Color[] Colors
    {
        get => (Color[])_colors.Clone();
        set
        {
            _colors = CheckLength(value, nameof(Colors));
            Version++;
        }
    }

    /// <summary>The triangles of every sub-mesh, one after the other.</summary>
    public int[] Triangles
    {
        get => _subMeshes.SelectMany(s => s).ToArray();
        set
        {
            // The check precedes the assignment, so bad input leaves the mesh unchanged. Storing
            // one list discards any sub-mesh split: reading two sub-meshes and writing the result
            // back merges them into one.
            CheckIndices(value, 0);
            _subMeshes = [(int[])value.Clone()];
            Version++;
        }
    }

    public int SubMeshCount
    {
        get => _subMeshes.Length;
        set
        {
            if (value < 1)
            {
                throw new ArgumentOutOfRangeException(nameof(value), $"Mesh '{Name}' needs at least one sub-mesh.");
            }

            // Existing lists keep their slots, new slots start empty and surplus ones are dropped.
            // Going from 1 to 3 gives the old list followed by two empty ones.
            var resized = new int[value][];
            for (var i = 0; i < value; i++)
            {
                resized[i] = i < _subMeshes.Length ? _subMeshes[i] : [];
            }

            _subMeshes = resized;
            Version++;
        }
    }

    public int[] GetTriangles(int subMesh) => (int[])SubMesh(subMesh).Clone();

    public void SetTriangles(int[] triangles, int subMesh)
    {
        // Called only for its range check; the returned list is not needed.
        SubMesh(subMesh);
        CheckIndices(triangles, subMesh);
        _subMeshes[subMesh] = (int[])triangles.Clone();
        Version++;
    }

    /// <summary>The smallest box holding every vertex.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            // Without this case an empty mesh would return the inverted starting box, with Min
            // above Max.
            if (_vertices.Length == 0)
            {
                return (Vector3.Zero, Vector3.Zero);
            }

            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var v in _vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }

            return (min, max);
        }
    }

    /// <summary>
    /// Resets geometry directly, without the setters' checks, so a smaller mesh can then be loaded
    /// into the same object. Name and BackendHandle stay as they are.
    /// </summary>
    public void Clear()
    {
        _vertices = [];
        _normals = [];
        _uv = [];
        _colors = [];
        _subMeshes = [[]];
        Version++;
    }

    /// <summary>Averages the face normals around each vertex.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        foreach (var tris in _subMeshes)
        {
            for (var i = 0; i + 2 < tris.Length; i += 3)
            {
                var a = _vertices[tris[i]];
                // The cross product is left unnormalised: its length is twice the triangle's area,
                // so larger faces weigh more in the sum. Corners (0,0,0), (1,0,0), (0,1,0) give
                // (0,0,1), so the index order decides which way the normal points.
                var n = Vector3.Cross(_vertices[tris[i + 1]] - a, _vertices[tris[i + 2]] - a);
                normals[tris[i]] += n;
                normals[tris[i + 1]] += n;
                normals[tris[i + 2]] += n;
            }
        }

        for (var i = 0; i < normals.Length; i++)
        {
            // A vertex in no triangle, or whose face normals cancel out, has a zero sum that
            // cannot be normalised, so it gets the up axis.
            normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        }

        _normals = normals;
        Version++;
    }

    // Read-only views for the renderers (no copies per frame).
    internal ReadOnlySpan<Vector3> VertexSpan => _vertices;

    internal ReadOnlySpan<Vector3> NormalSpan => _normals;

    internal ReadOnlySpan<Vector2> UVSpan => _uv;

    internal ReadOnlySpan<Color> ColorSpan => _colors;

    /// <summary>
    /// An index outside the range picks the nearest sub-mesh instead of throwing, unlike
    /// GetTriangles.
    /// </summary>
    internal ReadOnlySpan<int> SubMeshSpan(int index) => _subMeshes[Math.Clamp(index, 0, _subMeshes.Length - 1)];

    /// <summary>
    /// Reads a mesh asset: {"vertices": [x, y, z, ...], "normals": [...], "uv": [u, v, ...],
    /// "colors": [r, g, b, a, ...], "triangles": [...]} or "submeshes": [[...], ...]; any fault
    /// names the file.
    /// </summary>
    public static Mesh FromJson(byte[] json, string name, string where)
    {
        using var doc = Shader.Parse(json, where);
        var root = doc.RootElement;
        var mesh = new Mesh { Name = name };
        try
        {
            // Vertices must be set first, because the setters below compare lengths and indices
            // with the vertex count.
            mesh.Vertices = Vectors3(Numbers(root, "vertices", where), where, "vertices");
            if (root.TryGetProperty("normals", out _))
            {
                mesh.Normals = Vectors3(Numbers(root, "normals", where), where, "normals");
            }

            if (root.TryGetProperty("uv", out _))
            {
                var f = Numbers(root, "uv", where);
                // Numbers are taken in pairs: UV 1 comes from f[2] and f[3].
                mesh.UV = Enumerable.Range(0, f.Length / 2).Select(i => new Vector2(f[i * 2], f[(i * 2) + 1])).ToArray();
            }

            if (root.TryGetProperty("colors", out _))
            {
                var f = Numbers(root, "colors", where);
                mesh.Colors = Enumerable.Range(0, f.Length / 4).Select(i => new Color(f[i * 4], f[(i * 4) + 1], f[(i * 4) + 2], f[(i * 4) + 3])).ToArray();
            }

            if (root.TryGetProperty("submeshes", out var subs))
            {
                var lists = subs.EnumerateArray().ToArray();
                // An empty "submeshes" array still leaves one empty sub-mesh, as the setter
                // refuses 0. When this property is present, "triangles" is ignored.
                mesh.SubMeshCount = Math.Max(1, lists.Length);
                for (var i = 0; i < lists.Length; i++)
                {
                    mesh.SetTriangles(lists[i].EnumerateArray().Select(x => x.GetInt32()).ToArray(), i);
                }
            }
            else
            {
                mesh.Triangles = root.TryGetProperty("triangles", out var t) ? t.EnumerateArray().Select(x => x.GetInt32()).ToArray() : [];
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
        {
            // Wrong JSON kinds, numbers that are not integers and rejected arguments surface here
            // as one exception type that carries the asset's location.
            throw new InvalidDataException($"{where}: {e.Message}", e);
        }
        catch (InvalidDataException e) when (!e.Message.StartsWith(where, StringComparison.Ordinal))
        {
            // The filter lets messages that already start with the location pass, so it is not
            // prefixed twice; errors from the setters name only the mesh and gain it here.
            throw new InvalidDataException($"{where}: {e.Message}", e);
        }

        // Covers both a missing and an empty "normals" array, and runs last because it needs the
        // triangles.
        if (mesh.Normals.Length == 0)
        {
            mesh.RecalculateNormals();
        }

        return mesh;
    }

    private static float[] Numbers(JsonElement root, string name, string where)
    {
        if (!root.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException($"{where}: a mesh needs \"{name}\" as an array of numbers");
        }

        // Four numbers per vertex, as colours use, is the widest layout, giving 262140. The limit
        // is tested before the float array is built; the Vertices setter still enforces the vertex
        // count itself.
        if (v.GetArrayLength() > MaxVertices * 4)
        {
            throw new InvalidDataException($"{where}: \"{name}\" has more than {MaxVertices * 4} numbers");
        }

        return v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }

    private static Vector3[] Vectors3(float[] f, string where, string what)
    {
        if (f.Length % 3 != 0)
        {
            throw new InvalidDataException($"{where}: \"{what}\" holds {f.Length} numbers, not a multiple of 3");
        }

        return Enumerable.Range(0, f.Length / 3).Select(i => new Vector3(f[i * 3], f[(i * 3) + 1], f[(i * 3) + 2])).ToArray();
    }

    private int[] SubMesh(int index)
    {
        // The unsigned cast covers both ends in one comparison: -1 becomes 4294967295 and fails
        // like an index that is too large.
        if ((uint)index >= (uint)_subMeshes.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"Mesh '{Name}' has {_subMeshes.Length} sub-meshes, not {index + 1}.");
        }

        return _subMeshes[index];
    }

    /// <summary>
    /// Returns a clone, so later edits to the caller's array cannot bypass the check.
    /// </summary>
    private T[] CheckLength<T>(T[] value, string what)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length != 0 && value.Length != _vertices.Length)
        {
            throw new InvalidDataException($"Mesh '{Name}': {what} has {value.Length} entries for {_vertices.Length} vertices.");
        }

        return (T[])value.Clone();
    }

    private void CheckIndices(int[] triangles, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0)
        {
            throw new InvalidDataException($"Mesh '{Name}': sub-mesh {subMesh} has {triangles.Length} indices, not a multiple of 3.");
        }

        for (var i = 0; i < triangles.Length; i++)
        {
            // With 4 vertices, indices 0 to 3 pass; 4 and -1 both fail. On a mesh without vertices
            // only an empty list passes.
            if ((uint)triangles[i] >= (uint)_vertices.Length)
            {
                throw new InvalidDataException($"Mesh '{Name}': index {triangles[i]} at position {i} of sub-mesh {subMesh} is outside its {_vertices.Length} vertices.");
            }
        }
    }
}
