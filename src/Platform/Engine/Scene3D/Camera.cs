using System.Numerics;

namespace Platform.Engine;

/// <summary>
/// Draws the scene's renderers as seen from its node, which looks along its forward axis (+z)
/// with +y up. Enabled cameras draw every frame before the overlay UI, in <see cref="Depth"/>
/// order, into the screen or their <see cref="TargetTexture"/>; <see cref="Render"/> draws once on
/// demand. Screen points are pixels from the bottom-left corner of the camera's target.
/// </summary>
public sealed class Camera : NodeBehaviour
{
    public const string MainCameraTag = "MainCamera";

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color BackgroundColor { get; set; } = new(0.19215687f, 0.3019608f, 0.4745098f, 0f);

    /// <summary>Cameras draw from low to high depth.</summary>
    public float Depth { get; set; }

    /// <summary>Layers drawn: bit n for layer n.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The part of the target drawn into, in fractions of its size (x, y from the bottom-left).</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>The render texture drawn into; null for the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The enabled camera tagged "MainCamera" (the first one found); null when there is none.</summary>
    public static Camera? Main => Engine.HasCurrent ? FindMain(Engine.Current) : null;

    /// <summary>The enabled cameras in drawing order.</summary>
    public static Camera[] AllCameras => Engine.HasCurrent ? EnabledInOrder(Engine.Current) : [];

    public static int AllCamerasCount => AllCameras.Length;

    /// <summary>Width and height of what the camera draws into (the screen or its texture).</summary>
    public (int Width, int Height) TargetSize => TargetTexture is { } t ? (t.Width, t.Height) : (Engine.Screen.Width, Engine.Screen.Height);

    /// <summary>The drawn rectangle in target pixels from the bottom-left corner.</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            var x0 = Math.Clamp(Rect.X, 0f, 1f) * w;
            var y0 = Math.Clamp(Rect.Y, 0f, 1f) * h;
            var x1 = Math.Clamp(Rect.XMax, 0f, 1f) * w;
            var y1 = Math.Clamp(Rect.YMax, 0f, 1f) * h;
            return Rect.MinMax(x0, y0, Math.Max(x0, x1), Math.Max(y0, y1));
        }
    }

    public int PixelWidth => (int)PixelRect.Width;

    public int PixelHeight => (int)PixelRect.Height;

    public float Aspect => PixelRect.Height > 0 ? PixelRect.Width / PixelRect.Height : 1f;

    /// <summary>World to camera space (x right, y up, z forward).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Placement.Rotation) * Matrix4x4.CreateTranslation(Placement.Position);
            return Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to clip space (x, y, z in -1..1 after the divide; z = -1 at the near plane).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            // A perspective near plane at or behind the eye has no depth range.
            var near = Orthographic ? NearClipPlane : MathF.Max(NearClipPlane, 0.01f);
            var far = MathF.Max(FarClipPlane, near + 1e-4f);
            if (Orthographic)
            {
                var size = MathF.Max(OrthographicSize, 1e-6f);
                return new Matrix4x4(
                    1f / (size * Aspect), 0, 0, 0,
                    0, 1f / size, 0, 0,
                    0, 0, 2f / (far - near), 0,
                    0, 0, -(far + near) / (far - near), 1);
            }

            var f = 1f / MathF.Tan(Math.Clamp(FieldOfView, 0.01f, 179f) * MathF.PI / 360f);
            return new Matrix4x4(
                f / Aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (far + near) / (far - near), 1,
                0, 0, -2f * far * near / (far - near), 0);
        }
    }

    public Matrix4x4 ViewProjection => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>Draws the camera once now, into its target (used for captures; works while disabled too).</summary>
    public void Render() => SceneRenderer.Render(this);

    /// <summary>A world point as target pixels (x, y from the bottom-left) and its distance in front of the camera (z).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + (v.X * r.Width), r.Y + (v.Y * r.Height), v.Z);
    }

    /// <summary>A world point as a fraction of the camera's rectangle (0..1 from the bottom-left) and its distance in front (z).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-9f ? 1e-9f : clip.W;
        return new Vector3(((clip.X / w) + 1f) * 0.5f, ((clip.Y / w) + 1f) * 0.5f, view.Z);
    }

    /// <summary>The world point at target pixels (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = PixelRect;
        return ViewportToWorldPoint(new Vector3(r.Width > 0 ? (screen.X - r.X) / r.Width : 0f, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0f, screen.Z));
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var ray = ViewportPointToRay(viewport);
        var forward = Placement.Forward;
        var along = Vector3.Dot(ray.Direction, forward);
        if (Orthographic || along <= 1e-6f)
        {
            return ray.Origin + (forward * (viewport.Z - NearClipPlane));
        }

        // The ray starts on the near plane; walk on to depth z.
        return ray.Origin + (ray.Direction * ((viewport.Z - NearClipPlane) / along));
    }

    /// <summary>The ray from the camera through target pixels (x, y), starting on the near plane: what a tap hits.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var r = PixelRect;
        return ViewportPointToRay(new Vector3(r.Width > 0 ? (screen.X - r.X) / r.Width : 0f, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0f, 0f));
    }

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        if (!Matrix4x4.Invert(ViewProjection, out var inv))
        {
            return new Ray(Placement.Position, Placement.Forward);
        }

        var ndcX = (viewport.X * 2f) - 1f;
        var ndcY = (viewport.Y * 2f) - 1f;
        var near = Vector4.Transform(new Vector4(ndcX, ndcY, -1f, 1f), inv);
        var far = Vector4.Transform(new Vector4(ndcX, ndcY, 1f, 1f), inv);
        var n = new Vector3(near.X, near.Y, near.Z) / near.W;
        var f = new Vector3(far.X, far.Y, far.Z) / far.W;
        return new Ray(n, f - n);
    }

    // Scripts read it every frame (screen points of a tap): a walk, no enumerators.
    private static Camera? FindMain(Engine engine)
    {
        foreach (var b in engine.BehaviourList)
        {
            if (b is Camera c && !c.IsDestroyed && c.IsActiveAndEnabled && c.Node.Tag == MainCameraTag)
            {
                return c;
            }
        }

        return null;
    }

    internal static Camera[] EnabledInOrder(Engine engine)
    {
        var cameras = new List<Camera>();
        EnabledInOrder(engine, cameras);
        return [.. cameras];
    }

    /// <summary>Fills <paramref name="into"/> with the enabled cameras by depth, equal depths in the scene's order (runs every frame).</summary>
    internal static void EnabledInOrder(Engine engine, List<Camera> into)
    {
        foreach (var b in engine.BehaviourList)
        {
            if (b is Camera c && !c.IsDestroyed && c.IsActiveAndEnabled)
            {
                // Insertion sort: stable, and a scene has a handful of cameras.
                var i = into.Count;
                while (i > 0 && Later(into[i - 1].Depth, c.Depth))
                {
                    i--;
                }

                into.Insert(i, c);
            }
        }
    }

    // Whether depth a draws after depth b (NaN first, as the default float ordering puts it).
    private static bool Later(float a, float b) => a.CompareTo(b) > 0;
}
