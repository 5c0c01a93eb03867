namespace Platform.Engine;

/// <summary>
/// Caps on what the readers of game files may allocate. Update files can be damaged or hostile, so
/// every size a file claims is checked against these before anything is allocated; a file over a
/// cap is rejected with an error naming it. The defaults are generous for a mobile game's content.
/// </summary>
public static class ReadLimits
{
    /// <summary>Widest or tallest image, in pixels.</summary>
    public static int MaxImageSide { get; set; } = 8192;

    /// <summary>Most pixels of one image (16.7 M, 64 MiB as RGBA).</summary>
    public static long MaxImagePixels { get; set; } = 4096L * 4096;

    /// <summary>Largest font file, in bytes.</summary>
    public static int MaxFontBytes { get; set; } = 64 << 20;

    /// <summary>Largest glyph bitmap side, in pixels; a glyph over it draws blank and is logged.</summary>
    public static int MaxGlyphSide { get; set; } = 2048;

    /// <summary>Most decoded samples of one sound, all channels (about 6 minutes of 48 kHz stereo).</summary>
    public static long MaxSoundSamples { get; set; } = 32L << 20;

    /// <summary>Largest inflated entry of an archive (a bundle, the manifest), in bytes.</summary>
    public static long MaxArchiveEntryBytes { get; set; } = 256L << 20;

    /// <summary>Most nodes one template or scene may build (a node costs a few kilobytes).</summary>
    public static int MaxTemplateNodes { get; set; } = 20_000;

    /// <summary>Time a decoder may run on one file before it is given up, in milliseconds.</summary>
    public static int DecodeDeadlineMs { get; set; } = 10_000;

    /// <summary>Sets the limits back to their defaults (tests).</summary>
    public static void Reset()
    {
        MaxImageSide = 8192;
        MaxImagePixels = 4096L * 4096;
        MaxFontBytes = 64 << 20;
        MaxGlyphSide = 2048;
        MaxSoundSamples = 32L << 20;
        MaxArchiveEntryBytes = 256L << 20;
        MaxTemplateNodes = 20_000;
        DecodeDeadlineMs = 10_000;
    }
}
