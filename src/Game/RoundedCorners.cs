using System.Numerics;
using Platform.Engine;

/// <summary>
/// A white rectangle with rounded corners for buttons and panels to slice and tint with their
/// colour (an image's Type "Sliced"): drawn once per radius for the running game.
/// </summary>
public static class RoundedCorners
{
    public const int MaxRadius = 64;

    /// <summary>The sprite for a corner radius in canvas units (1 to <see cref="MaxRadius"/>).</summary>
    public static Sprite Sprite(int radius)
    {
        radius = Math.Clamp(radius, 1, MaxRadius);
        var made = Engine.Current.State<Made>().Sprites;
        if (made.TryGetValue(radius, out var sprite))
        {
            return sprite;
        }

        // Two pixels of straight edge between the corners: the slices stretch them.
        var size = (radius * 2) + 2;
        var texture = new Texture2D(size, size) { Name = "Rounded corners " + radius };
        var pixels = new Color32[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Distance from the centre of the nearest corner's circle, for pixels in a corner square.
                var cx = x < radius ? radius - (x + 0.5f) : x >= size - radius ? x + 0.5f - (size - radius) : 0f;
                var cy = y < radius ? radius - (y + 0.5f) : y >= size - radius ? y + 0.5f - (size - radius) : 0f;
                var d = MathF.Sqrt((cx * cx) + (cy * cy));
                var alpha = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                pixels[(y * size) + x] = new Color32(255, 255, 255, (byte)MathF.Round(alpha * 255));
            }
        }

        texture.SetPixels32(pixels);
        texture.Apply();
        sprite = new Sprite(texture, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(radius, radius, radius, radius)) { Name = texture.Name };
        made[radius] = sprite;
        return sprite;
    }

    private sealed class Made
    {
        public readonly Dictionary<int, Sprite> Sprites = [];
    }
}
