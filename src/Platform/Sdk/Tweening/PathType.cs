namespace Platform.Sdk.Tweening;

/// <summary>How a path joins its waypoints: straight lines, a Catmull-Rom curve through them, or cubic Bezier segments (each segment: two control points, then its end).</summary>
public enum PathType
{
    Linear,
    CatmullRom,
    CubicBezier,
}
