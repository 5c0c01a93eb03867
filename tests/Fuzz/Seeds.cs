/*
 * Writes the generated seeds into a corpus folder, one subfolder per target. Write builds each
 * file in memory and Put stores it and prints its size. The JPEG and WebP files are re-encoded
 * from the PNG, so that one must be made first, while the BMP is put together byte by byte.
 */
using Platform.Engine;
using SkiaSharp;

namespace Fuzz;

/// <summary>Seed files that are generated rather than copied from the game's content: a small font and one image per decoder.</summary>
public static class Seeds
{
    public static void Write(string corpus)
    {
        Put(corpus, "font", "tiny.ttf", TinyFont.Build());
        var texture = new Texture2D(8, 6);
        for (var y = 0; y < 6; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                // All products stay within a byte: red reaches 210, green 200, and alpha falls
                // from 255 to 185, so the image has real transparency.
                texture.SetPixel(x, y, new Color32((byte)(x * 30), (byte)(y * 40), 90, (byte)(255 - (x * 10))));
            }
        }

        var png = texture.EncodeToPNG();
        Put(corpus, "image", "small.png", png);
        using var image = SKImage.FromEncodedData(png);
        foreach (var (format, name) in new[] { (SKEncodedImageFormat.Jpeg, "small.jpg"), (SKEncodedImageFormat.Webp, "small.webp") })
        {
            using var data = image.Encode(format, 80);
            // Encode gives null when it cannot write the format; that seed is then left out.
            if (data is not null)
            {
                Put(corpus, "image", name, data.ToArray());
            }
        }

        Put(corpus, "image", "small.bmp", Bmp(4, 3));
    }

    /// <summary>
    /// The target must equal a FuzzTarget's Name, since Paths.Inputs looks for seeds in a folder of
    /// that name. An older file of the same name is overwritten.
    /// </summary>
    private static void Put(string corpus, string target, string name, byte[] bytes)
    {
        var folder = Path.Combine(corpus, target);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, name), bytes);
        Console.WriteLine($"{target}/{name}: {bytes.Length} bytes");
    }

    private static byte[] Bmp(int w, int h)
    {
        // BMP rows are padded to a multiple of 4 bytes: width 4 gives 12, and width 3 gives 9
        // rounded up to 12. A 4 by 3 image takes 54 + 36 = 90 bytes.
        var row = ((w * 3) + 3) & ~3;
        var b = new byte[54 + (row * h)];
        "BM"u8.CopyTo(b);
        BitConverter.TryWriteBytes(b.AsSpan(2), b.Length);
        // Pixels start after the 14-byte file header and the 40-byte info header. Header fields
        // not set here stay 0, which also means no compression.
        BitConverter.TryWriteBytes(b.AsSpan(10), 54);
        BitConverter.TryWriteBytes(b.AsSpan(14), 40);
        BitConverter.TryWriteBytes(b.AsSpan(18), w);
        BitConverter.TryWriteBytes(b.AsSpan(22), h);
        BitConverter.TryWriteBytes(b.AsSpan(26), (short)1);
        BitConverter.TryWriteBytes(b.AsSpan(28), (short)24);
        for (var i = 54; i < b.Length; i++)
        {
            b[i] = (byte)(i * 7);
        }

        return b;
    }
}
