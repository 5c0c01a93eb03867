/*
 * Directions set through the constructor or the property pass through Normalise, so GetPoint's
 * distance is in world units and SphereCollider can solve its quadratic assuming a unit direction.
 */
using System.Numerics;

namespace Platform.Engine;

/// <summary>A half-line in world space: an origin and a direction (kept normalised).</summary>
public struct Ray
{
    private Vector3 _direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        _direction = Normalise(direction);
    }

    public Vector3 Origin { get; set; }

    public Vector3 Direction
    {
        readonly get => _direction;
        set => _direction = Normalise(value);
    }

    public readonly Vector3 GetPoint(float distance) => Origin + (_direction * distance);

    public override readonly string ToString() => $"Origin: {Origin}, Dir: {_direction}";

    /// <summary>
    /// A zero vector stays zero instead of dividing into NaN; Physics.Raycast checks for it and
    /// returns false.
    /// </summary>
    private static Vector3 Normalise(Vector3 v) => v.LengthSquared() > 0 ? Vector3.Normalize(v) : Vector3.Zero;
}
