using SkiaSharp;
using StbImageWriteSharp;

namespace Platform.Engine;

/// <summary>
/// A 2D texture whose pixels live in memory (RGBA32) and can be read and written. Coordinates
/// follow the engine convention: (0, 0) is the bottom-left pixel. A drawing backend that needs a
/// GPU copy uploads it lazily and again after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    // Rows are stored top row first, the order of PNG files and GPU uploads.
    private byte[] _pixels;
    private int _width;
    private int _height;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32)
    {
        CheckSize(width, height);
        _width = width;
        _height = height;
        Format = format;
        _pixels = new byte[width * height * 4];
    }

    public override int Width => _width;

    public override int Height => _height;

    public TextureFormat Format { get; private set; }

    /// <summary>Name of the pixel format ("RGBA32", "RGB24", ...).</summary>
    public string FormatName => Format.ToString();

    /// <summary>Whether the pixels stay readable from code (always, here).</summary>
    public bool IsReadable => true;

    /// <summary>Bumped by every change that a GPU copy must follow.</summary>
    public int Version { get; private set; }

    /// <summary>The pixels as RGBA bytes, top row first. Call <see cref="Apply"/> after writing.</summary>
    public Span<byte> RawData => _pixels;

    /// <summary>The pixel array itself (top row first), for the software renderer.</summary>
    internal byte[] PixelArray => _pixels;

    /// <summary>Set by the drawing backend that holds a GPU copy of this texture.</summary>
    internal object? BackendHandle { get; set; }

    /// <summary>Decodes a PNG (or JPEG, BMP, GIF, WebP) into a new texture; damaged or oversized data throws InvalidDataException naming it.</summary>
    public static Texture2D Decode(byte[] data, string name = "")
    {
        var tex = new Texture2D(1, 1) { Name = name };
        tex.LoadImageOrThrow(data);
        return tex;
    }

    /// <summary>Replaces size and pixels with a decoded image; false when the data is no image.</summary>
    public bool LoadImage(byte[] data)
    {
        try
        {
            LoadImageOrThrow(data);
            return true;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }

    // Skia's codecs (libpng, libjpeg-turbo, ...) check their input and report the size before
    // decoding, so a file claiming a huge image is refused before anything is allocated.
    private void LoadImageOrThrow(byte[] data)
    {
        using var skData = SKData.CreateCopy(data);
        using var codec = SKCodec.Create(skData)
            ?? throw new InvalidDataException($"Texture '{Name}': the data is not a readable image.");
        var (w, h) = (codec.Info.Width, codec.Info.Height);
        if (w <= 0 || h <= 0)
        {
            throw new InvalidDataException($"Texture '{Name}': the image claims a size of {w}x{h}.");
        }

        if (w > ReadLimits.MaxImageSide || h > ReadLimits.MaxImageSide || (long)w * h > ReadLimits.MaxImagePixels)
        {
            throw new InvalidDataException($"Texture '{Name}': {w}x{h} pixels is over the limit ({ReadLimits.MaxImageSide} a side, {ReadLimits.MaxImagePixels} in all).");
        }

        var pixels = new byte[w * h * 4];
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        SKCodecResult result;
        unsafe
        {
            fixed (byte* p = pixels)
            {
                result = codec.GetPixels(info, (nint)p);
            }
        }

        if (result != SKCodecResult.Success)
        {
            throw new InvalidDataException($"Texture '{Name}': the image data is damaged ({result}).");
        }

        _width = w;
        _height = h;
        _pixels = pixels;
        Format = codec.Info.AlphaType == SKAlphaType.Opaque ? TextureFormat.RGB24 : TextureFormat.RGBA32;
        Version++;
    }

    // About 75 ns per pixel on the machines this was measured on, in thousandths of a tick.
    private const long EncodeTicksPerPixel = 750;

    /// <summary>The pixels as a PNG file.</summary>
    public byte[] EncodeToPNG()
    {
        // Encoding cannot be stopped once started (8192 x 8192 takes seconds): a script's call
        // must have the time for it first.
        Platform.Lua.LuaHost.Calling?.EnsureTimeLeft(TimeSpan.FromTicks((long)_width * _height * EncodeTicksPerPixel / 1000));
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(_pixels, _width, _height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public void Reinitialize(int width, int height)
    {
        CheckSize(width, height);
        _width = width;
        _height = height;
        _pixels = new byte[width * height * 4];
        Version++;
    }

    /// <summary>Widest or tallest texture that can be made, in pixels.</summary>
    public const int MaxSide = 16384;

    // Sizes can come from scripts: a side over the cap would overflow width * height * 4.
    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a size from 1 to {MaxSide} a side, not {width}x{height}.");
        }
    }

    /// <summary>Tells the backend the pixels changed.</summary>
    public void Apply() => Version++;

    public Color32 GetPixel32(int x, int y)
    {
        var i = Index(x, y);
        return new Color32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public Color GetPixel(int x, int y) => GetPixel32(x, y).ToColor();

    public void SetPixel(int x, int y, Color32 color)
    {
        var i = Index(x, y);
        _pixels[i] = color.R;
        _pixels[i + 1] = color.G;
        _pixels[i + 2] = color.B;
        _pixels[i + 3] = color.A;
    }

    public void SetPixel(int x, int y, Color color) => SetPixel(x, y, (Color32)color);

    /// <summary>All pixels, bottom row first, left to right.</summary>
    public Color32[] GetPixels32()
    {
        var result = new Color32[_width * _height];
        for (var y = 0; y < _height; y++)
        {
            for (var x = 0; x < _width; x++)
            {
                result[(y * _width) + x] = GetPixel32(x, y);
            }
        }

        return result;
    }

    /// <summary>Writes all pixels, bottom row first, left to right.</summary>
    public void SetPixels32(Color32[] colors)
    {
        if (colors.Length != _width * _height)
        {
            throw new ArgumentException($"Expected {_width * _height} pixels for {_width}x{_height}, got {colors.Length}.", nameof(colors));
        }

        for (var y = 0; y < _height; y++)
        {
            for (var x = 0; x < _width; x++)
            {
                SetPixel(x, y, colors[(y * _width) + x]);
            }
        }
    }

    public Color[] GetPixels() => Array.ConvertAll(GetPixels32(), c => c.ToColor());

    public void SetPixels(Color[] colors) => SetPixels32(Array.ConvertAll(colors, c => (Color32)c));

    /// <summary>
    /// Copies a rectangle of the active render target, or of the drawn screen when none is active
    /// (pixels from the bottom-left corner, y up), into this texture with its bottom-left corner
    /// at (destX, destY); parts outside either are left out. Call <see cref="Apply"/> afterwards,
    /// as after any pixel write.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        var shot = Screen.ReadActiveTarget(source);
        for (var y = 0; y < shot.Height; y++)
        {
            for (var x = 0; x < shot.Width; x++)
            {
                var tx = destX + x;
                var ty = destY + y;
                if ((uint)tx < (uint)_width && (uint)ty < (uint)_height)
                {
                    SetPixel(tx, ty, shot.GetPixel32(x, y));
                }
            }
        }
    }

    /// <summary>Sets every pixel to one colour.</summary>
    public void Fill(Color32 color)
    {
        var packed = color.Packed;
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(_pixels.AsSpan()).Fill(packed);
    }

    protected override void OnDestroyed()
    {
        // The backend notices IsDestroyed and frees its GPU copy.
        Version++;
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside {_width}x{_height} texture '{Name}'.");
        }

        return ((((_height - 1 - y) * _width) + x) * 4);
    }
}
