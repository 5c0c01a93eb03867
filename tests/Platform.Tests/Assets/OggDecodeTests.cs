using Platform.Engine;

namespace Platform.Tests.Assets;

public class OggDecodeTests
{
    private static string ContentFile(string relative)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "GameHost.slnx")))
        {
            dir = dir.Parent;
        }

        return Path.Combine(dir!.FullName, "content", relative);
    }

    [Fact]
    public void A_real_vorbis_file_decodes_to_its_tone()
    {
        // content/Sounds/Chime.ogg: 0.5 s of an 880 Hz sine at half volume, stereo, 22050 Hz, fading out.
        var clip = AudioClip.Decode("Chime.ogg", File.ReadAllBytes(ContentFile("Sounds/Chime.ogg")));

        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        Assert.InRange(clip.Length, 0.49f, 0.51f);

        // Left channel of the first 0.1 s (before the fade): about half volume, about 880 crossings a second.
        var left = Enumerable.Range(0, 2205).Select(i => clip.Samples[i * 2]).ToArray();
        Assert.InRange(left.Max(), 0.4f, 0.6f);
        var rising = Enumerable.Range(1, left.Length - 1).Count(i => left[i - 1] < 0 && left[i] >= 0);
        Assert.InRange(rising, 84, 92);
        Assert.True(clip.Samples[^2] is > -0.05f and < 0.05f, "the tone should have faded out at the end");
    }
}
