namespace Platform.Engine;

/// <summary>
/// Caps on what the readers of game files may allocate. Update files can be damaged or hostile, so
/// every size a file claims is checked against these before anything is allocated; a file over a
/// cap is rejected with an error naming it. The defaults are generous for a mobile game's content.
/// Each engine has its own values (the host sets them from its configuration); code that runs
/// without an engine shares one process-wide set.
/// </summary>
public static class ReadLimits
{
    /// <summary>Every limit by name, with its default and the largest value that still makes sense.</summary>
    public static IReadOnlyList<ReadLimit> All { get; } =
    [
        new(nameof(MaxImageSide), 8192, 65_536),
        new(nameof(MaxImagePixels), 4096L * 4096, 1L << 30),
        new(nameof(MaxFontBytes), 64 << 20, 1 << 30),
        new(nameof(MaxGlyphSide), 2048, 16_384),
        new(nameof(MaxSoundSamples), 32L << 20, 1L << 30),
        new(nameof(MaxArchiveEntryBytes), 256L << 20, int.MaxValue),
        new(nameof(MaxTemplateNodes), 20_000, 10_000_000),
        new(nameof(DecodeDeadlineMs), 10_000, 600_000),
    ];

    private static readonly Values Process = new();

    /// <summary>Widest or tallest image, in pixels.</summary>
    public static int MaxImageSide { get => (int)Current[0]; set => Current[0] = value; }

    /// <summary>Most pixels of one image (16.7 M, 64 MiB as RGBA).</summary>
    public static long MaxImagePixels { get => Current[1]; set => Current[1] = value; }

    /// <summary>Largest font file, in bytes.</summary>
    public static int MaxFontBytes { get => (int)Current[2]; set => Current[2] = value; }

    /// <summary>Largest glyph bitmap side, in pixels; a glyph over it draws blank and is logged.</summary>
    public static int MaxGlyphSide { get => (int)Current[3]; set => Current[3] = value; }

    /// <summary>Most decoded samples of one sound, all channels (about 6 minutes of 48 kHz stereo).</summary>
    public static long MaxSoundSamples { get => Current[4]; set => Current[4] = value; }

    /// <summary>Largest inflated entry of an archive (a bundle, the manifest), in bytes.</summary>
    public static long MaxArchiveEntryBytes { get => Current[5]; set => Current[5] = value; }

    /// <summary>Most nodes one template or scene may build (a node costs a few kilobytes).</summary>
    public static int MaxTemplateNodes { get => (int)Current[6]; set => Current[6] = value; }

    /// <summary>Time a decoder may run on one file before it is given up, in milliseconds.</summary>
    public static int DecodeDeadlineMs { get => (int)Current[7]; set => Current[7] = value; }

    private static long[] Current => (Engine.HasCurrent ? Engine.Current.State<Values>() : Process).Limits;

    /// <summary>The value of a limit by its name in <see cref="All"/>.</summary>
    public static long Get(string name) => Current[IndexOf(name)];

    /// <summary>Sets a limit by its name in <see cref="All"/>; a value outside 1 to its maximum throws.</summary>
    public static void Set(string name, long value)
    {
        var index = IndexOf(name);
        ArgumentOutOfRangeException.ThrowIfLessThan(value, 1, name);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(value, All[index].Maximum, name);
        Current[index] = value;
    }

    /// <summary>Sets the limits back to their defaults.</summary>
    public static void Reset()
    {
        var limits = Current;
        for (var i = 0; i < limits.Length; i++)
        {
            limits[i] = All[i].Default;
        }
    }

    private static int IndexOf(string name)
    {
        for (var i = 0; i < All.Count; i++)
        {
            if (All[i].Name == name)
            {
                return i;
            }
        }

        throw new ArgumentException("No read limit " + name, nameof(name));
    }

    private sealed class Values
    {
        public readonly long[] Limits = All.Select(l => l.Default).ToArray();
    }
}
