/*
 * Draws a set of pictures with SkiaSharp and yields them as PNG bytes with their content paths.
 * All requests each bitmap in turn and gives it to Encode, which disposes it. Puzzle and Backdrop
 * both go through Landscape, which paints sky and sun, then hands one Rng to the painter of the
 * theme's scene. Each draw advances that Rng, so adding, removing or reordering one changes what
 * follows in the same picture. Shapes are painted back to front, and positions are fractions of
 * the canvas, so a scene fits both the square and the portrait format.
 */
using SkiaSharp;

namespace GameTool.Generate;

/// <summary>
/// The game's pictures, drawn here from code so the content carries no third-party art: one
/// puzzle picture per stage of each theme, a portrait backdrop per theme, and a rounded panel.
/// The same build always draws the same pixels (a fixed generator per picture, no clock, no fonts).
/// </summary>
internal static class ContentArt
{
    public const int PictureSize = 512;
    public const int BackdropWidth = 540;
    public const int BackdropHeight = 960;
    /// <summary>
    /// Landscape and SkyFor treat any number other than 1 and 2 as the third theme, so raising this
    /// alone yields more deserts in the same colour range.
    /// </summary>
    public const int Themes = 3;
    /// <summary>
    /// SkyFor divides by 9 and Landscape places the sun modulo 10, both tied to ten stages; carry a
    /// change here over to them.
    /// </summary>
    public const int StagesPerTheme = 10;

    public static string PuzzlePath(int theme, int stage) => $"Art/Puzzles/{theme}-{stage:D2}.png";

    public static string BackdropPath(int theme) => $"Art/Themes/Theme{theme}.png";

    public const string PanelPath = "Art/UI/Panel.png";

    /// <summary>Every picture as (content path, PNG bytes).</summary>
    public static IEnumerable<(string Path, byte[] Bytes)> All()
    {
        // A picture is drawn only when the caller asks for the next item, and enumerating again
        // draws it again. The result is 3 * (1 + 10) + 1 = 34 entries. Their paths must differ,
        // because GeneratedContent adds them to a dictionary that throws on a duplicate key.
        for (var theme = 1; theme <= Themes; theme++)
        {
            yield return (BackdropPath(theme), Encode(Backdrop(theme)));
            for (var stage = 1; stage <= StagesPerTheme; stage++)
            {
                yield return (PuzzlePath(theme, stage), Encode(Puzzle(theme, stage)));
            }
        }

        yield return (PanelPath, Encode(Panel()));
    }

    /// <summary>
    /// The caller owns the returned bitmap and must dispose it; only the canvas is released here.
    /// </summary>
    public static SKBitmap Puzzle(int theme, int stage)
    {
        var bitmap = new SKBitmap(new SKImageInfo(PictureSize, PictureSize, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var canvas = new SKCanvas(bitmap);
        Landscape(canvas, theme, stage, PictureSize, PictureSize);
        return bitmap;
    }

    /// <summary>The theme's landscape at dusk, darkened toward the bottom so white text reads on it.</summary>
    public static SKBitmap Backdrop(int theme)
    {
        var bitmap = new SKBitmap(new SKImageInfo(BackdropWidth, BackdropHeight, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var canvas = new SKCanvas(bitmap);
        // Stage 8 has phase 7/9 = 0.78, past the 0.75 limit in SkyFor, so the sky is dim and the
        // disc is the pale one. The seed equals that of the theme's puzzle 8, so this is the same
        // scene laid out in portrait.
        Landscape(canvas, theme, 8, BackdropWidth, BackdropHeight);
        using var shade = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(
                new SKPoint(0, 0), new SKPoint(0, BackdropHeight),
                [new SKColor(8, 12, 24, 120), new SKColor(8, 12, 24, 60), new SKColor(8, 12, 24, 200)],
                [0f, 0.4f, 1f], SKShaderTileMode.Clamp),
        };
        // The shade goes over the finished landscape. It is thinnest (alpha 60) at y = 0.4 * 960 =
        // 384 and strongest (200) at the bottom.
        canvas.DrawRect(0, 0, BackdropWidth, BackdropHeight, shade);
        return bitmap;
    }

    /// <summary>A white rounded rectangle with a soft rim, tinted by the images that use it.</summary>
    public static SKBitmap Panel()
    {
        const int size = 64;
        var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        using var fill = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 235) };
        canvas.DrawRoundRect(new SKRect(2, 2, size - 2, size - 2), 14, 14, fill);
        using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = new SKColor(255, 255, 255, 255) };
        // A stroke is centred on its outline: 3 wide at an inset of 3.5 covers 2 to 5, so its
        // outer edge meets that of the fill.
        canvas.DrawRoundRect(new SKRect(3.5f, 3.5f, size - 3.5f, size - 3.5f), 12, 12, rim);
        return bitmap;
    }

    /// <summary>
    /// Takes over the bitmap and disposes it even when encoding throws, so callers must not use it
    /// afterwards. The bytes are copied out before the native data is released.
    /// </summary>
    public static byte[] Encode(SKBitmap bitmap)
    {
        using (bitmap)
        {
            using var image = SKImage.FromBitmap(bitmap);
            using var data = image.Encode(SKEncodedImageFormat.Png, 100);
            return data.ToArray();
        }
    }

    private static void Landscape(SKCanvas canvas, int theme, int stage, int w, int h)
    {
        // Theme and stage alone set the seed, not the canvas size. Themes differ by at most 2 *
        // 7919 = 15838, less than one stage step of 104729, so no two theme and stage pairs share
        // a seed.
        var rng = new Rng((uint)((theme * 7919) + (stage * 104729)));
        var sky = SkyFor(theme, stage);
        using (var paint = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h * 0.7f), [sky.Top, sky.Bottom], SKShaderTileMode.Clamp),
        })
        {
            canvas.DrawRect(0, 0, w, h, paint);
        }

        // The sun (or the moon late in a theme) wanders across the sky from stage to stage.
        var sunX = w * (0.15f + (0.7f * ((stage * 37) % 10) / 9f));
        var sunY = h * (0.12f + (0.05f * (stage % 3)));
        var sunR = Math.Min(w, h) * (0.07f + (0.01f * (stage % 4)));
        Sun(canvas, sunX, sunY, sunR, sky.Sun);
        switch (theme)
        {
            case 1:
                Forest(canvas, rng, stage, w, h);
                break;
            case 2:
                Ocean(canvas, rng, stage, w, h);
                break;
            default:
                Desert(canvas, rng, stage, w, h);
                break;
        }
    }

    private readonly record struct Sky(SKColor Top, SKColor Bottom, SKColor Sun);

    /// <summary>The time of day moves on with the stage: morning, noon, dusk, night.</summary>
    private static Sky SkyFor(int theme, int stage)
    {
        var hueShift = theme switch { 1 => 0f, 2 => -20f, _ => 25f };
        // Runs from 0 at stage 1 to 1 at stage 10. For theme 1 that takes the top hue from 210 to
        // 170, the bottom hue from 190 to 340 and the lightness from 62 to 32.
        var phase = (stage - 1) / 9f;
        var topHue = 210f + hueShift - (phase * 40f);
        var bottomHue = 190f + hueShift + (phase * 150f);
        var light = 62f - (phase * 30f);
        var top = SKColor.FromHsl(Wrap(topHue), 70f, light);
        var bottom = SKColor.FromHsl(Wrap(bottomHue), 80f, Math.Min(light + 18f, 85f));
        // Stage 7 (phase 0.67) still gets a warm sun; from stage 8 on (0.78) the disc is a pale
        // moon.
        var sun = phase < 0.75f ? SKColor.FromHsl(Wrap(45f - (phase * 30f)), 100f, 62f) : new SKColor(236, 240, 255);
        return new Sky(top, bottom, sun);
    }

    /// <summary>
    /// The C# remainder keeps the sign of the dividend, hence the added turn: -20 becomes 340.
    /// Theme 3 at stage 10 reaches a bottom hue of 365, which becomes 5.
    /// </summary>
    private static float Wrap(float hue) => ((hue % 360f) + 360f) % 360f;

    private static void Sun(SKCanvas canvas, float x, float y, float r, SKColor color)
    {
        // The halo fades to alpha 0 exactly at the edge of the circle it fills, so no rim shows.
        using var glow = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r * 2.6f, [color.WithAlpha(150), color.WithAlpha(0)], SKShaderTileMode.Clamp),
        };
        canvas.DrawCircle(x, y, r * 2.6f, glow);
        using var disc = new SKPaint { IsAntialias = true, Color = color };
        canvas.DrawCircle(x, y, r, disc);
    }

    /// <summary>A band of rolling ground from a baseline down to the bottom.</summary>
    private static void Hills(SKCanvas canvas, Rng rng, float w, float h, float baseline, float amplitude, SKColor color, int bumps)
    {
        // The outline is closed along the bottom, so a band hides what was painted below its
        // ridge; far bands must come first.
        using var path = new SKPath();
        path.MoveTo(0, h);
        path.LineTo(0, baseline);
        // The only random draw of a band. The number of points depends on the width, but it does
        // not affect later draws.
        var phase = rng.Next() * MathF.PI * 2f;
        for (var x = 0; x <= (int)w; x += 8)
        {
            var t = x / w;
            // Y grows downward, so subtracting raises the ground. The last factor stays between
            // 0.2 and 1, which makes the bumps uneven and keeps the ridge within one amplitude of
            // the baseline. A bump is half a sine wave.
            var y = baseline - (amplitude * MathF.Sin((t * bumps * MathF.PI) + phase) * (0.6f + (0.4f * MathF.Sin((t * 3.1f) + phase))));
            path.LineTo(x, y);
        }

        path.LineTo(w, h);
        path.Close();
        using var paint = new SKPaint { IsAntialias = true, Color = color };
        canvas.DrawPath(path, paint);
    }

    private static void Forest(SKCanvas canvas, Rng rng, int stage, int w, int h)
    {
        var green = 110f + (stage * 4f);
        Hills(canvas, rng, w, h, h * 0.55f, h * 0.06f, SKColor.FromHsl(green + 20f, 35f, 45f), 3);
        Hills(canvas, rng, w, h, h * 0.68f, h * 0.05f, SKColor.FromHsl(green, 50f, 34f), 4);
        // A river from the later stages on, a lake before that.
        using var water = new SKPaint { IsAntialias = true, Color = new SKColor(90, 170, 230, 220) };
        if (stage >= 5)
        {
            using var river = new SKPath();
            river.MoveTo(w * 0.45f, h * 0.62f);
            // The left bank runs down and the right bank comes back up; the river widens from 0.05
            // of the canvas at the far end to 0.3 at the bottom, which gives depth.
            river.CubicTo(w * 0.3f, h * 0.75f, w * 0.7f, h * 0.85f, w * 0.35f, h);
            river.LineTo(w * 0.65f, h);
            river.CubicTo(w * 0.9f, h * 0.82f, w * 0.45f, h * 0.75f, w * 0.5f, h * 0.62f);
            river.Close();
            canvas.DrawPath(river, water);
        }
        else
        {
            canvas.DrawOval(new SKRect(w * 0.2f, h * 0.8f, w * 0.7f, h * 0.9f), water);
        }

        var trees = 5 + stage;
        for (var i = 0; i < trees; i++)
        {
            var x = rng.Range(-0.05f, 1.05f) * w;
            var y = rng.Range(0.62f, 0.9f) * h;
            // Lower on the canvas means nearer and larger: the first factor is 0.067 at y = 0.62 h
            // and 0.095 at 0.9 h, before the random scale.
            var size = (0.06f + (0.1f * ((y / h) - 0.55f))) * h * rng.Range(0.9f, 1.5f);
            Pine(canvas, x, y, size, SKColor.FromHsl(green - 10f + rng.Range(-12f, 12f), 55f, rng.Range(18f, 30f)));
        }

        // Painted after the trees so that near ground can cover the feet of the lowest ones, and
        // before the flowers that stand on it.
        Hills(canvas, rng, w, h, h * 0.9f, h * 0.03f, SKColor.FromHsl(green - 15f, 60f, 26f), 2);
        var flowers = 6 + (stage * 2);
        for (var i = 0; i < flowers; i++)
        {
            var x = rng.Range(0f, 1f) * w;
            var y = rng.Range(0.9f, 0.99f) * h;
            using var petal = new SKPaint { IsAntialias = true, Color = SKColor.FromHsl(rng.Range(0f, 360f), 85f, 62f) };
            canvas.DrawCircle(x, y, h * 0.012f, petal);
        }

    }

    private static void Pine(SKCanvas canvas, float x, float y, float size, SKColor color)
    {
        using var trunk = new SKPaint { IsAntialias = true, Color = new SKColor(92, 60, 38) };
        canvas.DrawRect(x - (size * 0.06f), y - (size * 0.2f), size * 0.12f, size * 0.25f, trunk);
        using var leaves = new SKPaint { IsAntialias = true, Color = color };
        for (var tier = 0; tier < 3; tier++)
        {
            // Tiers overlap so that no gap shows: above y they span 0.15 to 0.55, 0.45 to 0.9 and
            // 0.75 to 1.25 of size. The tree is therefore taller than size.
            var top = y - (size * (0.55f + (0.35f * tier)));
            var bottom = y - (size * (0.15f + (0.3f * tier)));
            var half = size * (0.38f - (0.08f * tier));
            using var path = new SKPath();
            path.MoveTo(x, top);
            path.LineTo(x + half, bottom);
            path.LineTo(x - half, bottom);
            path.Close();
            canvas.DrawPath(path, leaves);
        }
    }

    private static void Ocean(SKCanvas canvas, Rng rng, int stage, int w, int h)
    {
        var horizon = h * 0.5f;
        var bands = 5;
        for (var i = 0; i < bands; i++)
        {
            // Goes from 0 at the horizon to 1 at the front. Each band is filled to the bottom and
            // covers part of the one before, so the order matters. There must be at least two
            // bands, or this becomes 0/0.
            var t = i / (float)(bands - 1);
            var color = SKColor.FromHsl(200f + (stage * 3f) - (t * 15f), 70f, 48f - (t * 22f));
            Waves(canvas, rng, w, h, horizon + (t * h * 0.45f), h * (0.01f + (0.012f * t)), 6 + i, color);
        }

        // An island with a palm, a boat, fish under the surface.
        using (var sand = new SKPaint { IsAntialias = true, Color = new SKColor(236, 206, 140) })
        {
            var ix = rng.Range(0.15f, 0.85f) * w;
            canvas.DrawOval(new SKRect(ix - (w * 0.14f), horizon - (h * 0.03f), ix + (w * 0.14f), horizon + (h * 0.03f)), sand);
            using var palm = new SKPaint { IsAntialias = true, Color = new SKColor(40, 130, 70), StrokeWidth = w * 0.015f, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round };
            canvas.DrawLine(ix, horizon - (h * 0.02f), ix + (w * 0.02f), horizon - (h * 0.14f), palm);
            for (var leaf = 0; leaf < 5; leaf++)
            {
                // The angles run from 180 to 324 degrees, where the sine is zero or negative;
                // subtracting it lowers the tips, so the fronds droop. Leaf 0 points straight
                // left.
                var angle = (leaf / 5f * MathF.PI) + MathF.PI;
                canvas.DrawLine(ix + (w * 0.02f), horizon - (h * 0.14f), ix + (w * 0.02f) + (MathF.Cos(angle) * w * 0.08f), horizon - (h * 0.14f) - (MathF.Sin(angle) * h * 0.04f), palm);
            }
        }

        // Left end of the hull, which is 0.16 wide, so the right end stays within 0.96 of the
        // canvas.
        var bx = rng.Range(0.1f, 0.8f) * w;
        var by = horizon + (h * 0.12f);
        using (var hull = new SKPaint { IsAntialias = true, Color = new SKColor(150, 70, 40) })
        using (var sail = new SKPaint { IsAntialias = true, Color = SKColor.FromHsl((stage * 36f) % 360f, 80f, 85f) })
        using (var path = new SKPath())
        {
            path.MoveTo(bx, by);
            path.LineTo(bx + (w * 0.16f), by);
            path.LineTo(bx + (w * 0.13f), by + (h * 0.035f));
            path.LineTo(bx + (w * 0.03f), by + (h * 0.035f));
            path.Close();
            canvas.DrawPath(path, hull);
            using var sailPath = new SKPath();
            sailPath.MoveTo(bx + (w * 0.08f), by - (h * 0.16f));
            sailPath.LineTo(bx + (w * 0.08f), by - (h * 0.01f));
            sailPath.LineTo(bx + (w * 0.15f), by - (h * 0.01f));
            sailPath.Close();
            canvas.DrawPath(sailPath, sail);
        }

        var fish = 3 + stage;
        for (var i = 0; i < fish; i++)
        {
            var x = rng.Range(0.05f, 0.95f) * w;
            var y = rng.Range(0.72f, 0.96f) * h;
            var size = w * rng.Range(0.03f, 0.05f);
            // 1 puts the tail on the left, so the fish faces right; -1 mirrors it. The tail begins
            // inside the body, at 0.8 of size, so the two join.
            var left = rng.Next() < 0.5f ? -1f : 1f;
            using var body = new SKPaint { IsAntialias = true, Color = SKColor.FromHsl(rng.Range(0f, 60f) + ((i % 2) * 280f), 90f, 60f) };
            canvas.DrawOval(new SKRect(x - size, y - (size * 0.5f), x + size, y + (size * 0.5f)), body);
            using var tail = new SKPath();
            tail.MoveTo(x - (left * size * 0.8f), y);
            tail.LineTo(x - (left * size * 1.5f), y - (size * 0.5f));
            tail.LineTo(x - (left * size * 1.5f), y + (size * 0.5f));
            tail.Close();
            canvas.DrawPath(tail, body);
        }
    }

    private static void Waves(SKCanvas canvas, Rng rng, float w, float h, float baseline, float amplitude, int count, SKColor color)
    {
        using var path = new SKPath();
        path.MoveTo(0, h);
        path.LineTo(0, baseline);
        var phase = rng.Next() * MathF.PI * 2f;
        for (var x = 0; x <= (int)w; x += 4)
        {
            // Here count means full waves, while the bumps of Hills are half waves.
            path.LineTo(x, baseline + (amplitude * MathF.Sin((x / w * count * MathF.PI * 2f) + phase)));
        }

        path.LineTo(w, h);
        path.Close();
        using var paint = new SKPaint { IsAntialias = true, Color = color };
        canvas.DrawPath(path, paint);
    }

    private static void Desert(SKCanvas canvas, Rng rng, int stage, int w, int h)
    {
        var sand = 32f + (stage * 1.5f);
        var pyramids = 1 + (stage % 3);
        for (var i = 0; i < pyramids; i++)
        {
            var x = rng.Range(0.15f, 0.85f) * w;
            var size = rng.Range(0.16f, 0.26f) * w;
            var baseY = h * 0.6f;
            using var lit = new SKPaint { IsAntialias = true, Color = SKColor.FromHsl(sand + 6f, 60f, 62f) };
            using var dark = new SKPaint { IsAntialias = true, Color = SKColor.FromHsl(sand, 55f, 42f) };
            using var left = new SKPath();
            // Both faces share the edge from the tip to a point right of the middle, so they meet
            // without a gap: the lit base is 1.2 of size wide, the dark one 0.8.
            left.MoveTo(x, baseY - size);
            left.LineTo(x - size, baseY);
            left.LineTo(x + (size * 0.2f), baseY);
            left.Close();
            canvas.DrawPath(left, lit);
            using var right = new SKPath();
            right.MoveTo(x, baseY - size);
            right.LineTo(x + (size * 0.2f), baseY);
            right.LineTo(x + size, baseY);
            right.Close();
            canvas.DrawPath(right, dark);
        }

        Hills(canvas, rng, w, h, h * 0.62f, h * 0.04f, SKColor.FromHsl(sand + 4f, 65f, 58f), 2);
        Hills(canvas, rng, w, h, h * 0.74f, h * 0.06f, SKColor.FromHsl(sand, 70f, 50f), 3);
        // Integer division: 2 cacti at stage 1, 3 at stages 2 and 3, 7 at stage 10.
        var cacti = 2 + (stage / 2);
        for (var i = 0; i < cacti; i++)
        {
            var x = rng.Range(0.05f, 0.95f) * w;
            var y = rng.Range(0.78f, 0.95f) * h;
            // Arguments are evaluated left to right, so the height is drawn from the generator
            // before the hue; keep that order when splitting the call.
            Cactus(canvas, x, y, h * rng.Range(0.08f, 0.14f), SKColor.FromHsl(120f + rng.Range(-15f, 15f), 45f, 32f));
        }

        Hills(canvas, rng, w, h, h * 0.93f, h * 0.025f, SKColor.FromHsl(sand - 4f, 70f, 40f), 4);
        var birds = stage;
        using var bird = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(2f, w * 0.005f), Color = new SKColor(40, 30, 30), StrokeCap = SKStrokeCap.Round };
        for (var i = 0; i < birds; i++)
        {
            var x = rng.Range(0.1f, 0.9f) * w;
            var y = rng.Range(0.18f, 0.4f) * h;
            var s = w * rng.Range(0.015f, 0.03f);
            using var path = new SKPath();
            path.MoveTo(x - s, y - (s * 0.4f));
            path.QuadTo(x - (s * 0.5f), y - (s * 0.8f), x, y);
            path.QuadTo(x + (s * 0.5f), y - (s * 0.8f), x + s, y - (s * 0.4f));
            canvas.DrawPath(path, bird);
        }
    }

    private static void Cactus(SKCanvas canvas, float x, float y, float height, SKColor color)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = color };
        var arm = height * 0.18f;
        canvas.DrawRoundRect(new SKRect(x - arm, y - height, x + arm, y), arm, arm, paint);
        canvas.DrawRoundRect(new SKRect(x - (arm * 3.2f), y - (height * 0.7f), x - (arm * 1.6f), y - (height * 0.35f)), arm * 0.8f, arm * 0.8f, paint);
        // The bar ends 0.8 arms from the middle, inside the trunk, whose edge is at 1 arm, so the
        // parts join. The right side mirrors this, 0.15 of the height further up.
        canvas.DrawRect(x - (arm * 3.2f), y - (height * 0.45f), arm * 2.4f, arm * 0.9f, paint);
        canvas.DrawRoundRect(new SKRect(x + (arm * 1.6f), y - (height * 0.85f), x + (arm * 3.2f), y - (height * 0.5f)), arm * 0.8f, arm * 0.8f, paint);
        canvas.DrawRect(x + (arm * 0.8f), y - (height * 0.6f), arm * 2.4f, arm * 0.9f, paint);
    }

    /// <summary>A small fixed generator (xorshift), so pictures do not depend on the runtime's.</summary>
    private sealed class Rng(uint seed)
    {
        /// <summary>
        /// A zero state would stay zero, since shifting and xoring 0 gives 0; a nonzero state never
        /// reaches it. This is a class, so painters given the same instance continue one sequence.
        /// </summary>
        private uint _state = seed == 0 ? 0x9E3779B9u : seed;

        /// <summary>A float in [0, 1).</summary>
        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            // The upper 24 bits over 2^24 = 16777216. A float holds 24 bits exactly, so the result
            // cannot round up to 1.
            return (_state >> 8) / 16777216f;
        }

        public float Range(float min, float max) => min + ((max - min) * Next());
    }
}
