using System.Numerics;

namespace Platform.Engine;

/// <summary>
/// Draws cameras through the drawing backend: clear as the camera says, then its visible
/// renderers — opaque queues first (in queue order), then blended ones back to front — and, when
/// the camera's node carries image effects, hands them the drawn image.
/// </summary>
public static class SceneRenderer
{
    private static readonly Material FallbackMaterial = new(Shader.Find("Unlit/Texture")!) { Name = "Default-Material" };

    /// <summary>Draws every enabled camera in depth order (the drawing phase calls this before the UI).</summary>
    public static void RenderAll(Engine engine)
    {
        if (engine.Graphics is null)
        {
            return;
        }

        foreach (var camera in Camera.EnabledInOrder(engine))
        {
            Render(camera);
        }
    }

    /// <summary>Draws one camera into its target now.</summary>
    public static void Render(Camera camera)
    {
        var engine = camera.Engine;
        var backend = engine.Graphics ?? throw new InvalidOperationException("This host has no drawing backend to render cameras with.");
        var target = camera.TargetTexture;
        target?.EnsureCreated();
        var effects = engine.App.SupportsImageEffects
            ? camera.Node.GetBehaviours<NodeBehaviour>().Where(b => b.IsActiveAndEnabled).OfType<IImageEffect>().ToArray()
            : [];
        try
        {
            if (effects.Length == 0)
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
                for (var i = 0; i < effects.Length; i++)
                {
                    var last = i == effects.Length - 1;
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
        var viewProjection = camera.ViewProjection;
        var view = camera.WorldToCameraMatrix;
        var lighting = Light.Current(engine);
        var opaque = new List<(int Queue, int Order, float Z, MeshDrawCall Call)>();
        var blended = new List<(int Queue, int Order, float Z, MeshDrawCall Call)>();
        foreach (var renderer in engine.FindBehaviours<Renderer>())
        {
            if (!renderer.IsActiveAndEnabled || (camera.CullingMask & (1 << (renderer.Node.Layer & 31))) == 0)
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
                var material = renderer.DrawMaterial(slot) ?? FallbackMaterial;
                if (material.IsDestroyed)
                {
                    continue;
                }

                var call = new MeshDrawCall(mesh, Math.Min(slot, mesh.SubMeshCount - 1), model, viewProjection, material, renderer.DrawBlock, lighting);
                (material.RenderQueue >= 2500 ? blended : opaque).Add((material.RenderQueue, renderer.SortingOrder, z, call));
            }
        }

        // Stable sorts keep the scene's order among equals.
        foreach (var item in opaque.OrderBy(x => x.Queue).ThenBy(x => x.Order))
        {
            backend.DrawMesh(item.Call, true);
        }

        foreach (var item in blended.OrderBy(x => x.Queue).ThenBy(x => x.Order).ThenByDescending(x => x.Z))
        {
            backend.DrawMesh(item.Call, true);
        }
    }
}
