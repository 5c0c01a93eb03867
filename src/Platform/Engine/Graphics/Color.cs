/*
 * Represents colours in two forms, float channels for arithmetic and one byte per channel for
 * pixel data, with implicit conversions both ways. The float operators do not clamp, so results
 * may leave 0 to 1 until FromColor sends each channel through ToByte. That step rounds to 256
 * levels and loses precision, while ToColor divides by 255 to go back. Floats are compared
 * exactly, bytes through their packed value.
 */
using System.Globalization;

namespace Platform.Engine;

/// <summary>An RGBA colour with float channels, nominally 0 to 1.</summary>
public struct Color : IEquatable<Color>
{
    public float R;
    public float G;
    public float B;
    public float A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color White => new(1f, 1f, 1f, 1f);

    public static Color Black => new(0f, 0f, 0f, 1f);

    public static Color Clear => new(0f, 0f, 0f, 0f);

    public static Color Red => new(1f, 0f, 0f, 1f);

    public static Color Green => new(0f, 1f, 0f, 1f);

    public static Color Blue => new(0f, 0f, 1f, 1f);

    /// <summary>
    /// Not pure yellow: in bytes this is (255, 235, 4, 255).
    /// </summary>
    public static Color Yellow => new(1f, 0.92156863f, 0.015686275f, 1f);

    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1f);

    public static Color Magenta => new(1f, 0f, 1f, 1f);

    public static Color Cyan => new(0f, 1f, 1f, 1f);

    /// <summary>The same colour with another alpha.</summary>
    public readonly Color WithAlpha(float a) => new(R, G, B, a);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Clamping t keeps the result between a and b: t = 1.5 gives b, not a colour beyond it.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Scales alpha along with the colour channels; use WithAlpha afterwards to keep the opacity.
    /// </summary>
    public static Color operator *(Color a, float f) => new(a.R * f, a.G * f, a.B * f, a.A * f);

    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    /// <summary>
    /// Alpha is subtracted too, so the difference of two opaque colours has alpha 0.
    /// </summary>
    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);

    public static bool operator ==(Color a, Color b) => a.Equals(b);

    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    public static implicit operator Color32(Color c) => Color32.FromColor(c);

    public static implicit operator Color(Color32 c) => c.ToColor();

    /// <summary>
    /// Exact comparison with no tolerance; a colour with a NaN channel is not equal even to itself.
    /// </summary>
    public readonly bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;

    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);

    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:F3}, {G:F3}, {B:F3}, {A:F3})");
}

/// <summary>An RGBA colour with one byte per channel (the layout of RGBA32 pixels).</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte R;
    public byte G;
    public byte B;
    public byte A;

    public Color32(byte r, byte g, byte b, byte a = 255)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    /// <summary>Packed as 0xAABBGGRR, the byte order R, G, B, A in memory on little-endian machines.</summary>
    public readonly uint Packed => (uint)(R | (G << 8) | (B << 16) | (A << 24));

    /// <summary>
    /// Each cast keeps only the low eight bits, so 0xFF0000FF unpacks to R 255, G 0, B 0, A 255.
    /// </summary>
    public static Color32 FromPacked(uint v) => new((byte)v, (byte)(v >> 8), (byte)(v >> 16), (byte)(v >> 24));

    public static Color32 FromColor(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public readonly Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);

    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);

    public readonly bool Equals(Color32 other) => Packed == other.Packed;

    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);

    public override readonly int GetHashCode() => (int)Packed;

    public override readonly string ToString() => $"RGBA({R}, {G}, {B}, {A})";

    /// <summary>
    /// Rounds before clamping: 0.5 becomes 127.5 and then 128 (ties go to even), while 1.5 becomes
    /// 382 and is cut to 255. Without the clamp the byte cast would wrap.
    /// </summary>
    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
