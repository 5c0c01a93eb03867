/*
 * Drawing calls write straight into the pixel bytes of the current surface, which is the screen's
 * or the one held in a render texture's BackendHandle. SetTarget picks that surface and resets
 * clip and viewport to its full area, so callers set those after choosing a target. Quads pass
 * through Cover, which turns a rectangle into a clipped pixel range, and then Blend; clears and
 * meshes are bounded by the viewport and ignore the clip stack.
 */
namespace Platform.Engine;

/// <summary>
/// Draws into CPU buffers of RGBA pixels: filled rectangles and tinted textured quads with
/// "over" blending and nearest-pixel sampling, and meshes through <see cref="SoftwareRasterizer"/>
/// (depth buffer, the built-in programs in C#). The screen and every render texture are such
/// buffers. Used by the headless host and tests; needs no GL.
/// </summary>
public sealed class SoftwareBackend : IRenderBackend
{
    private static readonly byte[] White = [255, 255, 255, 255];

    private readonly Stack<(int X0, int Y0, int X1, int Y1)> _clips = new();
    /// <summary>
    /// Holds TexelsOf as one delegate made in the constructor, so DrawMesh does not allocate one
    /// per draw.
    /// </summary>
    private readonly Func<Texture, SoftwareTexture> _texels;
    private readonly SoftwareRasterizer.Scratch _scratch = new();
    private SoftwareSurface _screen;
    private SoftwareSurface _surface;
    private RenderTexture? _targetTexture;
    /// <summary>
    /// The bytes of _surface, four per pixel. It must change together with _surface, or quads would
    /// land in one buffer and meshes in another.
    /// </summary>
    private byte[] _pixels;
    private (int X0, int Y0, int X1, int Y1) _clip;
    private (int X, int Y, int W, int H) _viewport;

    public SoftwareBackend(int width, int height)
    {
        Width = width;
        Height = height;
        _screen = new SoftwareSurface(width, height, true);
        _surface = _screen;
        _pixels = _screen.Pixels;
        _clip = (0, 0, width, height);
        _viewport = (0, 0, width, height);
        _texels = TexelsOf;
    }

    /// <summary>Meshes drawn since the frame began.</summary>
    public int MeshDrawCount { get; private set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Number of quads (filled or textured) drawn since the frame began.</summary>
    public int QuadCount { get; private set; }

    /// <summary>The screen's framebuffer, top row first, RGBA.</summary>
    public ReadOnlySpan<byte> Pixels => _screen.Pixels;

    public void Resize(int width, int height)
    {
        Width = width;
        Height = height;
        _screen = new SoftwareSurface(width, height, true);
        // Rebinds _surface and _pixels, which may still refer to the old screen's buffer.
        SetTarget(null);
    }

    public void BeginFrame(Color clear)
    {
        // Comes first because the fill below goes through _pixels, which may still belong to a
        // render texture.
        SetTarget(null);
        QuadCount = 0;
        MeshDrawCount = 0;
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(_pixels.AsSpan()).Fill(((Color32)clear).Packed);
        _screen.Depth?.AsSpan().Fill(1f);
    }

    public void CreateTarget(RenderTexture target)
    {
        // The product is taken as long so that large sides cannot overflow int. The largest size
        // RenderTexture.Create lets through, 8192 x 8192, is exactly this limit and passes.
        if ((long)target.Width * target.Height > 64L * 1024 * 1024)
        {
            throw new InvalidOperationException($"Render texture '{target.Name}' ({target.Width}x{target.Height}) is too large to create.");
        }

        var surface = new SoftwareSurface(target.Width, target.Height, target.HasDepthBuffer);
        surface.Depth?.AsSpan().Fill(1f);
        target.BackendHandle = surface;
    }

    public void ReleaseTarget(RenderTexture target)
    {
        // Moves back to the screen before the handle goes; otherwise later quads would still be
        // drawn into the released buffer.
        if (_targetTexture == target)
        {
            SetTarget(null);
        }

        target.BackendHandle = null;
    }

    public void SetTarget(RenderTexture? target)
    {
        // SurfaceOf may create the storage or throw; when it throws, the former target, clip and
        // viewport are still in place.
        _surface = target is null ? _screen : SurfaceOf(target);
        _targetTexture = target;
        _pixels = _surface.Pixels;
        _clips.Clear();
        _clip = (0, 0, _surface.Width, _surface.Height);
        _viewport = (0, 0, _surface.Width, _surface.Height);
    }

    public void SetViewport(Rect pixels)
    {
        var x0 = Math.Clamp((int)MathF.Round(pixels.X), 0, _surface.Width);
        var y0 = Math.Clamp((int)MathF.Round(pixels.Y), 0, _surface.Height);
        // The far edge is clamped to no less than the near one, so the size cannot be negative. On
        // a surface 100 wide, x from -10 to 40 gives 0 to 40, and 120 to 150 gives an empty
        // viewport at 100.
        var x1 = Math.Clamp((int)MathF.Round(pixels.XMax), x0, _surface.Width);
        var y1 = Math.Clamp((int)MathF.Round(pixels.YMax), y0, _surface.Height);
        _viewport = (x0, y0, x1 - x0, y1 - y0);
    }

    public void Clear(Color? color, bool depth)
    {
        var (x, y, w, h) = _viewport;
        var packed = color is { } c ? ((Color32)c).Packed : 0u;
        // Seen as uint, the buffer has one element per pixel, so the offsets below carry no factor
        // of 4.
        var rows = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(_pixels.AsSpan());
        for (var row = y; row < y + h; row++)
        {
            if (color is not null)
            {
                rows.Slice((row * _surface.Width) + x, w).Fill(packed);
            }

            if (depth && _surface.Depth is { } d)
            {
                d.AsSpan((row * _surface.Width) + x, w).Fill(1f);
            }
        }

        Touch();
    }

    public void DrawMesh(in MeshDrawCall call, bool depthTest)
    {
        MeshDrawCount++;
        SoftwareRasterizer.Draw(_surface, _viewport, call, depthTest && _surface.Depth is not null, _texels, _scratch);
        Touch();
    }

    /// <summary>Every shader but GLSL source, which only the window host compiles.</summary>
    public bool SupportsShader(Shader shader) => shader.Program != ShaderProgram.Custom;

    /// <summary>
    /// EnsureCreated makes missing storage through the current engine's backend, which need not be
    /// this one, so the handle's type is checked.
    /// </summary>
    private SoftwareSurface SurfaceOf(RenderTexture target)
    {
        target.EnsureCreated();
        return target.BackendHandle as SoftwareSurface
            ?? throw new InvalidOperationException($"Render texture '{target.Name}' was created by another drawing backend.");
    }

    private SoftwareTexture TexelsOf(Texture texture) => texture switch
    {
        Texture2D t => new SoftwareTexture(t.PixelArray, t.Width, t.Height, t.FilterMode == FilterMode.Point, t.WrapMode == TextureWrapMode.Repeat),
        RenderTexture r => TexelsOf(r, SurfaceOf(r)),
        _ => new SoftwareTexture(White, 1, 1, true, false),
    };

    private static SoftwareTexture TexelsOf(RenderTexture r, SoftwareSurface s) =>
        new(s.Pixels, s.Width, s.Height, r.FilterMode == FilterMode.Point, r.WrapMode == TextureWrapMode.Repeat);

    private void Touch()
    {
        if (_targetTexture is not null)
        {
            _targetTexture.Version++;
        }
    }

    public void EndFrame()
    {
    }

    /// <summary>The screen pixel at (x, y) from the top-left corner.</summary>
    public Color32 GetPixel(int x, int y)
    {
        var p = _screen.Pixels;
        // On a screen 10 wide, (2, 1) is byte (10 + 2) * 4 = 48. An x of Width or more would run
        // on into the next row.
        var i = ((y * Width) + x) * 4;
        return new Color32(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    public void FillRect(Rect dest, Color color)
    {
        QuadCount++;
        if (color.A <= 0f)
        {
            return;
        }

        var (x0, y0, x1, y1) = Cover(dest);
        var c = (Color32)color;
        var stride = _surface.Width;
        for (var y = y0; y < y1; y++)
        {
            var i = ((y * stride) + x0) * 4;
            for (var x = x0; x < x1; x++, i += 4)
            {
                Blend(i, c.R, c.G, c.B, c.A);
            }
        }
    }

    public void DrawTexture(Texture2D texture, Rect source, Rect dest, Color tint)
    {
        QuadCount++;
        // The zero-size test also keeps the scale factors below from dividing by zero.
        if (tint.A <= 0f || dest.Width == 0 || dest.Height == 0 || texture.IsDestroyed)
        {
            return;
        }

        var (x0, y0, x1, y1) = Cover(dest);
        var src = texture.RawData;
        var tw = texture.Width;
        var th = texture.Height;
        var tr = Math.Clamp(tint.R, 0f, 1f);
        var tg = Math.Clamp(tint.G, 0f, 1f);
        var tb = Math.Clamp(tint.B, 0f, 1f);
        var ta = Math.Clamp(tint.A, 0f, 1f);
        // Texels per target pixel: a source 4 wide drawn 8 wide gives 0.5, so the pixel 3 from the
        // left samples at 3.5 * 0.5 = 1.75, texel 1.
        var sx = source.Width / dest.Width;
        var sy = source.Height / dest.Height;
        var stride = _surface.Width;
        for (var y = y0; y < y1; y++)
        {
            // Sample at the pixel centre.
            var v = source.Y + ((y + 0.5f - dest.Y) * sy);
            var ty = Math.Clamp((int)MathF.Floor(v), 0, th - 1);
            var i = ((y * stride) + x0) * 4;
            for (var x = x0; x < x1; x++, i += 4)
            {
                var u = source.X + ((x + 0.5f - dest.X) * sx);
                // Samples outside the texture take the nearest edge texel; the texture's wrap mode
                // plays no part here.
                var tx = Math.Clamp((int)MathF.Floor(u), 0, tw - 1);
                var s = ((ty * tw) + tx) * 4;
                var a = src[s + 3] * ta;
                // Such an alpha would round to 0, so there is nothing to blend.
                if (a < 0.5f)
                {
                    continue;
                }

                Blend(i, (byte)(src[s] * tr), (byte)(src[s + 1] * tg), (byte)(src[s + 2] * tb), (byte)(a + 0.5f));
            }
        }
    }

    public void PushClip(Rect area)
    {
        _clips.Push(_clip);
        // Cover intersects with the current clip, so a nested clip cannot reach past its parent.
        var (x0, y0, x1, y1) = Cover(area);
        _clip = (x0, y0, Math.Max(x0, x1), Math.Max(y0, y1));
    }

    /// <summary>
    /// With no saved clip left, for example after SetTarget emptied the stack, the clip becomes the
    /// whole surface.
    /// </summary>
    public void PopClip() => _clip = _clips.Count > 0 ? _clips.Pop() : (0, 0, _surface.Width, _surface.Height);

    public Texture2D ReadPixels(Rect area, RenderTexture? source = null)
    {
        // A null source means the screen, even while a render texture is the current target.
        var surface = source is null ? _screen : SurfaceOf(source);
        var x0 = Math.Clamp((int)MathF.Round(area.X), 0, surface.Width);
        var y0 = Math.Clamp((int)MathF.Round(area.Y), 0, surface.Height);
        var x1 = Math.Clamp((int)MathF.Round(area.XMax), x0, surface.Width);
        var y1 = Math.Clamp((int)MathF.Round(area.YMax), y0, surface.Height);
        // An area partly outside the surface yields a smaller texture, not a padded one; an empty
        // area still yields 1 x 1, with no pixels copied.
        var w = Math.Max(1, x1 - x0);
        var h = Math.Max(1, y1 - y0);
        var tex = new Texture2D(w, h) { Name = source?.Name ?? "Screen" };
        var dst = tex.RawData;
        for (var row = 0; row < y1 - y0; row++)
        {
            surface.Pixels.AsSpan((((y0 + row) * surface.Width) + x0) * 4, (x1 - x0) * 4).CopyTo(dst[(row * w * 4)..]);
        }

        if (source is null)
        {
            // The screen has no alpha channel (as a window's framebuffer): it reads opaque.
            for (var i = 3; i < dst.Length; i += 4)
            {
                dst[i] = 255;
            }
        }

        tex.Apply();
        return tex;
    }

    /// <summary>The whole framebuffer as a PNG file.</summary>
    public byte[] EncodeToPNG() => ReadPixels(new Rect(0, 0, Width, Height)).EncodeToPNG();

    public void Dispose()
    {
    }

    /// <summary>Pixels whose centres lie inside the rectangle, clipped.</summary>
    private (int X0, int Y0, int X1, int Y1) Cover(Rect r)
    {
        // A centre on the left or top edge counts as inside, one on the right or bottom edge does
        // not. From 0.5 to 2.5 gives 0 to 2, pixels 0 and 1; a neighbour starting at 2.5 begins at
        // pixel 2, so touching quads neither overlap nor leave a gap.
        var x0 = Math.Max(_clip.X0, (int)MathF.Ceiling(r.X - 0.5f));
        var y0 = Math.Max(_clip.Y0, (int)MathF.Ceiling(r.Y - 0.5f));
        var x1 = Math.Min(_clip.X1, (int)MathF.Ceiling(r.XMax - 0.5f));
        var y1 = Math.Min(_clip.Y1, (int)MathF.Ceiling(r.YMax - 0.5f));
        // A rectangle outside the clip comes back as an empty range, not an inverted one.
        return (x0, y0, Math.Max(x0, x1), Math.Max(y0, y1));
    }

    private void Blend(int i, byte r, byte g, byte b, byte a)
    {
        if (a == 255)
        {
            _pixels[i] = r;
            _pixels[i + 1] = g;
            _pixels[i + 2] = b;
            _pixels[i + 3] = 255;
            return;
        }

        var sa = a / 255f;
        var da = _pixels[i + 3] / 255f;
        var oa = sa + (da * (1f - sa));
        // Source and destination are both fully transparent, and the divisions below would be by
        // zero.
        if (oa <= 0f)
        {
            return;
        }

        // Dividing by the resulting alpha keeps the stored colour straight. For 200 at alpha 128
        // over an opaque 100, sa is 0.502 and oa is 1, so 100.4 + 49.8 = 150.2 is stored as 150.
        _pixels[i] = (byte)((((r * sa) + (_pixels[i] * da * (1f - sa))) / oa) + 0.5f);
        _pixels[i + 1] = (byte)((((g * sa) + (_pixels[i + 1] * da * (1f - sa))) / oa) + 0.5f);
        _pixels[i + 2] = (byte)((((b * sa) + (_pixels[i + 2] * da * (1f - sa))) / oa) + 0.5f);
        _pixels[i + 3] = (byte)((oa * 255f) + 0.5f);
    }
}
