using System.Numerics;

namespace Platform.Engine;

/// <summary>Position, rotation and scale of a node in its parent.</summary>
public class Placement
{
    internal Placement(Node node) => Node = node;

    public Node Node { get; }

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // World transform and rotation, cached until this placement or an ancestor's changes. A dirty
    // placement's descendants are all dirty, so a clean one's ancestors are all clean: a lookup
    // walks up only to the nearest clean ancestor, and building a deep chain stays linear.
    private Matrix4x4 _world;
    private Quaternion _worldRotation;
    private bool _dirty = true;

    [ThreadStatic]
    private static List<Node>? _walk;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Invalidate();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            Invalidate();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Invalidate();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => ToEuler(LocalRotation);
        set => LocalRotation = FromEuler(value);
    }

    /// <summary>Local to world transform, composed down the parent chain.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return _world;
        }
    }

    private Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            if (Node.Parent is { } parent && Matrix4x4.Invert(parent.Placement.LocalToWorld, out var inv))
            {
                LocalPosition = Vector3.Transform(value, inv);
            }
            else
            {
                LocalPosition = value;
            }
        }
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }

        set => LocalRotation = Node.Parent is { } parent ? Quaternion.Inverse(parent.Placement.Rotation) * value : value;
    }

    /// <summary>Marks this placement and its whole subtree as moved (a loop: trees may be deep).</summary>
    internal void Invalidate()
    {
        if (_dirty)
        {
            return;
        }

        _dirty = true;
        if (Node.ChildList.Count == 0)
        {
            return;
        }

        var walk = _walk ??= [];
        var start = walk.Count;
        walk.AddRange(Node.ChildList);
        while (walk.Count > start)
        {
            var n = walk[^1];
            walk.RemoveAt(walk.Count - 1);
            if (!n.Placement._dirty)
            {
                n.Placement._dirty = true;
                walk.AddRange(n.ChildList);
            }
        }
    }

    private void Refresh()
    {
        if (!_dirty)
        {
            return;
        }

        // Up to the nearest clean ancestor, then down, caching each placement on the way.
        var walk = _walk ??= [];
        var start = walk.Count;
        var n = Node;
        while (n is not null && n.Placement._dirty)
        {
            walk.Add(n);
            n = n.Parent;
        }

        var world = n?.Placement._world ?? Matrix4x4.Identity;
        var rotation = n?.Placement._worldRotation ?? Quaternion.Identity;
        for (var i = walk.Count - 1; i >= start; i--)
        {
            var p = walk[i].Placement;
            world = p.LocalMatrix * world;
            rotation = rotation * p._localRotation;
            p._world = world;
            p._worldRotation = rotation;
            p._dirty = false;
        }

        walk.RemoveRange(start, walk.Count - start);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) =>
        Matrix4x4.Invert(LocalToWorld, out var inv) ? Vector3.Transform(world, inv) : world;

    internal void CopyFrom(Placement other)
    {
        LocalPosition = other.LocalPosition;
        LocalRotation = other.LocalRotation;
        LocalScale = other.LocalScale;
    }

    // Shared with the rotation tweens, which keep the raw angles (ToEulerRaw) so a tween's path is not wrapped.
    internal static Quaternion FromEuler(Vector3 degrees)
    {
        const float rad = MathF.PI / 180f;
        // Applied as Z, then X, then Y, the order such engines use.
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * rad, degrees.X * rad, degrees.Z * rad);
    }

    private static Vector3 ToEuler(Quaternion q)
    {
        var raw = ToEulerRaw(q);
        return new Vector3(Normalize(raw.X), Normalize(raw.Y), Normalize(raw.Z));

        static float Normalize(float a) => a < 0 ? a + 360f : a;
    }

    // Degrees in (-180, 180]: the conversion before wrapping into [0, 360).
    internal static Vector3 ToEulerRaw(Quaternion q)
    {
        const float deg = 180f / MathF.PI;
        var sinX = 2f * ((q.W * q.X) - (q.Y * q.Z));
        var x = MathF.Abs(sinX) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinX) : MathF.Asin(sinX);
        var y = MathF.Atan2(2f * ((q.W * q.Y) + (q.X * q.Z)), 1f - (2f * ((q.X * q.X) + (q.Y * q.Y))));
        var z = MathF.Atan2(2f * ((q.W * q.Z) + (q.X * q.Y)), 1f - (2f * ((q.X * q.X) + (q.Z * q.Z))));
        return new Vector3(x * deg, y * deg, z * deg);
    }
}
