using System.Globalization;
using System.Numerics;
using Platform.Engine;

namespace App;

/// <summary>
/// A recorded session: what makes the run repeatable (seed, the start time the game sees, the
/// options and the configuration file it ran with) and, per frame, its length and the input events
/// that made it, with window size and focus changes. Stored as versioned, line-based text
/// (docs/recordings.md); a reader ends on every input and caps what it keeps.
/// </summary>
internal sealed class SessionRecording
{
    public const string Magic = "gamehost-recording";
    public const int Version = 1;

    /// <summary>Caps for a file from elsewhere (a bug report): lines, frames, configuration size.</summary>
    public const int MaxLines = 5_000_000;
    public const int MaxFrames = 10_000_000;
    public const int MaxConfigLines = 10_000;

    public sealed class Frame
    {
        public float Delta { get; set; }

        public List<InputEvent> Events { get; } = [];

        public (int Width, int Height)? Size { get; set; }

        public bool? Focus { get; set; }
    }

    public int Seed { get; set; }

    /// <summary>The time the game saw at its first frame, in Unix seconds.</summary>
    public long Start { get; set; }

    public bool Dev { get; set; }

    public (int Width, int Height) Size { get; set; } = (540, 960);

    public string? Scene { get; set; }

    /// <summary>Whether the per-user folder was empty when the recording started.</summary>
    public bool FreshData { get; set; }

    /// <summary>The lines of the --config file the session ran with, if any.</summary>
    public List<string> Config { get; } = [];

    /// <summary>The frames, by number from 0; frames with nothing in them are absent (the last delta holds).</summary>
    public SortedDictionary<int, Frame> Frames { get; } = [];

    /// <summary>The number of frames the session ran.</summary>
    public int FrameCount { get; set; }

    public static string Header(SessionRecording r)
    {
        var w = new StringWriter(CultureInfo.InvariantCulture) { NewLine = "\n" };
        w.WriteLine($"{Magic} {Version}");
        w.WriteLine($"seed {r.Seed}");
        w.WriteLine($"start {r.Start}");
        w.WriteLine($"dev {(r.Dev ? 1 : 0)}");
        w.WriteLine($"size {r.Size.Width} {r.Size.Height}");
        w.WriteLine($"fresh-data {(r.FreshData ? 1 : 0)}");
        if (r.Scene is { } scene)
        {
            w.WriteLine($"scene {scene}");
        }

        foreach (var line in r.Config)
        {
            w.WriteLine($"config {line}");
        }

        return w.ToString();
    }

    /// <summary>The line of one event of a frame: "e FRAME KIND CODE X Y".</summary>
    public static string EventLine(int frame, InputEvent e) =>
        string.Create(CultureInfo.InvariantCulture, $"e {frame} {KindName(e.Kind)} {e.Code} {e.Position.X:R} {e.Position.Y:R}");

    public static string DeltaLine(int frame, float delta) => string.Create(CultureInfo.InvariantCulture, $"f {frame} {delta:R}");

    private static readonly string[] Kinds = ["move", "down", "up", "keydown", "keyup", "scroll", "presence"];

    private static string KindName(InputEventKind kind) => Kinds[(int)kind];

    /// <summary>Reads a recording; an error names the file and line of anything it cannot take.</summary>
    public static SessionRecording Read(string path)
    {
        var r = new SessionRecording();
        using var reader = new StreamReader(path);
        var number = 0;
        var sawEnd = false;
        while (reader.ReadLine() is { } line)
        {
            number++;
            if (number > MaxLines)
            {
                throw Bad(path, number, $"more than {MaxLines} lines");
            }

            if (line.Length > 64 * 1024)
            {
                throw Bad(path, number, "a line longer than 64 KiB");
            }

            if (number == 1)
            {
                if (line != $"{Magic} {Version}")
                {
                    throw Bad(path, number, line.StartsWith(Magic, StringComparison.Ordinal)
                        ? $"version '{line[Magic.Length..].Trim()}' (this game reads {Version})"
                        : $"not a recording (it starts '{Magic} {Version}')");
                }

                continue;
            }

            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            var space = line.IndexOf(' ');
            var key = space < 0 ? line : line[..space];
            var rest = space < 0 ? string.Empty : line[(space + 1)..];
            var parts = rest.Split(' ');
            try
            {
                switch (key)
                {
                    case "seed":
                        r.Seed = int.Parse(rest, CultureInfo.InvariantCulture);
                        break;
                    case "start":
                        r.Start = long.Parse(rest, CultureInfo.InvariantCulture);
                        break;
                    case "dev":
                        r.Dev = rest == "1";
                        break;
                    case "fresh-data":
                        r.FreshData = rest == "1";
                        break;
                    case "size":
                        r.Size = ParseSize(parts);
                        break;
                    case "scene":
                        r.Scene = rest;
                        break;
                    case "config":
                        if (r.Config.Count >= MaxConfigLines)
                        {
                            throw new FormatException($"more than {MaxConfigLines} configuration lines");
                        }

                        r.Config.Add(rest);
                        break;
                    case "f":
                        FrameAt(r, parts[0]).Delta = float.Parse(parts[1], CultureInfo.InvariantCulture) is var d && float.IsFinite(d) && d is >= 0 and <= 10
                            ? d : throw new FormatException("a frame length outside 0 to 10 s");
                        break;
                    case "e":
                        FrameAt(r, parts[0]).Events.Add(ParseEvent(parts));
                        break;
                    case "resize":
                        FrameAt(r, parts[0]).Size = ParseSize(parts[1..]);
                        break;
                    case "focus":
                        FrameAt(r, parts[0]).Focus = parts[1] == "1";
                        break;
                    case "end":
                        r.FrameCount = FrameNumber(parts[0]);
                        sawEnd = true;
                        break;
                    default:
                        throw new FormatException($"unknown line '{key}'");
                }
            }
            catch (Exception e) when (e is FormatException or OverflowException or IndexOutOfRangeException or ArgumentException)
            {
                throw Bad(path, number, e.Message);
            }
        }

        if (number == 0)
        {
            throw Bad(path, 1, "empty file");
        }

        if (!sawEnd)
        {
            // A session that ended without closing its file (a crash: what a bug report often holds) runs to its last frame.
            r.FrameCount = r.Frames.Count == 0 ? 0 : r.Frames.Keys.Max() + 1;
        }

        return r;
    }

    private static Frame FrameAt(SessionRecording r, string text)
    {
        var n = FrameNumber(text);
        if (!r.Frames.TryGetValue(n, out var f))
        {
            if (r.Frames.Count >= MaxFrames)
            {
                throw new FormatException($"more than {MaxFrames} frames");
            }

            f = new Frame { Delta = r.Frames.Count == 0 ? 1f / 60f : r.Frames.Last().Value.Delta };
            r.Frames[n] = f;
        }

        return f;
    }

    private static int FrameNumber(string text) =>
        int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture) is var n and <= MaxFrames ? n : throw new FormatException("a frame number above " + MaxFrames);

    private static (int, int) ParseSize(string[] parts) =>
        AppOptions.ParseSize($"{parts[0]}x{parts[1]}") ?? throw new FormatException($"size {string.Join(' ', parts)} outside {AppOptions.MinSide} to {AppOptions.MaxSide}");

    private static InputEvent ParseEvent(string[] parts)
    {
        var kind = Array.IndexOf(Kinds, parts[1]);
        if (kind < 0)
        {
            throw new FormatException($"unknown event '{parts[1]}'");
        }

        var code = int.Parse(parts[2], CultureInfo.InvariantCulture);
        if ((InputEventKind)kind is InputEventKind.KeyDown or InputEventKind.KeyUp && !Enum.IsDefined((KeyCode)code))
        {
            throw new FormatException($"unknown key code {code}");
        }

        if ((InputEventKind)kind is InputEventKind.ButtonDown or InputEventKind.ButtonUp && code is < 0 or > 2)
        {
            throw new FormatException($"unknown mouse button {code}");
        }
        var x = float.Parse(parts[3], CultureInfo.InvariantCulture);
        var y = float.Parse(parts[4], CultureInfo.InvariantCulture);
        if (!float.IsFinite(x) || !float.IsFinite(y) || Math.Abs(x) > 1e6 || Math.Abs(y) > 1e6)
        {
            throw new FormatException("a position out of range");
        }

        return new InputEvent((InputEventKind)kind, code, new Vector2(x, y));
    }

    private static InvalidDataException Bad(string path, int line, string what) => new($"{path}:{line}: {what}");
}
