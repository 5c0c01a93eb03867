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
/// `dotnet run -c Release --project bench/Bench -- ui [frames]`
/// </summary>
public static class UiFrameSuite
{
    private const int Width = 720;
    private const int Height = 1280;
    private const int Quads = 400;
    private const int Strings = 120;
    private const int FontSize = 24;
    private const int Warmup = 60;

    private static readonly string[] Samples =
    [
        "Stage 12 complete", "Grüße aus Köln", "Привет, мир", "こんにちは世界", "안녕하세요 여러분", "你好，世界", "繁體中文測試", "Score: 123456",
    ];

    public static int Run(string[] args)
    {
        if (args.Length >= 2 && args[0] == "--side")
        {
            var frames = int.Parse(args[2], CultureInfo.InvariantCulture);
            var times = args[1] == "engine" ? RunEngine(frames) : RunBare(frames);
            Console.WriteLine("TIMES " + string.Join(',', times.Select(t => t.ToString("F4", CultureInfo.InvariantCulture))));
            return 0;
        }

        if (Environment.GetEnvironmentVariable("DISPLAY") is null)
        {
            Console.Error.WriteLine("No DISPLAY: run under xvfb-run -a -s \"-screen 0 1600x1600x24\".");
            return 2;
        }

        var count = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 600;
        Console.WriteLine($"UI frame: {Width}x{Height}, {Quads} sprites + {Strings} strings of {FontSize} px, {count} frames after {Warmup} warm-up, uncapped");
        // Alternate the sides so drift of the machine's load hits both alike.
        var bare = new List<double>();
        var engine = new List<double>();
        for (var i = 0; i < 3; i++)
        {
            bare.AddRange(Child("bare", count));
            engine.AddRange(Child("engine", count));
        }

        var b = Median(bare);
        var e = Median(engine);
        Console.WriteLine($"bare Raylib : median {b:F3} ms/frame ({1000 / b:F0} FPS), p90 {P90(bare):F3} ms");
        Console.WriteLine($"window host : median {e:F3} ms/frame ({1000 / e:F0} FPS), p90 {P90(engine):F3} ms");
        Console.WriteLine($"ratio host/bare: {e / b:F2}x (target <= 1.3x); host FPS target >= 60: {(1000 / e >= 60 ? "met" : "NOT met")}");
        return 0;
    }

    private static double[] Child(string side, int frames)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            psi.ArgumentList.Add(typeof(UiFrameSuite).Assembly.Location);
        }

        foreach (var a in new[] { "ui", "--side", side, frames.ToString(CultureInfo.InvariantCulture) })
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("TIMES ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"The {side} run printed no times (exit {p.ExitCode}): {output}");
        return [.. line[6..].Split(',').Select(s => double.Parse(s, CultureInfo.InvariantCulture))];
    }

    private static (Vector2 Pos, Vector2 Size, int Tint)[] QuadLayout()
    {
        var rng = new Random(7);
        return [.. Enumerable.Range(0, Quads).Select(i => (
            new Vector2(rng.Next(0, Width - 80), rng.Next(0, Height - 80)),
            new Vector2(rng.Next(24, 80), rng.Next(24, 80)),
            i % 4))];
    }

    private static (Vector2 Pos, string Text)[] StringLayout() =>
        [.. Enumerable.Range(0, Strings).Select(i => (new Vector2(10 + (i % 3 * 230), 10 + (i / 3 * 31)), Samples[i % Samples.Length]))];

    private static readonly Platform.Engine.Color[] Tints =
        [Platform.Engine.Color.White, new(1f, 0.5f, 0.5f, 1f), new(0.5f, 1f, 0.5f, 1f), new(0.5f, 0.5f, 1f, 0.8f)];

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

    private static List<double> RunEngine(int frames)
    {
        using var host = new WindowHost(width: Width, height: Height, title: "bench: window host");
        host.Engine.Time.TargetFrameRate = 100000;
        var canvasNode = new Node("Canvas");
        canvasNode.AddBehaviour<Canvas>();
        var sprite = Sprite.Create(MakeTexture());
        foreach (var (pos, size, tint) in QuadLayout())
        {
            var n = new Node("Quad", canvasNode);
            PlaceTopLeft(n, pos, size);
            var img = n.AddBehaviour<Platform.Engine.UI.Image>();
            img.Sprite = sprite;
            img.Color = Tints[tint];
        }

        foreach (var (pos, s) in StringLayout())
        {
            var n = new Node("Label", canvasNode);
            PlaceTopLeft(n, pos, new Vector2(230, 31));
            var text = n.AddBehaviour<Text>();
            text.Content = s;
            text.FontSize = FontSize;
            text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        }

        return Measure(frames, host.RunFrame);
    }

    private static void PlaceTopLeft(Node n, Vector2 topLeft, Vector2 size)
    {
        var r = n.Rect;
        r.AnchorMin = new Vector2(0, 1);
        r.AnchorMax = new Vector2(0, 1);
        r.Pivot = new Vector2(0, 1);
        r.AnchoredPosition = new Vector2(topLeft.X, -topLeft.Y);
        r.SizeDelta = size;
    }

    private static List<double> RunBare(int frames)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(Width, Height, "bench: bare raylib");
        SetTargetFPS(100000);
        var image = LoadImageFromMemory(".png", MakeTexture().EncodeToPNG());
        var tex = LoadTextureFromImage(image);
        UnloadImage(image);

        SetTextureFilter(tex, TextureFilter.Bilinear);
        var strings = StringLayout();
        var codepoints = strings.SelectMany(s => s.Text.EnumerateRunes()).Select(r => r.Value).Concat(Enumerable.Range(32, 95)).Distinct().ToArray();
        var fontBytes = Platform.Engine.Font.Default.TtfData;
        var font = LoadFontFromMemory(".ttf", fontBytes, FontSize, codepoints, codepoints.Length);
        var quads = QuadLayout();
        var tints = Tints.Select(t => { var c = (Color32)t; return new RlColor(c.R, c.G, c.B, c.A); }).ToArray();
        var list = Measure(frames, () =>
        {
            BeginDrawing();
            ClearBackground(RlColor.Black);
            foreach (var (pos, size, tint) in quads)
            {
                DrawTexturePro(tex, new Rectangle(0, 0, 64, 64), new Rectangle(pos.X, pos.Y, size.X, size.Y), Vector2.Zero, 0, tints[tint]);
            }

            foreach (var (pos, s) in strings)
            {
                DrawTextEx(font, s, pos, FontSize, 0, RlColor.White);
            }

            EndDrawing();
        });
        UnloadFont(font);
        UnloadTexture(tex);
        CloseWindow();
        return list;
    }

    private static List<double> Measure(int frames, Action frame)
    {
        for (var i = 0; i < Warmup; i++)
        {
            frame();
        }

        var times = new List<double>(frames);
        var sw = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            sw.Restart();
            frame();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }

        return times;
    }

    private static double Median(IEnumerable<double> values)
    {
        var s = values.Order().ToArray();
        return s[s.Length / 2];
    }

    private static double P90(IEnumerable<double> values)
    {
        var s = values.Order().ToArray();
        return s[(int)(s.Length * 0.9)];
    }
}
