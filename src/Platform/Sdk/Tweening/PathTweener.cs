/*
 * Moves a point along a path by distance rather than by curve parameter. Capture turns the
 * waypoints into a list of points joined by straight pieces and adds up the length to each point.
 * Apply turns the eased fraction into a distance, finds the piece that holds it and interpolates
 * there, then turns the target if a rotation callback is kept. Capture must run before Apply,
 * which indexes the points it builds.
 */
using System.Numerics;

namespace Platform.Sdk.Tweening;

/// <summary>
/// Moves a point along waypoints (the current position first) at an even speed: straight lines,
/// a Catmull-Rom curve through the points, or cubic Bezier segments (two control points, then the
/// segment's end, per segment). With a <see cref="PathMode"/> other than Ignore the rotation
/// faces the direction of travel.
/// </summary>
public sealed class PathTweener : Tweener
{
    /// <summary>
    /// Straight pieces per curved segment. More pieces follow the curve more closely but enlarge
    /// both arrays.
    /// </summary>
    private const int SamplesPerSegment = 16;
    private readonly Vector3Getter _getter;
    private readonly Vector3Setter _setter;
    private readonly Action<Quaternion>? _rotate;
    private readonly Vector3[] _waypoints;
    /// <summary>
    /// Parallel to _lengths: entry i there is the distance from the first point to point i along
    /// the path. The lengths never decrease, which the binary search in Apply needs.
    /// </summary>
    private Vector3[] _points = [];
    private float[] _lengths = [];

    internal PathTweener(Vector3Getter getter, Vector3Setter setter, Action<Quaternion>? rotate, Vector3[] waypoints, float duration, PathType pathType, PathMode pathMode)
        : base(duration)
    {
        if (waypoints.Length == 0)
        {
            throw new ArgumentException("A path needs at least one waypoint.", nameof(waypoints));
        }

        // Capture reads the waypoints three at a time and would run past the end of an incomplete
        // group.
        if (pathType == PathType.CubicBezier && waypoints.Length % 3 != 0)
        {
            throw new ArgumentException("A cubic Bezier path takes its waypoints in threes: two control points, then the end of the segment.", nameof(waypoints));
        }

        _getter = getter;
        _setter = setter;
        // With Ignore the callback is dropped, so Apply needs only a null check.
        _rotate = pathMode == PathMode.Ignore ? null : rotate;
        _waypoints = waypoints;
        PathType = pathType;
        PathMode = pathMode;
    }

    public PathType PathType { get; }

    public PathMode PathMode { get; }

    /// <summary>The length of the path in world units (known once the tween started).</summary>
    public float PathLength => _lengths.Length > 0 ? _lengths[^1] : 0f;

    private protected override void Capture(bool isFrom, bool isRelative)
    {
        var start = _getter();
        // Relative waypoints are offsets from the start, not from each other: start x = 1 with
        // waypoints 2 and 3 gives 3 and 4.
        var ways = isRelative ? _waypoints.Select(w => start + w).ToArray() : _waypoints;
        var samples = new List<Vector3> { start };
        switch (PathType)
        {
            case PathType.Linear:
                samples.AddRange(ways);
                break;
            case PathType.CatmullRom:
                {
                    var all = new List<Vector3> { start };
                    all.AddRange(ways);
                    for (var i = 0; i < all.Count - 1; i++)
                    {
                        // The first and last segments lack an outer neighbour, so the index is
                        // clamped and the end point serves twice: with three points the first
                        // segment uses points 0, 0, 1 and 2.
                        var p0 = all[Math.Max(0, i - 1)];
                        var p1 = all[i];
                        var p2 = all[i + 1];
                        var p3 = all[Math.Min(all.Count - 1, i + 2)];
                        // Begins at 1 because the segment's starting point is already in the list;
                        // 0 would add it twice.
                        for (var s = 1; s <= SamplesPerSegment; s++)
                        {
                            samples.Add(CatmullRom(p0, p1, p2, p3, (float)s / SamplesPerSegment));
                        }
                    }

                    break;
                }

            default:
                {
                    var from = start;
                    for (var i = 0; i < ways.Length; i += 3)
                    {
                        for (var s = 1; s <= SamplesPerSegment; s++)
                        {
                            samples.Add(Bezier(from, ways[i], ways[i + 1], ways[i + 2], (float)s / SamplesPerSegment));
                        }

                        from = ways[i + 2];
                    }

                    break;
                }
        }

        // Reversed before the lengths are measured, so distance counts from the last waypoint back
        // to the current position.
        if (isFrom)
        {
            samples.Reverse();
        }

        _points = [.. samples];
        _lengths = new float[_points.Length];
        for (var i = 1; i < _points.Length; i++)
        {
            _lengths[i] = _lengths[i - 1] + Vector3.Distance(_points[i - 1], _points[i]);
        }
    }

    private protected override float Distance() => PathLength;

    private protected override void Apply(float local, int loopIndex, bool callbacks)
    {
        var total = PathLength;
        // Clamped, so an ease that overshoots, such as Back, stops at the ends of the path.
        var along = Math.Clamp(EaseAt(local), 0f, 1f) * total;
        var i = Array.BinarySearch(_lengths, along);
        if (i < 0)
        {
            // A miss returns the complement of the index of the first greater length, the far end
            // of the wanted piece. With lengths 0, 2 and 5, a distance of 3 gives i = 2 and a
            // fraction of (3 - 2) / 3.
            i = ~i;
        }

        // An exact hit on distance 0 gives index 0, which is raised to 1 so that point i - 1
        // exists.
        i = Math.Clamp(i, 1, Math.Max(1, _points.Length - 1));
        if (_points.Length == 1)
        {
            _setter(_points[0]);
            return;
        }

        var a = _points[i - 1];
        var b = _points[i];
        var span = _lengths[i] - _lengths[i - 1];
        // Repeated waypoints make a piece of zero length; its end is used instead of dividing by
        // zero.
        var f = span > 0f ? (along - _lengths[i - 1]) / span : 1f;
        _setter(Vector3.Lerp(a, b, f));
        // Coinciding points have no direction and normalizing would give NaN, so the last rotation
        // stays.
        if (_rotate is not null && b != a)
        {
            _rotate(Facing(Vector3.Normalize(b - a)));
        }
    }

    private Quaternion Facing(Vector3 dir) => PathMode switch
    {
        // Turned about the vertical axis only.
        PathMode.TopDown2D => Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z)),

        // Turned in the picture plane, the x axis along the path.
        PathMode.Sidescroller2D => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(dir.Y, dir.X)),
        _ => LookRotation(dir),
    };

    /// <summary>
    /// Yaw turns the z axis towards the direction. Pitch is negated because a positive turn about x
    /// tips z downwards. The clamp keeps rounding errors out of Asin's invalid range.
    /// </summary>
    private static Quaternion LookRotation(Vector3 forward) =>
        Quaternion.CreateFromYawPitchRoll(MathF.Atan2(forward.X, forward.Z), -MathF.Asin(Math.Clamp(forward.Y, -1f, 1f)), 0f);

    /// <summary>
    /// Gives p1 at t = 0 and p2 at t = 1; p0 and p3 only shape the bend, the slope at p1 being half
    /// of p2 - p0.
    /// </summary>
    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * ((2f * p1) + ((p2 - p0) * t) + (((2f * p0) - (5f * p1) + (4f * p2) - p3) * t2) + (((3f * p1) - p0 - (3f * p2) + p3) * t3));
    }

    private static Vector3 Bezier(Vector3 p0, Vector3 c1, Vector3 c2, Vector3 p1, float t)
    {
        var u = 1f - t;
        return (u * u * u * p0) + (3f * u * u * t * c1) + (3f * u * t * t * c2) + (t * t * t * p1);
    }
}
