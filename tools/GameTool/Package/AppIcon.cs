using System.Buffers.Binary;
using SkiaSharp;

namespace GameTool.Package;

/// <summary>
/// The game's icon, drawn from code like the rest of its art: a sliding-puzzle board of eight
/// tiles and a gap. Written as PNG (window icon, Linux), ICO (Windows) and ICNS (macOS); the last
/// two simply wrap PNG images, which every supported version of both systems reads.
/// </summary>
internal static class AppIcon
{
    public static byte[] Png(int size)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            var s = size / 256f;
            using var board = new SKPaint { IsAntialias = true, Color = new SKColor(0x1B, 0x28, 0x38) };
            canvas.DrawRoundRect(new SKRect(8 * s, 8 * s, 248 * s, 248 * s), 40 * s, 40 * s, board);
            SKColor[] tiles = [new(0xF3, 0x9C, 0x12), new(0xE7, 0x4C, 0x3C), new(0x27, 0xAE, 0x60), new(0x29, 0x80, 0xB9)];
            for (var i = 0; i < 8; i++)
            {
                var x = 24 + (i % 3) * 72;
                var y = 24 + (i / 3) * 72;
                using var tile = new SKPaint { IsAntialias = true, Color = tiles[i % tiles.Length] };
                canvas.DrawRoundRect(new SKRect(x * s, y * s, (x + 64) * s, (y + 64) * s), 12 * s, 12 * s, tile);
            }
        }

        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>An ICO file holding one 256x256 PNG image.</summary>
    public static byte[] Ico()
    {
        var png = Png(256);
        var bytes = new byte[6 + 16 + png.Length];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(span[2..], 1); // type: icon
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], 1); // one image
        // Width and height 0 mean 256; no palette; one plane; 32 bits a pixel.
        BinaryPrimitives.WriteUInt16LittleEndian(span[10..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(span[12..], 32);
        BinaryPrimitives.WriteUInt32LittleEndian(span[14..], (uint)png.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(span[18..], 22);
        png.CopyTo(span[22..]);
        return bytes;
    }

    /// <summary>An ICNS file with the 128, 256 and 512 pixel PNG images.</summary>
    public static byte[] Icns()
    {
        (string Type, byte[] Png)[] images = [("ic07", Png(128)), ("ic08", Png(256)), ("ic09", Png(512))];
        var length = 8 + images.Sum(i => 8 + i.Png.Length);
        var bytes = new byte[length];
        var span = bytes.AsSpan();
        "icns"u8.CopyTo(span);
        BinaryPrimitives.WriteUInt32BigEndian(span[4..], (uint)length);
        var at = 8;
        foreach (var (type, png) in images)
        {
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(span[at..]);
            BinaryPrimitives.WriteUInt32BigEndian(span[(at + 4)..], (uint)(8 + png.Length));
            png.CopyTo(span[(at + 8)..]);
            at += 8 + png.Length;
        }

        return bytes;
    }
}
