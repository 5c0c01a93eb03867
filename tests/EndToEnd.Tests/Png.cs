using Platform.Engine;

namespace EndToEnd.Tests;

/// <summary>A decoded screenshot with pixel helpers.</summary>
public sealed class Png
{
    private readonly byte[] _pixels;

    public Png(string path)
    {
        var image = Texture2D.Decode(File.ReadAllBytes(path), path);
        Width = image.Width;
        Height = image.Height;
        _pixels = image.RawData.ToArray();
    }

    public int Width { get; }

    public int Height { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            var i = ((y * Width) + x) * 4;
            return (_pixels[i], _pixels[i + 1], _pixels[i + 2]);
        }
    }

    /// <summary>Number of pixels in the rectangle whose colour differs from the given one by more than the tolerance.</summary>
    public int CountDifferent(int x0, int y0, int w, int h, (byte R, byte G, byte B) from, int tolerance = 24)
    {
        var count = 0;
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                var p = this[x, y];
                if (Math.Abs(p.R - from.R) + Math.Abs(p.G - from.G) + Math.Abs(p.B - from.B) > tolerance)
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>Number of pixels in the rectangle that differ from the same pixels of another picture by more than the tolerance.</summary>
    public int CountDifferent(int x0, int y0, int w, int h, Png other, int tolerance = 24)
    {
        var count = 0;
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                var (p, q) = (this[x, y], other[x, y]);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > tolerance)
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>Average colour of a rectangle.</summary>
    public (double R, double G, double B) Average(int x0, int y0, int w, int h)
    {
        double r = 0, g = 0, b = 0;
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                var p = this[x, y];
                r += p.R;
                g += p.G;
                b += p.B;
            }
        }

        var n = (double)w * h;
        return (r / n, g / n, b / n);
    }
}
