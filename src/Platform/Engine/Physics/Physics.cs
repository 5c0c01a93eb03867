namespace Platform.Engine;

/// <summary>Ray casts against the colliders of the live scene.</summary>
public static class Physics
{
    /// <summary>Layer 2 ("Ignore Raycast") is left out by default.</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    /// <summary>The nearest active collider the ray meets within <paramref name="maxDistance"/>, on the given layers.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        if (!Engine.HasCurrent || ray.Direction == System.Numerics.Vector3.Zero)
        {
            return false;
        }

        var best = float.PositiveInfinity;
        foreach (var collider in Engine.Current.FindBehaviours<Collider>())
        {
            if (!collider.IsActiveAndEnabled || (layerMask & (1 << collider.Node.Layer)) == 0)
            {
                continue;
            }

            if (collider.Intersect(ray) is { } d && d <= maxDistance && d < best)
            {
                best = d;
                hit = new RaycastHit { Collider = collider, Distance = d, Point = ray.GetPoint(d) };
            }
        }

        return hit.Collider is not null;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);
}
