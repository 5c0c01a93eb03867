using System.Globalization;
using Platform.Engine;
using Platform.Sdk;
using Platform.Sdk.Http;
using Vortel;

/// <summary>
/// Pictures of the screen or of a camera with the game's watermark in the bottom-right corner,
/// saved to the gallery or shared through the plugin bridge; and the time of a public time-stamp
/// service, independent of the device clock.
/// </summary>
public static partial class ScreenUtils
{
    /// <summary>Called with whether the time service answered 200, and its body as text ("" otherwise).</summary>
    public delegate void NetTimeDelegate(bool result, string time);

    public const string Section = "Game.Services";
    public const string DefaultTimeServiceUrl = "http://worldtimeapi.org/api/timezone/Etc/UTC";
    public const double DefaultTimeServiceTimeout = 10;

    /// <summary>
    /// Blends the watermark into the picture's bottom-right corner, flush with the right and bottom
    /// edges: each channel (alpha too) moves from the picture's value toward the watermark's by the
    /// watermark's alpha. Watermark pixels outside the picture are skipped.
    /// </summary>
    public static void StampWaterMark(Texture2D picture, Texture2D mark)
    {
        var wp = picture.Width;
        var hp = picture.Height;
        var x0 = wp - mark.Width;
        for (var x = Math.Max(0, x0); x < wp; x++)
        {
            for (var y = 0; y < mark.Height && y < hp; y++)
            {
                var s = picture.GetPixel(x, y);
                var m = mark.GetPixel(x - x0, y);
                var a = Math.Clamp(m.A, 0f, 1f);
                picture.SetPixel(x, y, s + ((m - s) * a));
            }
        }

        picture.Apply();
    }

    /// <summary>Stamps the watermark into <paramref name="sourceTex"/> and saves it to the gallery; returns <paramref name="sourceTex"/>.</summary>
    public static Texture2D AddWaterMark(Texture2D sourceTex, Texture2D markTex, string dirName, string fileName)
    {
        StampWaterMark(sourceTex, markTex);
        var png = sourceTex.EncodeToPNG();
        AndroidAction.Instance().SavePicToGallery(png, dirName, fileName);
        return sourceTex;
    }

    /// <summary>Reads a rectangle of the screen (pixels, bottom-left origin), stamps and saves it; null when the rectangle holds no pixel of the screen.</summary>
    public static Texture2D? CaptureScreenWithMark(Rect rect, Texture2D markText, string dirName, string fileName)
    {
        if (ReadScreen(rect) is not { } picture)
        {
            return null;
        }

        return AddWaterMark(picture, markText, dirName, fileName);
    }

    /// <summary>Renders the camera off screen, reads the rectangle, stamps and saves it; null when the rectangle holds no pixel.</summary>
    public static Texture2D? CaptureCamera(Camera camera, Texture2D markTex, Rect rect, string dirName, string fileName)
    {
        if (ReadCamera(camera, rect) is not { } picture)
        {
            return null;
        }

        return AddWaterMark(picture, markTex, dirName, fileName);
    }

    /// <summary>Renders the camera off screen, reads the rectangle, stamps it and hands it to the share sheet with the texts; nothing is saved to the gallery.</summary>
    public static void ShareCapturePicture(Camera camera, Texture2D markTex, Rect rect, string title, string body)
    {
        if (ReadCamera(camera, rect) is not { } picture)
        {
            return;
        }

        StampWaterMark(picture, markTex);
        AndroidAction.Instance().Share(picture, title, body);
        picture.Destroy();
    }

    /// <summary>As <see cref="ShareCapturePicture"/>, to the photo-sharing app without a callback; the texts are not used.</summary>
    public static void ShareCapturePictureToInstagram(Camera camera, Texture2D markTex, Rect rect, string title, string body)
    {
        _ = title;
        _ = body;
        if (ReadCamera(camera, rect) is not { } picture)
        {
            return;
        }

        StampWaterMark(picture, markTex);
        AndroidAction.Instance().ShareToInstagram(picture, null);
        picture.Destroy();
    }

    /// <summary>The longest answer of the time service that is read.</summary>
    public const int MaxTimeAnswerBytes = 4096;

    /// <summary>
    /// Asks the time service for the time: offline, the callback gets (false, "") before this
    /// returns; otherwise, in a later frame, (true, body) for a 200 answer and (false, "") for any
    /// other answer (one longer than <see cref="MaxTimeAnswerBytes"/> among them), a refused
    /// connection or a timeout. No frame waits for the answer.
    /// </summary>
    public static void GetNetTime(NetTimeDelegate? netTimeCallback)
    {
        var services = SdkServices.Current;
        if (Engine.Current.App.InternetReachability == NetworkReachability.NotReachable)
        {
            services.Record("nettime", "offline: false");
            netTimeCallback?.Invoke(false, string.Empty);
            return;
        }

        var url = GameServices.Text(Section, "TimeServiceUrl", DefaultTimeServiceUrl);
        var timeout = GameServices.Number(Section, "TimeServiceTimeoutSeconds", DefaultTimeServiceTimeout);
        services.Record("nettime", "GET " + url);
        HttpRequest request;
        try
        {
            request = new HttpRequest(url, (r, response) =>
            {
                var ok = r.State == HttpRequestStates.Finished && response is { StatusCode: 200 };
                services.Record("nettime", ok ? $"200, {response!.Data.Length} bytes" : $"failed: {(response is null ? r.Exception ?? r.State.ToString() : response.StatusCode.ToString(CultureInfo.InvariantCulture))}");
                netTimeCallback?.Invoke(ok, ok ? response!.DataAsText : string.Empty);
            })
            {
                Timeout = (float)timeout,
                // A time stamp is a few dozen bytes; a huge answer is refused, not held.
                MaxBytes = MaxTimeAnswerBytes,
            };
            request.Send();
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException or InvalidOperationException)
        {
            Log.Error("GetNetTime: the time service URL \"{0}\" cannot be requested: {1}", url, e.Message);
            netTimeCallback?.Invoke(false, string.Empty);
        }
    }

    /// <summary>
    /// Makes the camera render once into a screen-sized target and reads the rectangle from it; the
    /// camera and the active target are set back and the target released whatever happens. The
    /// target has a depth buffer, as the screen does: without one, whatever the camera draws last
    /// (the backdrop behind the board) covers what stands in front of it (the tiles).
    /// </summary>
    internal static Texture2D? ReadCamera(Camera camera, Rect rect)
    {
        var target = new RenderTexture(Screen.Width, Screen.Height, 24) { Name = "Capture target" };
        var previousTarget = camera.TargetTexture;
        try
        {
            camera.TargetTexture = target;
            camera.Render();
            RenderTexture.Active = target;
            return ReadScreen(rect);
        }
        finally
        {
            camera.TargetTexture = previousTarget;
            RenderTexture.Active = null;
            target.Release();
            target.Destroy();
        }
    }

    /// <summary>A picture of a rectangle of the active target (the drawn screen by default); the part outside stays transparent.</summary>
    internal static Texture2D? ReadScreen(Rect rect)
    {
        var width = (int)rect.Width;
        var height = (int)rect.Height;
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        var visible = Rect.Intersect(rect, screen);
        if (width <= 0 || height <= 0 || visible.Width < 1 || visible.Height < 1)
        {
            Log.Error("The capture rectangle {0} holds no pixel of the {1}x{2} screen; nothing is captured.", rect, Screen.Width, Screen.Height);
            return null;
        }

        if (visible != rect)
        {
            Log.Warning("The capture rectangle {0} reaches outside the {1}x{2} screen; that part of the picture stays transparent.", rect, Screen.Width, Screen.Height);
        }

        var picture = new Texture2D(width, height, TextureFormat.RGBA32) { Name = "Capture" };
        picture.ReadPixels(visible, (int)(visible.X - rect.X), (int)(visible.Y - rect.Y));
        picture.Apply();
        return picture;
    }
}
