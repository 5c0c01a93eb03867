using System.Numerics;

namespace Platform.Engine;

/// <summary>A shape on a node that ray casts can hit.</summary>
public abstract class Collider : NodeBehaviour
{
    public Vector3 Center { get; set; }

    /// <summary>Trigger colliders are hit by ray casts too (the default query setting).</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Distance along the ray to the first point of this shape, or null when missed.</summary>
    public abstract float? Intersect(Ray ray);
}

/// <summary>An oriented box: <see cref="Size"/> around <see cref="Collider.Center"/> in the node's space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    public override float? Intersect(Ray ray)
    {
        var toWorld = Placement.LocalToWorld;
        if (!Matrix4x4.Invert(toWorld, out var toLocal))
        {
            return null;
        }

        var origin = Vector3.Transform(ray.Origin, toLocal);
        var direction = Vector3.TransformNormal(ray.Direction, toLocal);
        var min = Center - (Size / 2);
        var max = Center + (Size / 2);
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[axis] || o > max[axis])
                {
                    return null;
                }

                continue;
            }

            var t1 = (min[axis] - o) / d;
            var t2 = (max[axis] - o) / d;
            tMin = MathF.Max(tMin, MathF.Min(t1, t2));
            tMax = MathF.Min(tMax, MathF.Max(t1, t2));
        }

        if (tMax < 0 || tMin > tMax)
        {
            return null;
        }

        var t = tMin >= 0 ? tMin : 0f;
        var worldHit = Vector3.Transform(origin + (direction * t), toWorld);
        return Vector3.Distance(ray.Origin, worldHit);
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>, scaled by the node's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public override float? Intersect(Ray ray)
    {
        var toWorld = Placement.LocalToWorld;
        var center = Vector3.Transform(Center, toWorld);
        var scale = new Vector3(
            new Vector3(toWorld.M11, toWorld.M12, toWorld.M13).Length(),
            new Vector3(toWorld.M21, toWorld.M22, toWorld.M23).Length(),
            new Vector3(toWorld.M31, toWorld.M32, toWorld.M33).Length());
        var r = Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        var oc = ray.Origin - center;
        var b = Vector3.Dot(oc, ray.Direction);
        var c = Vector3.Dot(oc, oc) - (r * r);
        if (c <= 0)
        {
            return 0f;
        }

        var disc = (b * b) - c;
        if (disc < 0 || b > 0)
        {
            return null;
        }

        return -b - MathF.Sqrt(disc);
    }
}
