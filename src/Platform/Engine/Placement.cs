using System.Numerics;

namespace Platform.Engine;

/// <summary>Position, rotation and scale of a node in its parent.</summary>
public class Placement
{
    internal Placement(Node node) => Node = node;

    public Node Node { get; }

    public Vector3 LocalPosition { get; set; }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Vector3 LocalEulerAngles
    {
        get => ToEuler(LocalRotation);
        set => LocalRotation = FromEuler(value);
    }

    /// <summary>Local to world transform, composed up the parent chain (a loop: chains may be deep).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var m = LocalMatrix;
            for (var n = Node.Parent; n is not null; n = n.Parent)
            {
                m *= n.Placement.LocalMatrix;
            }

            return m;
        }
    }

    private Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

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
            var r = LocalRotation;
            for (var n = Node.Parent; n is not null; n = n.Parent)
            {
                r = n.Placement.LocalRotation * r;
            }

            return r;
        }

        set => LocalRotation = Node.Parent is { } parent ? Quaternion.Inverse(parent.Placement.Rotation) * value : value;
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

    private static Quaternion FromEuler(Vector3 degrees)
    {
        const float rad = MathF.PI / 180f;
        // Applied as Z, then X, then Y, the order such engines use.
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * rad, degrees.X * rad, degrees.Z * rad);
    }

    private static Vector3 ToEuler(Quaternion q)
    {
        const float deg = 180f / MathF.PI;
        var sinX = 2f * ((q.W * q.X) - (q.Y * q.Z));
        float x = MathF.Abs(sinX) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinX) : MathF.Asin(sinX);
        float y = MathF.Atan2(2f * ((q.W * q.Y) + (q.X * q.Z)), 1f - (2f * ((q.X * q.X) + (q.Y * q.Y))));
        float z = MathF.Atan2(2f * ((q.W * q.Z) + (q.X * q.Y)), 1f - (2f * ((q.X * q.X) + (q.Z * q.Z))));
        return new Vector3(Normalize(x * deg), Normalize(y * deg), Normalize(z * deg));

        static float Normalize(float a) => a < 0 ? a + 360f : a;
    }
}
