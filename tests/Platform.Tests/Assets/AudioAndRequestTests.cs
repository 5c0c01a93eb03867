/*
 * Checks that sound bytes decode to the right samples and that web requests read files, package
 * archives and HTTP. The sound tests build small WAV files in memory with Wav and compare the
 * decoded clip, or expect an InvalidDataException. The request tests go through Run, which starts
 * a request and blocks until it is done, then look at its bytes, status and error text. Failed
 * requests are expected to finish with Error set, not to throw.
 */
using System.IO.Compression;
using Platform.Engine;
using Platform.Engine.Hosts;
using Platform.Sdk;

namespace Platform.Tests.Assets;

/// <summary>
/// Run has a time limit and one test serves HTTP on a local port, so the class belongs to the
/// collection that does not run in parallel with others.
/// </summary>
[Collection("Loopback")]
public class AudioAndRequestTests
{
    /// <summary>
    /// Writes a 16-byte format chunk, an optional odd-sized chunk and then the samples, all
    /// little-endian as BinaryWriter does.
    /// </summary>
    private static byte[] Wav(short format, short channels, int rate, short bits, byte[] data, bool extraChunk = false)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size stays 0, so the clips below decode only if the reader does not depend on
        // it.
        w.Write(0);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write(format);
        w.Write(channels);
        w.Write(rate);
        // Bytes per second, then bytes per frame: 44100 Hz, 2 channels and 16 bits give 176400 and
        // 4.
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write(bits);
        if (extraChunk)
        {
            w.Write("LIST"u8);
            // The chunk declares 3 bytes but 4 are written, since RIFF pads odd chunks to an even
            // length. A reader that forgets the pad looks for "data" one byte too early.
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 });
        }

        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        return ms.ToArray();
    }

    /// <summary>
    /// Format 1 is integer PCM and 3 is float. 8-bit samples are unsigned around 128, so 255 gives
    /// 127/128; wider ones are signed, so the 24-bit bytes 0, 0, 0x40 are 0x400000 / 0x800000 =
    /// 0.5.
    /// </summary>
    public static TheoryData<short, short, byte[], float[]> WavCases => new()
    {
        { 1, 8, [0, 128, 255], [-1f, 0f, 127 / 128f] },
        { 1, 16, [0, 0x80, 0xFF, 0x7F], [-1f, 32767 / 32768f] },
        { 1, 24, [0, 0, 0x80, 0, 0, 0x40], [-1f, 0.5f] },
        { 3, 32, [0, 0, 0x80, 0x3F, 0, 0, 0, 0xBF], [1f, -0.5f] },
    };

    [Theory]
    [MemberData(nameof(WavCases))]
    public void Wav_sample_formats_decode_to_floats(short format, short bits, byte[] data, float[] expected)
    {
        var clip = AudioClip.Decode("s", Wav(format, 1, 8000, bits, data, extraChunk: true));
        Assert.Equal(expected, clip.Samples);
        Assert.Equal(8000, clip.Frequency);
        Assert.Equal(expected.Length / 8000f, clip.Length);
    }

    [Fact]
    public void Stereo_wav_counts_frames_per_channel()
    {
        // 8 bytes at 2 channels of 2 bytes each are 2 frames, not 4 samples.
        var clip = AudioClip.Decode("s", Wav(1, 2, 44100, 16, new byte[8]));
        Assert.Equal(2, clip.Channels);
        Assert.Equal(2, clip.SampleCount);
    }

    /// <summary>
    /// The second text starts with the OGG capture pattern, so it gets past the format check and
    /// fails in the page reader.
    /// </summary>
    [Theory]
    [InlineData("not sound at all", "neither WAV nor OGG")]
    [InlineData("OggS but broken", "OGG page at byte 0 is damaged")]
    public void Other_bytes_are_refused_with_the_name(string text, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.Decode("click.ogg", System.Text.Encoding.ASCII.GetBytes(text)));
        Assert.Contains("click.ogg", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Unsupported_wav_formats_are_refused()
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.Decode("s", Wav(2, 1, 8000, 4, [1, 2])));
        Assert.Contains("not supported", e.Message);
    }

    /// <summary>
    /// Only sleeps and never steps an engine, so the request has to complete without any frames
    /// running. After 10 seconds the assert fails the test instead of leaving it hanging.
    /// </summary>
    private static WebRequest Run(string url)
    {
        var request = WebRequest.Get(url);
        var op = request.SendWebRequest();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!op.IsDone && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(1);
        }

        Assert.True(op.IsDone);
        return request;
    }

    [Fact]
    public void File_urls_are_read_on_a_worker_with_bytes_and_size()
    {
        var dir = Directory.CreateTempSubdirectory("www-").FullName;
        try
        {
            var data = new byte[500_000];
            // The fixed seed gives the same bytes on every run.
            new Random(2).NextBytes(data);
            File.WriteAllBytes(Path.Combine(dir, "a.bin"), data);
            var ok = Run("file://" + dir + "/a.bin");
            Assert.Null(ok.Error);
            Assert.Equal(data, ok.Bytes);
            Assert.Equal(data.Length, ok.DownloadedBytes);
            Assert.Equal(1f, ok.Progress);

            var missing = Run("file://" + dir + "/none.bin");
            Assert.Contains("none.bin", missing.Error);
            Assert.Null(missing.Bytes);

            Assert.Contains("Unsupported URL", Run("ftp://x/y").Error);
            // The slash before a drive letter is dropped, while the one that starts a Unix path is
            // kept.
            Assert.Equal("C:/game/a.bin", WebRequest.FilePath("file:///C:/game/a.bin"));
            Assert.Equal("/home/a.bin", WebRequest.FilePath("file:///home/a.bin"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Package_urls_and_the_package_file_helper_read_the_assets_folder_of_the_archive()
    {
        var dir = Directory.CreateTempSubdirectory("apk-").FullName;
        using var host = new HeadlessHost(new ApplicationInfo { Platform = RuntimePlatform.Android });
        try
        {
            var package = Path.Combine(dir, "game.apk");
            // The archive must be closed before it is read, because its central directory is
            // written on dispose.
            using (var zip = ZipFile.Open(package, ZipArchiveMode.Create))
            {
                using var s = zip.CreateEntry("assets/Bundles/Android/Android").Open();
                s.Write([9, 8, 7]);
            }

            // PackageFiles takes no archive argument; it finds the package through the engine's
            // DataPath and adds "assets/" to the name itself.
            host.Engine.App.DataPath = package;
            Assert.True(PackageFiles.isAssetExists("Bundles/Android/Android"));
            Assert.False(PackageFiles.isAssetExists("Bundles/Android/none"));
            Assert.Equal(new byte[] { 9, 8, 7 }, PackageFiles.getAssetBytes("Bundles/Android/Android"));
            Assert.Throws<FileNotFoundException>(() => PackageFiles.getAssetBytes("none"));

            // In a jar URL the part before "!/" is the archive and the rest is the full entry
            // name, so here "assets/" is spelled out.
            var ok = Run("jar:file://" + package + "!/assets/Bundles/Android/Android");
            Assert.Equal(new byte[] { 9, 8, 7 }, ok.Bytes);
            Assert.Contains("no 'assets/x'", Run("jar:file://" + package + "!/assets/x").Error);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Http_urls_report_the_status_of_a_failure()
    {
        // Port 0 lets the system pick a free port, which HttpListener then needs as an explicit
        // number in its prefix.
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        using var server = new System.Net.HttpListener();
        server.Prefixes.Add($"http://127.0.0.1:{port}/");
        server.Start();
        var serving = new Thread(() =>
        {
            // Serves exactly two requests, one for each Run below; a further test request needs a
            // higher count.
            for (var i = 0; i < 2; i++)
            {
                var ctx = server.GetContext();
                ctx.Response.StatusCode = ctx.Request.Url!.AbsolutePath == "/ok" ? 200 : 404;
                ctx.Response.OutputStream.Write("body"u8);
                ctx.Response.Close();
            }
        })
        { IsBackground = true };
        serving.Start();
        var ok = Run($"http://127.0.0.1:{port}/ok");
        Assert.Equal("body"u8.ToArray(), ok.Bytes);
        Assert.Equal(200, ok.ResponseCode);
        var missing = Run($"http://127.0.0.1:{port}/missing");
        Assert.Equal(404, missing.ResponseCode);
        Assert.Contains("404", missing.Error);
    }
}
