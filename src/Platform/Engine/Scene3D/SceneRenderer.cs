using System.Numerics;
using System.Runtime.InteropServices;

namespace Platform.Engine;

/// <summary>
/// Draws cameras through the drawing backend: clear as the camera says, then its visible
/// renderers — opaque queues first (in queue order), then blended ones back to front — and, when
/// the camera's node carries image effects, hands them the drawn image.
/// </summary>
public static class SceneRenderer
{
    // Lists kept between frames so a frame allocates nothing; taken and given back, so a nested
    // render (an image effect drawing another camera) gets lists of its own.
    [ThreadStatic]
    private static List<Camera>? _spareCameras;

    [ThreadStatic]
    private static List<IImageEffect>? _spareEffects;

    [ThreadStatic]
    private static List<DrawItem>? _spareOpaque;

    [ThreadStatic]
    private static List<DrawItem>? _spareBlended;

    // Sorted in place; the index ends ties so the scene's order among equals is kept.
    private static readonly Comparison<DrawItem> OpaqueOrder = (a, b) =>
        a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue)
        : a.Order != b.Order ? a.Order.CompareTo(b.Order)
        : a.Index.CompareTo(b.Index);

    private static readonly Comparison<DrawItem> BlendedOrder = (a, b) =>
        a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue)
        : a.Order != b.Order ? a.Order.CompareTo(b.Order)
        : b.Z.CompareTo(a.Z) is var far and not 0 ? far
        : a.Index.CompareTo(b.Index);

    /// <summary>Draws every enabled camera in depth order (the drawing phase calls this before the UI).</summary>
    public static void RenderAll(Engine engine)
    {
        if (engine.Graphics is null)
        {
            return;
        }

        var cameras = SpareList.Take(ref _spareCameras);
        try
        {
            Camera.EnabledInOrder(engine, cameras);
            foreach (var camera in cameras)
            {
                Render(camera);
            }
        }
        finally
        {
            SpareList.Give(ref _spareCameras, cameras);
        }
    }

    /// <summary>Draws one camera into its target now.</summary>
    public static void Render(Camera camera)
    {
        var engine = camera.Engine;
        var backend = engine.Graphics ?? throw new InvalidOperationException("This host has no drawing backend to render cameras with.");
        var target = camera.TargetTexture;
        target?.EnsureCreated();
        var effects = SpareList.Take(ref _spareEffects);
        if (engine.App.SupportsImageEffects)
        {
            foreach (var b in camera.Node.BehaviourList)
            {
                if (b is IImageEffect effect && !b.IsDestroyed && b.IsActiveAndEnabled)
                {
                    effects.Add(effect);
                }
            }
        }

        try
        {
            if (effects.Count == 0)
            {
                Draw(camera, backend, target, camera.PixelRect);
                return;
            }

            // Draw into an image of the camera's size, then pass it along the effects; the last writes the target.
            var pixels = camera.PixelRect;
            var w = Math.Max(1, (int)pixels.Width);
            var h = Math.Max(1, (int)pixels.Height);
            var source = RenderTexture.GetTemporary(w, h, 24);
            try
            {
                Draw(camera, backend, source, new Rect(0, 0, w, h));
                for (var i = 0; i < effects.Count; i++)
                {
                    var last = i == effects.Count - 1;
                    var dest = last ? target : RenderTexture.GetTemporary(w, h, 0);
                    try
                    {
                        effects[i].OnRenderImage(source, dest);
                    }
                    catch (Exception e)
                    {
                        engine.Log.Write($"{effects[i].GetType().Name}.OnRenderImage on '{camera.Name}' threw: {e}", LogType.Exception);
                    }

                    if (!last)
                    {
                        RenderTexture.ReleaseTemporary(source);
                        source = dest!;
                    }
                }
            }
            finally
            {
                RenderTexture.ReleaseTemporary(source);
            }
        }
        finally
        {
            backend.SetTarget(null);
            SpareList.Give(ref _spareEffects, effects);
        }
    }

    private static void Draw(Camera camera, IRenderBackend backend, RenderTexture? target, Rect pixelsFromBottom)
    {
        backend.SetTarget(target);
        var targetHeight = target?.Height ?? backend.Height;
        backend.SetViewport(new Rect(pixelsFromBottom.X, targetHeight - pixelsFromBottom.YMax, pixelsFromBottom.Width, pixelsFromBottom.Height));
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                backend.Clear(camera.BackgroundColor, true);
                break;
            case CameraClearFlags.Depth:
                backend.Clear(null, true);
                break;
        }

        var engine = camera.Engine;
        var opaque = SpareList.Take(ref _spareOpaque);
        var blended = SpareList.Take(ref _spareBlended);
        try
        {
            Collect(camera, engine, opaque, blended);
            CollectionsMarshal.AsSpan(opaque).Sort(OpaqueOrder);
            CollectionsMarshal.AsSpan(blended).Sort(BlendedOrder);
            foreach (ref readonly var item in CollectionsMarshal.AsSpan(opaque))
            {
                backend.DrawMesh(item.Call, true);
            }

            foreach (ref readonly var item in CollectionsMarshal.AsSpan(blended))
            {
                backend.DrawMesh(item.Call, true);
            }
        }
        finally
        {
            SpareList.Give(ref _spareOpaque, opaque);
            SpareList.Give(ref _spareBlended, blended);
        }
    }

    /// <summary>The draw calls of the camera's visible renderers, in the scene's order.</summary>
    private static void Collect(Camera camera, Engine engine, List<DrawItem> opaque, List<DrawItem> blended)
    {
        var viewProjection = camera.ViewProjection;
        var view = camera.WorldToCameraMatrix;
        var lighting = Light.Current(engine);
        foreach (var b in engine.BehaviourList)
        {
            if (b is not Renderer renderer || renderer.IsDestroyed || !renderer.IsActiveAndEnabled || (camera.CullingMask & (1 << (renderer.Node.Layer & 31))) == 0)
            {
                continue;
            }

            Mesh? mesh;
            try
            {
                mesh = renderer.MeshToDraw;
            }
            catch (Exception e) when (e is InvalidDataException or ArgumentException)
            {
                engine.Log.LogError($"[Renderer] '{renderer.Name}' cannot be drawn: {e.Message}");
                continue;
            }

            if (mesh is null || mesh.IsDestroyed || mesh.VertexCount == 0)
            {
                continue;
            }

            var model = renderer.ModelMatrix;
            var z = Vector3.Transform(model.Translation, view).Z;
            var slots = Math.Max(1, renderer.MaterialCount);
            for (var slot = 0; slot < slots; slot++)
            {
                var material = renderer.DrawMaterial(slot) ?? Fallback.Material;
                if (material.IsDestroyed)
                {
                    continue;
                }

                var call = new MeshDrawCall(mesh, Math.Min(slot, mesh.SubMeshCount - 1), model, viewProjection, material, renderer.DrawBlock, lighting);
                var list = material.RenderQueue >= 2500 ? blended : opaque;
                list.Add(new DrawItem(material.RenderQueue, renderer.SortingOrder, z, list.Count, call));
            }
        }
    }

    private readonly record struct DrawItem(int Queue, int Order, float Z, int Index, MeshDrawCall Call);

    // Made on the first draw that needs it: finding its shader costs a frame without any 3D (the first one) about 10 ms.
    private static class Fallback
    {
        public static readonly Material Material = new(Shader.Find("Unlit/Texture")!) { Name = "Default-Material" };
    }
}
