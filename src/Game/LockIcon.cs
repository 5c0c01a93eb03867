using System.Numerics;
using Platform.Engine;

/// <summary>A white padlock (a rounded body under a shackle) for locked stages to tint: drawn once for the running game.</summary>
public static class LockIcon
{
    public const int Width = 48;
    public const int Height = 60;

    public static Sprite Sprite()
    {
        var made = Engine.Current.State<Made>();
        if (made.Sprite is { } sprite)
        {
            return sprite;
        }

        var texture = new Texture2D(Width, Height) { Name = "Lock" };
        var pixels = new Color32[Width * Height];

        // Texture rows run bottom to top: the body fills the lower 34 rows, the shackle's ring the rest.
        const float bodyTop = 34f, ringX = Width / 2f, ringY = 36f, outer = 16f, inner = 9f;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                var body = Coverage(RoundedBox(px, py, 4f, 2f, Width - 4f, bodyTop, 6f));
                var d = MathF.Sqrt(((px - ringX) * (px - ringX)) + ((py - ringY) * (py - ringY)));
                var ring = py >= ringY ? Math.Min(Coverage(d - outer), Coverage(inner - d)) : 0f;

                // The shackle's legs run down into the body.
                var legs = py < ringY && py > bodyTop - 2 && (Math.Abs(px - ringX) is >= inner and <= outer) ? 1f : 0f;
                var alpha = Math.Max(body, Math.Max(ring, legs));
                pixels[(y * Width) + x] = new Color32(255, 255, 255, (byte)MathF.Round(alpha * 255));
            }
        }

        texture.SetPixels32(pixels);
        texture.Apply();
        made.Sprite = new Sprite(texture, new Rect(0, 0, Width, Height), new Vector2(0.5f, 0.5f)) { Name = "Lock" };
        return made.Sprite;
    }

    // A signed distance to a rounded box (negative inside).
    private static float RoundedBox(float x, float y, float left, float bottom, float right, float top, float radius)
    {
        float cx = (left + right) / 2, cy = (bottom + top) / 2;
        float hx = ((right - left) / 2) - radius, hy = ((top - bottom) / 2) - radius;
        float qx = Math.Abs(x - cx) - hx, qy = Math.Abs(y - cy) - hy;
        var outside = MathF.Sqrt((Math.Max(qx, 0) * Math.Max(qx, 0)) + (Math.Max(qy, 0) * Math.Max(qy, 0)));
        return outside + Math.Min(Math.Max(qx, qy), 0) - radius;
    }

    // How much of a pixel lies inside, from its signed distance.
    private static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    private sealed class Made
    {
        public Sprite? Sprite;
    }
}
