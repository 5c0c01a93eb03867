/*
 * Draws 2D rectangles and textures, keeps a stack of clip areas and reads pixels back, within a
 * frame bracketed by BeginFrame and EndFrame. DrawTexture and the mesh code both get their GPU
 * textures from Upload, which ties each engine texture to an Entry through its BackendHandle. The
 * _entries list tracks those copies, so that Sweep can free abandoned ones and Dispose the
 * remainder. Calls need the open window's graphics context.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Platform.Engine.RaylibHost;

/// <summary>
/// Draws through Raylib (OpenGL). Textures are uploaded on first draw and again when their
/// version changes; GPU copies of textures that were destroyed or collected are freed in sweeps.
/// Only valid while a Raylib window is open.
/// </summary>
internal sealed partial class RaylibBackend : IRenderBackend
{
    private readonly List<Entry> _entries = [];
    /// <summary>
    /// Each element is already intersected with those below it, so the top alone is the effective
    /// clip.
    /// </summary>
    private readonly Stack<Rect> _clips = new();
    private int _frames;

    public int Width => GetScreenWidth();

    public int Height => GetScreenHeight();

    public int UploadedTextures => _entries.Count;

    public void BeginFrame(Platform.Engine.Color clear)
    {
        // The window must be the target before the clear, or a render texture left bound would be
        // wiped instead.
        SetTarget(null);
        _clips.Clear();
        ClearBackground(ToRl(clear));
    }

    public void EndFrame()
    {
        // Clips left open are closed here, so that scissoring does not carry over into the next
        // frame.
        while (_clips.Count > 0)
        {
            PopClip();
        }

        // Sweeping walks whole lists, so it runs only on frames 120, 240 and so on.
        if (++_frames % 120 == 0)
        {
            Sweep();
        }
    }

    public void FillRect(Rect dest, Platform.Engine.Color color) =>
        DrawRectangleRec(new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), ToRl(color));

    public void DrawTexture(Platform.Engine.Texture2D texture, Rect source, Rect dest, Platform.Engine.Color tint)
    {
        if (texture.IsDestroyed)
        {
            return;
        }

        var gpu = Upload(texture);
        DrawTexturePro(gpu, new Rectangle(source.X, source.Y, source.Width, source.Height),
            new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), Vector2.Zero, 0f, ToRl(tint));
    }

    /// <summary>
    /// A nested clip can only shrink the area: (50, 50, 100, 100) inside (0, 0, 100, 100) leaves
    /// (50, 50, 50, 50). Quads batched so far are flushed first, because they belong under the
    /// previous clip.
    /// </summary>
    public void PushClip(Rect area)
    {
        var clip = _clips.Count > 0 ? Rect.Intersect(_clips.Peek(), area) : area;
        _clips.Push(clip);
        Rlgl.DrawRenderBatchActive();
        BeginScissorMode((int)MathF.Round(clip.X), (int)MathF.Round(clip.Y), (int)MathF.Round(clip.Width), (int)MathF.Round(clip.Height));
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
        {
            return;
        }

        _clips.Pop();
        EndScissorMode();
        // EndScissorMode switches clipping off altogether, so the enclosing clip has to be set
        // again.
        if (_clips.Count > 0)
        {
            var c = _clips.Peek();
            BeginScissorMode((int)MathF.Round(c.X), (int)MathF.Round(c.Y), (int)MathF.Round(c.Width), (int)MathF.Round(c.Height));
        }
    }

    /// <summary>
    /// Copies an area, in pixels from the top left, of the window or a render texture into a new
    /// texture that the caller owns.
    /// </summary>
    public unsafe Platform.Engine.Texture2D ReadPixels(Rect area, RenderTexture? source = null)
    {
        // Pending batched quads must reach the framebuffer before it is read.
        Rlgl.DrawRenderBatchActive();
        var image = source is null ? LoadImageFromScreen() : LoadTargetImage(source);
        try
        {
            // Four bytes per pixel are assumed by the offsets below, whatever format the source
            // had.
            ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            // Edges are clamped to the image: x from -5 to 20 reads 0 to 20. An area fully outside
            // yields a texture at least 1 pixel in size, into which no pixels are copied.
            var x0 = Math.Clamp((int)MathF.Round(area.X), 0, image.Width);
            var y0 = Math.Clamp((int)MathF.Round(area.Y), 0, image.Height);
            var x1 = Math.Clamp((int)MathF.Round(area.XMax), x0, image.Width);
            var y1 = Math.Clamp((int)MathF.Round(area.YMax), y0, image.Height);
            var w = Math.Max(1, x1 - x0);
            var h = Math.Max(1, y1 - y0);
            var tex = new Platform.Engine.Texture2D(w, h) { Name = source?.Name ?? "Screen" };
            var src = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            var dst = tex.RawData;
            for (var row = 0; row < y1 - y0; row++)
            {
                // Copied row by row, since a source row is image.Width pixels long and a
                // destination row only w.
                src.Slice((((y0 + row) * image.Width) + x0) * 4, (x1 - x0) * 4).CopyTo(dst[(row * w * 4)..]);
            }

            tex.Apply();
            return tex;
        }
        finally
        {
            // The image lives in native memory that the garbage collector does not see, so it is
            // freed even when the copy throws.
            UnloadImage(image);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries)
        {
            UnloadTexture(e.Gpu);
        }

        _entries.Clear();
        DisposeScene();
    }

    /// <summary>
    /// Takes the cheapest of three routes: reuse the copy if version and filter match, overwrite
    /// its pixels if the size matches, or else create a new one.
    /// </summary>
    internal unsafe RlTexture Upload(Platform.Engine.Texture2D texture)
    {
        if (texture.BackendHandle is Entry e && e.Owner == this)
        {
            if (e.Version == texture.Version && e.Filter == texture.FilterMode)
            {
                return e.Gpu;
            }

            if (e.Width == texture.Width && e.Height == texture.Height)
            {
                fixed (byte* p = texture.RawData)
                {
                    UpdateTexture(e.Gpu, p);
                }

                if (e.Filter != texture.FilterMode)
                {
                    SetTextureFilter(e.Gpu, ToRl(texture.FilterMode));
                }

                e.Version = texture.Version;
                e.Filter = texture.FilterMode;
                return e.Gpu;
            }

            // UpdateTexture cannot resize, so a new size needs a new GPU texture. The old entry
            // leaves the list here, or Sweep would unload it a second time.
            UnloadTexture(e.Gpu);
            _entries.Remove(e);
        }

        RlTexture gpu;
        fixed (byte* p = texture.RawData)
        {
            // Data points into the pinned managed array, which the upload only reads. This image
            // must therefore not go to UnloadImage, which would try to free that memory.
            var image = new Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = LoadTextureFromImage(image);
        }

        SetTextureFilter(gpu, ToRl(texture.FilterMode));
        SetTextureWrap(gpu, texture.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        var entry = new Entry(this, new WeakReference<Platform.Engine.Texture2D>(texture), gpu, texture.Width, texture.Height)
        {
            Version = texture.Version,
            Filter = texture.FilterMode,
        };
        _entries.Add(entry);
        texture.BackendHandle = entry;
        return gpu;
    }

    /// <summary>Frees GPU copies whose texture is gone or destroyed.</summary>
    private void Sweep()
    {
        // Backwards, so that removal does not skip an entry. An entry that its texture no longer
        // points to has been replaced and is freed too.
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (!e.Texture.TryGetTarget(out var t) || t.IsDestroyed || t.BackendHandle != e)
            {
                UnloadTexture(e.Gpu);
                _entries.RemoveAt(i);
            }
        }

        SweepScene();
    }

    private static RlColor ToRl(Platform.Engine.Color c)
    {
        var b = (Color32)c;
        return new RlColor(b.R, b.G, b.B, b.A);
    }

    private static TextureFilter ToRl(FilterMode mode) => mode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear;

    /// <summary>
    /// The weak reference keeps the cache from holding textures alive. Width and Height record the
    /// size at upload, which Upload compares to decide whether the copy can be overwritten; Version
    /// and Filter change with each update.
    /// </summary>
    private sealed class Entry(RaylibBackend owner, WeakReference<Platform.Engine.Texture2D> texture, RlTexture gpu, int width, int height)
    {
        public RaylibBackend Owner { get; } = owner;

        public WeakReference<Platform.Engine.Texture2D> Texture { get; } = texture;

        public RlTexture Gpu { get; } = gpu;

        public int Width { get; } = width;

        public int Height { get; } = height;

        public int Version { get; set; }

        public FilterMode Filter { get; set; }
    }
}
