/*
 * Checks generated pictures and sounds by decoding their bytes with the engine's own Texture2D and
 * AudioClip, and checks that a bundler holding those assets refuses a content file of the same
 * path. One result of GeneratedContent.All() is kept in a static dictionary from path to bytes.
 * The tests read it and do not change it, so they can run in any order. Mean and Hue turn decoded
 * pixels into the figures that the colour checks compare.
 */
using System.Security.Cryptography;
using GameTool.Bundles;
using GameTool.Generate;
using Platform.Engine;

namespace GameTool.Tests;

/// <summary>The pictures and sounds the content build makes: the same every time, one of each kind per stage, and readable by the engine.</summary>
public sealed class GeneratedContentTests
{
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test case; an instance field
    /// would generate the whole content again each time.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, byte[]> Made = GeneratedContent.All();

    [Fact]
    public void Two_runs_make_the_same_bytes()
    {
        var again = GeneratedContent.All();
        // The keys are compared first, so the lookup by key below cannot miss, and an asset made
        // in only one of the runs is caught too.
        Assert.Equal(Made.Keys, again.Keys);
        Assert.All(Made, pair => Assert.True(pair.Value.AsSpan().SequenceEqual(again[pair.Key]), pair.Key));
    }

    [Fact]
    public void Every_stage_has_its_own_colourful_picture()
    {
        var hashes = new HashSet<string>();
        for (var theme = 1; theme <= ContentArt.Themes; theme++)
        {
            for (var stage = 1; stage <= ContentArt.StagesPerTheme; stage++)
            {
                var path = ContentArt.PuzzlePath(theme, stage);
                var texture = Texture2D.Decode(Made[path], path);
                Assert.Equal((ContentArt.PictureSize, ContentArt.PictureSize), (texture.Width, texture.Height));
                // Add returns false for a hash already in the set, so a picture must differ from
                // those of the other themes as well as from those of its own.
                Assert.True(hashes.Add(Convert.ToHexString(SHA256.HashData(Made[path]))), path + " repeats another picture");

                // Colourful: saturated pixels in several hue bands, not one flat colour.
                var bands = new HashSet<int>();
                foreach (var c in texture.GetPixels())
                {
                    float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B));
                    // Near-grey pixels are skipped. This also keeps Hue from dividing by zero,
                    // which it would do for a grey such as (0.5, 0.5, 0.5), where max equals min.
                    if (max - min > 0.25f)
                    {
                        // Hue is at least 0 and below 360, so the bands run from 0 to 11; a hue of
                        // 95 falls in band 3.
                        bands.Add((int)(Hue(c.R, c.G, c.B, max, min) / 30f));
                    }
                }

                Assert.True(bands.Count >= 4, $"{path}: {bands.Count} hue bands");
            }
        }

        // The three themes differ in their main colour: forest green, ocean blue, desert sand.
        Assert.NotEqual(Mean(ContentArt.PuzzlePath(1, 1)), Mean(ContentArt.PuzzlePath(2, 1)));
        // The 0.8 leaves some room: a mean green of 0.40 against a blue of 0.45 still passes,
        // since 0.45 * 0.8 is 0.36.
        Assert.True(Mean(ContentArt.PuzzlePath(1, 3)).G > Mean(ContentArt.PuzzlePath(1, 3)).B * 0.8f);
        Assert.True(Mean(ContentArt.PuzzlePath(2, 3)).B > Mean(ContentArt.PuzzlePath(2, 3)).R);
        Assert.True(Mean(ContentArt.PuzzlePath(3, 3)).R > Mean(ContentArt.PuzzlePath(3, 3)).B * 0.8f);
    }

    [Theory]
    [InlineData(ContentSounds.TapPath, 0.03f, 0.2f)]
    [InlineData(ContentSounds.SlidePath, 0.05f, 0.3f)]
    [InlineData(ContentSounds.WinPath, 0.8f, 2.5f)]
    [InlineData(ContentSounds.MusicPath, 8f, 30f)]
    public void Sounds_decode_and_end_silent_so_they_neither_click_nor_jump_when_looped(string path, float minSeconds, float maxSeconds)
    {
        var clip = AudioClip.Decode(path, Made[path]);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        Assert.True(clip.Samples.Max(MathF.Abs) > 0.3f, "audible");
        // A loop runs from the last sample straight into the first. With both within 0.02 of zero,
        // the step at the seam stays below 0.04.
        Assert.True(MathF.Abs(clip.Samples[0]) < 0.02f && MathF.Abs(clip.Samples[^1]) < 0.02f, "starts and ends near silence");
    }

    [Fact]
    public void A_content_file_cannot_take_the_name_of_a_generated_asset()
    {
        var root = Directory.CreateTempSubdirectory("generated-clash-").FullName;
        try
        {
            var file = Path.Combine(root, "Art", "Puzzles", "1-01.png");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, new Texture2D(2, 2).EncodeToPNG());
            var bundler = new ContentBundler { ContentRoot = root, Platform = "Linux", Generated = Made };
            // The file's path below the root matches a generated key, and the search for assets
            // must stop there instead of letting one of the two win.
            var error = Assert.Throws<InvalidDataException>(bundler.FindAssets);
            Assert.Contains("1-01.png", error.Message);

            File.Delete(file);
            // With the file gone the root holds no content files, so these bundles come from
            // Generated alone. Their names are the lower-cased path plus ".bytes".
            var built = bundler.Build();
            Assert.Contains(built.Bundles, b => b.Name == "art/puzzles/1-01.png.bytes");
            Assert.Contains(built.Bundles, b => b.Name == "audio/music.wav.bytes");
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private static (float R, float G, float B) Mean(string path)
    {
        var pixels = Texture2D.Decode(Made[path], path).GetPixels();
        return (pixels.Average(p => p.R), pixels.Average(p => p.G), pixels.Average(p => p.B));
    }

    /// <summary>
    /// Gives the hue in degrees from the largest channel; max must be greater than min. For (1, 0,
    /// 0.5) the red branch gives -0.5, thus -30 degrees, and adding 360 before the remainder turns
    /// that into 330.
    /// </summary>
    private static float Hue(float r, float g, float b, float max, float min)
    {
        var d = max - min;
        var h = max == r ? (g - b) / d : max == g ? 2f + ((b - r) / d) : 4f + ((r - g) / d);
        return ((h * 60f) + 360f) % 360f;
    }
}
