namespace App;

/// <summary>
/// The window's icon, drawn here so the package needs no picture file: the sliding puzzle itself,
/// a 3 x 3 board of rounded tiles in the game's orange with the last cell empty.
/// </summary>
internal static class GameIcon
{
    public const int Size = 64;

    /// <summary>RGBA pixels, rows top to bottom.</summary>
    public static byte[] Pixels()
    {
        var rgba = new byte[Size * Size * 4];
        const int cell = Size / 3, gap = 2, radius = 5;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                int col = Math.Min(x / cell, 2), row = Math.Min(y / cell, 2);
                float lx = x - (col * cell) + 0.5f, ly = y - (row * cell) + 0.5f;
                var inside = col != 2 || row != 2 ? Coverage(lx, ly, gap, cell - gap, radius) : 0f;

                // The board's dark ground behind the tiles, rounded at its own corners.
                var ground = Coverage(x + 0.5f, y + 0.5f, 0, Size, radius + 2);
                var (r, g, b) = inside > 0 ? Mix((0x1B, 0x28, 0x38), (0xF3, 0x9C, 0x12), inside) : (0x1B, 0x28, 0x38);
                var i = ((y * Size) + x) * 4;
                rgba[i] = (byte)r;
                rgba[i + 1] = (byte)g;
                rgba[i + 2] = (byte)b;
                rgba[i + 3] = (byte)MathF.Round(ground * 255);
            }
        }

        return rgba;
    }

    private static (int, int, int) Mix((int R, int G, int B) a, (int R, int G, int B) b, float t) =>
        ((int)(a.R + ((b.R - a.R) * t)), (int)(a.G + ((b.G - a.G) * t)), (int)(a.B + ((b.B - a.B) * t)));

    // How much of a pixel at (x, y) a square from lo to hi with rounded corners covers.
    private static float Coverage(float x, float y, float lo, float hi, float radius)
    {
        float cx = Math.Clamp(x, lo + radius, hi - radius), cy = Math.Clamp(y, lo + radius, hi - radius);
        var d = MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy)));
        var edge = Math.Min(Math.Min(x - lo, hi - x), Math.Min(y - lo, hi - y));
        return Math.Clamp(Math.Min(radius - d + 0.5f, edge + 0.5f), 0f, 1f);
    }
}
