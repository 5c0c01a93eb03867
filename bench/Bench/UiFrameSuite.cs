/*
 * Times one UI scene drawn two ways, through the window host and through plain Raylib calls, and
 * prints the median, 90th percentile and ratio. Run has two roles: as parent it starts its own
 * executable again through Child for each side, and as child ("--side") it measures one side and
 * prints a TIMES line that the parent parses. BuildScene makes the scene for both sides; the
 * engine side renders it live, while the bare side first has ExtractScene flatten it into a draw
 * list. Measure times the frames of either side after an unrecorded warm-up.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Hosts;
using Platform.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Bench;

/// <summary>
/// Frame time of a UI scene (many sprites and strings) drawn by the window host, against a bare
/// Raylib program drawing the same quads and strings. Each side runs in its own process under the
/// same display; needs X (run under xvfb-run).
/// `dotnet run -c Release --project bench/Bench -- ui [frames] [--template content/UI/Main.prefab]`
/// </summary>
public static class UiFrameSuite
{
    private const int Width = 720;
    private const int Height = 1280;
    private const int Quads = 400;
    private const int Strings = 120;
    private const int FontSize = 24;
    /// <summary>
    /// Frames run untimed at the start of each child; every child is a new process, so each round
    /// pays for them again.
    /// </summary>
    private const int Warmup = 60;

    /// <summary>
    /// Latin, Cyrillic, Japanese, Korean and Chinese strings. The bare side collects its glyphs
    /// from the scene's own texts, so editing this list needs no second change there.
    /// </summary>
    private static readonly string[] Samples =
    [
        "Stage 12 complete", "Grüße aus Köln", "Привет, мир", "こんにちは世界", "안녕하세요 여러분", "你好，世界", "繁體中文測試", "Score: 123456",
    ];

    /// <summary>
    /// Returns 0 after a finished run and 2 without a display. The ratio and FPS targets are only
    /// printed and do not change the exit code.
    /// </summary>
    public static int Run(string[] args)
    {
        // Child role: the arguments stand in the order Child adds them, side, frame count, then
        // the optional template. A side other than "engine" runs the bare program.
        if (args.Length >= 3 && args[0] == "--side")
        {
            var frames = int.Parse(args[2], CultureInfo.InvariantCulture);
            var template = args.Length > 3 ? args[3] : null;
            var times = args[1] == "engine" ? RunEngine(frames, template) : RunBare(frames, template);
            // The invariant culture keeps the decimal point a point; a decimal comma would clash
            // with the comma between values.
            Console.WriteLine("TIMES " + string.Join(',', times.Select(t => t.ToString("F4", CultureInfo.InvariantCulture))));
            return 0;
        }

        if (Environment.GetEnvironmentVariable("DISPLAY") is null)
        {
            Console.Error.WriteLine("No DISPLAY: run under xvfb-run -a -s \"-screen 0 1600x1600x24\".");
            return 2;
        }

        string? templatePath = null;
        var rest = new List<string>();
        // "--template" takes the next argument as its path and may stand before or after the frame
        // count: "300 --template a.prefab" leaves only "300" in rest.
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--template" && i + 1 < args.Length)
            {
                templatePath = Path.GetFullPath(args[++i]);
            }
            else
            {
                rest.Add(args[i]);
            }
        }

        // The count is per child, so the default of 600 gives 1800 samples a side over the three
        // rounds.
        var count = rest.Count > 0 ? int.Parse(rest[0], CultureInfo.InvariantCulture) : 600;
        var what = templatePath is null ? $"{Quads} sprites + {Strings} strings of {FontSize} px" : $"window template {templatePath}";
        Console.WriteLine($"UI frame: {Width}x{Height}, {what}, {count} frames after {Warmup} warm-up, uncapped");

        // Alternate the sides so drift of the machine's load hits both alike.
        var bare = new List<double>();
        var engine = new List<double>();
        // Child waits for its process to end, so the two sides never run at the same time and
        // compete for the machine.
        for (var i = 0; i < 3; i++)
        {
            bare.AddRange(Child("bare", count, templatePath));
            engine.AddRange(Child("engine", count, templatePath));
        }

        // Times are milliseconds, so 1000 / time is FPS. With 4 ms bare and 5 ms for the host, the
        // ratio prints 1.25x and the host 200 FPS.
        var b = Median(bare);
        var e = Median(engine);
        Console.WriteLine($"bare Raylib : median {b:F3} ms/frame ({1000 / b:F0} FPS), p90 {P90(bare):F3} ms");
        Console.WriteLine($"window host : median {e:F3} ms/frame ({1000 / e:F0} FPS), p90 {P90(engine):F3} ms");
        Console.WriteLine($"ratio host/bare: {e / b:F2}x (target <= 1.3x); host FPS target >= 60: {(1000 / e >= 60 ? "met" : "NOT met")}");
        return 0;
    }

    /// <summary>
    /// Runs this program again as one side and returns its frame times in milliseconds. Only
    /// standard output is redirected, so the child's error output still reaches the console.
    /// </summary>
    private static double[] Child(string side, int frames, string? template)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // Started through dotnet, the process path is the dotnet executable itself, which needs
        // the assembly as its first argument; a native launcher does not.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            psi.ArgumentList.Add(typeof(UiFrameSuite).Assembly.Location);
        }

        foreach (var a in new[] { "ui", "--side", side, frames.ToString(CultureInfo.InvariantCulture) })
        {
            psi.ArgumentList.Add(a);
        }

        if (template is not null)
        {
            psi.ArgumentList.Add(template);
        }

        using var p = Process.Start(psi)!;
        // Read to the end before waiting: a child blocked on a full pipe would never exit if the
        // wait came first.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // Other lines the child prints are skipped. Without a TIMES line the run counts as failed,
        // and its exit code and whole output go into the exception.
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("TIMES ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"The {side} run printed no times (exit {p.ExitCode}): {output}");
        // Six is the length of "TIMES ", so "TIMES 3.1000,3.2000" becomes 3.1 and 3.2.
        return [.. line[6..].Split(',').Select(s => double.Parse(s, CultureInfo.InvariantCulture))];
    }

    /// <summary>
    /// BuildScene picks these with i % 4, so the length has to stay four. The last tint has alpha
    /// 0.8, which makes every fourth quad translucent.
    /// </summary>
    private static readonly Platform.Engine.Color[] Tints =
        [Platform.Engine.Color.White, new(1f, 0.5f, 0.5f, 1f), new(0.5f, 1f, 0.5f, 1f), new(0.5f, 0.5f, 1f, 0.8f)];

    /// <summary>
    /// A 64x64 gradient, red growing with x and green with y; the largest value is 63 * 4 = 252,
    /// which fits a byte. All quads share this one texture.
    /// </summary>
    private static Platform.Engine.Texture2D MakeTexture()
    {
        var tex = new Platform.Engine.Texture2D(64, 64) { Name = "sprite" };
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                tex.SetPixel(x, y, new Color32((byte)(x * 4), (byte)(y * 4), 160, 255));
            }
        }

        tex.Apply();
        return tex;
    }

    /// <summary>The scene both sides draw: a window template, or many sprites and strings.</summary>
    private static void BuildScene(Engine engine, string? template)
    {
        // A template replaces the generated sprites and strings entirely.
        if (template is not null)
        {
            var root = NodeTemplates.LoadTemplate(File.ReadAllBytes(template), template, engine).Instantiate();
            var i = 0;
            foreach (var t in root.GetBehavioursInChildren<Text>())
            {
                // Texts that scripts fill at run time get a sample, the same on both sides.
                if (string.IsNullOrEmpty(t.Content))
                {
                    // The counter moves only when a text was empty, so samples are handed out in
                    // order and start over after the eighth.
                    t.Content = Samples[i++ % Samples.Length];
                }
            }

            return;
        }

        var canvasNode = new Node("Canvas");
        canvasNode.AddBehaviour<Canvas>();
        var sprite = Sprite.Create(MakeTexture());
        // The fixed seed gives both processes the same layout. The order of the Next calls is part
        // of it: an extra call shifts every value after it.
        var rng = new Random(7);
        for (var i = 0; i < Quads; i++)
        {
            var n = new Node("Quad", canvasNode);
            // Next excludes its upper bound, so the rightmost quad starts at 639 and is at most 79
            // wide, ending at 718 of 720; the height works out the same way.
            PlaceTopLeft(n, new Vector2(rng.Next(0, Width - 80), rng.Next(0, Height - 80)), new Vector2(rng.Next(24, 80), rng.Next(24, 80)));
            var img = n.AddBehaviour<Platform.Engine.UI.Image>();
            img.Sprite = sprite;
            img.Color = Tints[i % 4];
        }

        for (var i = 0; i < Strings; i++)
        {
            var n = new Node("Label", canvasNode);
            // Three columns of 230 px and rows of 31 px. The last label, i = 119, lands in column
            // 2 and row 39, at (470, 1219), and ends at (700, 1250), still on screen.
            PlaceTopLeft(n, new Vector2(10 + (i % 3 * 230), 10 + (i / 3 * 31)), new Vector2(230, 31));
            var text = n.AddBehaviour<Text>();
            text.Content = Samples[i % Samples.Length];
            text.FontSize = FontSize;
            // Keeps a long sample on one line; the bare side draws each string with a single call
            // and does no wrapping.
            text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        }
    }

    private static List<double> RunEngine(int frames, string? template)
    {
        using var host = new WindowHost(width: Width, height: Height, title: "bench: window host");
        // A target of 100000 leaves 0.01 ms a frame, in effect no cap. The bare side passes the
        // same number to SetTargetFPS.
        host.Engine.Time.TargetFrameRate = 100000;
        BuildScene(host.Engine, template);
        return Measure(frames, host.RunFrame);
    }

    /// <summary>
    /// Anchors and pivot sit at the parent's top left corner, and y is negated because UI
    /// coordinates grow upwards: a top-left of (10, 41) becomes the anchored position (10, -41).
    /// </summary>
    private static void PlaceTopLeft(Node n, Vector2 topLeft, Vector2 size)
    {
        var r = n.Rect;
        r.AnchorMin = new Vector2(0, 1);
        r.AnchorMax = new Vector2(0, 1);
        r.Pivot = new Vector2(0, 1);
        r.AnchoredPosition = new Vector2(topLeft.X, -topLeft.Y);
        r.SizeDelta = size;
    }

    /// <summary>One thing the bare program draws, in draw order; rectangles in top-left pixels.</summary>
    private sealed record DrawItem(Rect Dest, Color32 Color, Platform.Engine.Texture2D? Texture, Rect Source, string? Text, int Px, TextAnchor Align);

    /// <summary>Lays the scene out without a window and lists its quads and strings in draw order.</summary>
    private static List<DrawItem> ExtractScene(string? template)
    {
        using var host = new HeadlessHost(width: Width, height: Height);
        host.Engine.Log.Console = null;
        BuildScene(host.Engine, template);
        // One frame has to run before the canvas scale and the screen rectangles are read below.
        host.RunFrame();
        var items = new List<DrawItem>();
        foreach (var canvas in UIRenderer.GetLayers(host.Engine))
        {
            var scale = canvas.CurrentScale;
            foreach (var g in canvas.Node.GetBehavioursInChildren<Graphic>())
            {
                // Leaves out what is inactive or disabled and what has no screen rectangle;
                // otherwise the rectangle is bound to r.
                if (!g.IsActiveAndEnabled || UILayout.GetScreenRect(g.Node) is not { } r)
                {
                    continue;
                }

                // Flips y from bottom-up to top-down: a rectangle from y 100 to 150 gets its top
                // at 1280 - 150 = 1130.
                var dest = new Rect(r.X, Height - r.YMax, r.Width, r.Height);

                // As the host draws: canvas groups fade what is under them, and nothing fully transparent is drawn.
                var tint = g.Color * g.TransitionTint;
                tint.A *= GroupAlpha(g.Node);
                if (tint.A <= 0f)
                {
                    continue;
                }

                var color = (Color32)tint;
                // The case with a sprite must precede the plain Image case, which would also match
                // it. An empty Text or another kind of graphic matches nothing and adds no item.
                switch (g)
                {
                    case RawImage { Texture: Platform.Engine.Texture2D tex } raw:
                        var uv = raw.UVRect;
                        // UV fractions counted from the bottom become texture pixels counted from
                        // the top: y 0.5 with height 0.5 on a 64 px texture gives top 0 and height
                        // 32.
                        items.Add(new DrawItem(dest, color, tex, new Rect(uv.X * tex.Width, (1 - uv.YMax) * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height), null, 0, default));
                        break;
                    case RawImage { Texture: null }:
                        // A backdrop without a picture is filled with its colour.
                        items.Add(new DrawItem(dest, color, null, default, null, 0, default));
                        break;
                    case Platform.Engine.UI.Image { Sprite: { } s }:
                        // The same flip in pixels: a sprite at y 0 and 16 px high in a 64 px
                        // texture starts at row 48.
                        items.Add(new DrawItem(dest, color, s.Texture, new Rect(s.Rect.X, s.Texture.Height - s.Rect.YMax, s.Rect.Width, s.Rect.Height), null, 0, default));
                        break;
                    case Platform.Engine.UI.Image:
                        items.Add(new DrawItem(dest, color, null, default, null, 0, default));
                        break;
                    case Text t when !string.IsNullOrEmpty(t.Content):
                        // Rounded to a whole pixel size of at least 1, since this value is also
                        // the key of the font loaded for it; 24 at scale 1.5 gives 36.
                        items.Add(new DrawItem(dest, color, null, default, t.Content, Math.Max(1, (int)MathF.Round(t.FontSize * scale)), t.Alignment));
                        break;
                }
            }
        }

        return items;
    }

    /// <summary>
    /// Multiplies the alpha of the enabled groups from the node itself up to the root: 0.5 under
    /// 0.5 gives 0.25. A group that ignores its parents still counts its own alpha, then ends the
    /// walk.
    /// </summary>
    private static float GroupAlpha(Node node)
    {
        var alpha = 1f;
        for (var n = node; n is not null; n = n.Parent)
        {
            foreach (var b in n.BehaviourList)
            {
                if (b is CanvasGroup { IsActiveAndEnabled: true } group)
                {
                    alpha *= group.Alpha;
                    if (group.IgnoreParentGroups)
                    {
                        return alpha;
                    }
                }
            }
        }

        return alpha;
    }

    private static List<double> RunBare(int frames, string? template)
    {
        var items = ExtractScene(template);
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow);
        // The window must exist before textures and fonts are loaded, because they live in its
        // graphics context.
        InitWindow(Width, Height, "bench: bare raylib");
        SetTargetFPS(100000);

        var textures = new Dictionary<Platform.Engine.Texture2D, Raylib_cs.Texture2D>();
        // Distinct uploads a shared texture once; the draw loop finds it again by the engine
        // texture.
        foreach (var tex in items.Where(i => i.Texture is not null).Select(i => i.Texture!).Distinct())
        {
            // The pixels pass from the engine to Raylib as a PNG in memory. The decoded image can
            // go once the texture holds them.
            var image = LoadImageFromMemory(".png", tex.EncodeToPNG());
            textures[tex] = LoadTextureFromImage(image);
            SetTextureFilter(textures[tex], TextureFilter.Bilinear);
            UnloadImage(image);
        }

        // Runes rather than chars, so a surrogate pair counts as one code point. Range(32, 95)
        // adds printable ASCII, 32 to 126.
        var codepoints = items.Where(i => i.Text is not null).SelectMany(i => i.Text!.EnumerateRunes()).Select(r => r.Value)
            .Concat(Enumerable.Range(32, 95)).Distinct().ToArray();
        var fontBytes = Platform.Engine.Font.Default.TtfData;
        // One font for each pixel size in use, so text is drawn at the size it was rasterised for.
        var fonts = items.Where(i => i.Text is not null).Select(i => i.Px).Distinct()
            .ToDictionary(px => px, px => LoadFontFromMemory(".ttf", fontBytes, px, codepoints, codepoints.Length));

        // Strings are placed once, by their measured size and alignment, as any program would.
        var placed = items.Select(i =>
        {
            // Items without text still take a slot, so placed[k] belongs to items[k].
            if (i.Text is null)
            {
                return Vector2.Zero;
            }

            var size = MeasureTextEx(fonts[i.Px], i.Text, i.Px, 0);
            // The anchor value is row * 3 + column: 4 gives column 1 and row 1, the centre. A 100
            // px string in a 230 px box then starts 130 * 1 / 2 = 65 px in.
            var col = (int)i.Align % 3;
            var row = (int)i.Align / 3;
            return new Vector2(i.Dest.X + ((i.Dest.Width - size.X) * col / 2f), i.Dest.Y + ((i.Dest.Height - size.Y) * row / 2f));
        }).ToArray();

        var list = Measure(frames, () =>
        {
            BeginDrawing();
            ClearBackground(RlColor.Black);
            // List order is draw order, so later items cover earlier ones.
            for (var k = 0; k < items.Count; k++)
            {
                var i = items[k];
                var c = new RlColor(i.Color.R, i.Color.G, i.Color.B, i.Color.A);
                var d = new Rectangle(i.Dest.X, i.Dest.Y, i.Dest.Width, i.Dest.Height);
                if (i.Text is not null)
                {
                    DrawTextEx(fonts[i.Px], i.Text, placed[k], i.Px, 0, c);
                }
                else if (i.Texture is not null)
                {
                    DrawTexturePro(textures[i.Texture], new Rectangle(i.Source.X, i.Source.Y, i.Source.Width, i.Source.Height), d, Vector2.Zero, 0, c);
                }
                else
                {
                    DrawRectangleRec(d, c);
                }
            }

            EndDrawing();
        });
        // Fonts and textures are released while the window's graphics context still exists, so
        // CloseWindow comes last.
        foreach (var f in fonts.Values)
        {
            UnloadFont(f);
        }

        foreach (var t in textures.Values)
        {
            UnloadTexture(t);
        }

        CloseWindow();
        return list;
    }

    private static List<double> Measure(int frames, Action frame)
    {
        for (var i = 0; i < Warmup; i++)
        {
            frame();
        }

        // Sized in advance so that the list does not grow during the timed frames.
        var times = new List<double>(frames);
        var sw = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            sw.Restart();
            frame();
            // Elapsed is read before Add runs and the watch restarts on the next frame, so
            // bookkeeping is not timed.
            times.Add(sw.Elapsed.TotalMilliseconds);
        }

        return times;
    }

    /// <summary>
    /// Takes the upper of the two middle values for an even count: index 2 of 4. Needs at least one
    /// value.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var s = values.Order().ToArray();
        return s[s.Length / 2];
    }

    /// <summary>
    /// Sorted value at 90 % of the count: index 1620 of 1800, or the largest of 10. Needs at least
    /// one value.
    /// </summary>
    private static double P90(IEnumerable<double> values)
    {
        var s = values.Order().ToArray();
        return s[(int)(s.Length * 0.9)];
    }
}
