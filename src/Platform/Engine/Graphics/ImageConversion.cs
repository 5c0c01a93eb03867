namespace Platform.Engine;

/// <summary>Encoding and decoding of texture pixels as image files.</summary>
public static class ImageConversion
{
    public static byte[] EncodeToPNG(Texture2D texture) => texture.EncodeToPNG();

    /// <summary>Replaces the texture's size and pixels with a decoded image; false when the data is no image.</summary>
    public static bool LoadImage(Texture2D texture, byte[] data) => texture.LoadImage(data);
}
