namespace Platform.Engine;

/// <summary>
/// Draws into a CPU buffer of RGBA pixels: filled rectangles and tinted textured quads with
/// "over" blending and nearest-pixel sampling. Used by the headless host and tests; needs no GL.
/// </summary>
public sealed class SoftwareBackend : IRenderBackend
{
    private readonly Stack<(int X0, int Y0, int X1, int Y1)> _clips = new();
    private byte[] _pixels;
    private (int X0, int Y0, int X1, int Y1) _clip;

    public SoftwareBackend(int width, int height)
    {
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
        _clip = (0, 0, width, height);
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Number of quads (filled or textured) drawn since the frame began.</summary>
    public int QuadCount { get; private set; }

    /// <summary>The framebuffer, top row first, RGBA.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    public void Resize(int width, int height)
    {
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
        _clips.Clear();
        _clip = (0, 0, width, height);
    }

    public void BeginFrame(Color clear)
    {
        _clips.Clear();
        _clip = (0, 0, Width, Height);
        QuadCount = 0;
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(_pixels.AsSpan()).Fill(((Color32)clear).Packed);
    }

    public void EndFrame()
    {
    }

    /// <summary>The pixel at (x, y) from the top-left corner.</summary>
    public Color32 GetPixel(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return new Color32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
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
        for (var y = y0; y < y1; y++)
        {
            var i = ((y * Width) + x0) * 4;
            for (var x = x0; x < x1; x++, i += 4)
            {
                Blend(i, c.R, c.G, c.B, c.A);
            }
        }
    }

    public void DrawTexture(Texture2D texture, Rect source, Rect dest, Color tint)
    {
        QuadCount++;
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
        var sx = source.Width / dest.Width;
        var sy = source.Height / dest.Height;
        for (var y = y0; y < y1; y++)
        {
            // Sample at the pixel centre.
            var v = source.Y + ((y + 0.5f - dest.Y) * sy);
            var ty = Math.Clamp((int)MathF.Floor(v), 0, th - 1);
            var i = ((y * Width) + x0) * 4;
            for (var x = x0; x < x1; x++, i += 4)
            {
                var u = source.X + ((x + 0.5f - dest.X) * sx);
                var tx = Math.Clamp((int)MathF.Floor(u), 0, tw - 1);
                var s = ((ty * tw) + tx) * 4;
                var a = src[s + 3] * ta;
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
        var (x0, y0, x1, y1) = Cover(area);
        _clip = (x0, y0, Math.Max(x0, x1), Math.Max(y0, y1));
    }

    public void PopClip() => _clip = _clips.Count > 0 ? _clips.Pop() : (0, 0, Width, Height);

    public Texture2D ReadPixels(Rect area)
    {
        var x0 = Math.Clamp((int)MathF.Round(area.X), 0, Width);
        var y0 = Math.Clamp((int)MathF.Round(area.Y), 0, Height);
        var x1 = Math.Clamp((int)MathF.Round(area.XMax), x0, Width);
        var y1 = Math.Clamp((int)MathF.Round(area.YMax), y0, Height);
        var w = Math.Max(1, x1 - x0);
        var h = Math.Max(1, y1 - y0);
        var tex = new Texture2D(w, h) { Name = "Screen" };
        var dst = tex.RawData;
        for (var row = 0; row < y1 - y0; row++)
        {
            _pixels.AsSpan((((y0 + row) * Width) + x0) * 4, (x1 - x0) * 4).CopyTo(dst[(row * w * 4)..]);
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
        var x0 = Math.Max(_clip.X0, (int)MathF.Ceiling(r.X - 0.5f));
        var y0 = Math.Max(_clip.Y0, (int)MathF.Ceiling(r.Y - 0.5f));
        var x1 = Math.Min(_clip.X1, (int)MathF.Ceiling(r.XMax - 0.5f));
        var y1 = Math.Min(_clip.Y1, (int)MathF.Ceiling(r.YMax - 0.5f));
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
        if (oa <= 0f)
        {
            return;
        }

        _pixels[i] = (byte)((((r * sa) + (_pixels[i] * da * (1f - sa))) / oa) + 0.5f);
        _pixels[i + 1] = (byte)((((g * sa) + (_pixels[i + 1] * da * (1f - sa))) / oa) + 0.5f);
        _pixels[i + 2] = (byte)((((b * sa) + (_pixels[i + 2] * da * (1f - sa))) / oa) + 0.5f);
        _pixels[i + 3] = (byte)((oa * 255f) + 0.5f);
    }
}
