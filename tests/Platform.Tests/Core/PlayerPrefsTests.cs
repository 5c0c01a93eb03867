/*
 * Checks how player preferences are stored, reloaded and protected against bad files. Each host is
 * given the same temporary folder as its data path, so creating a second host after the first is
 * disposed stands for the next run of the program. Preferences are read and set through static
 * members that act on the current host, so a host must exist before they are used.
 */
using Platform.Engine;
using Platform.Engine.Hosts;

namespace Platform.Tests.Core;

public sealed class PlayerPrefsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each one starts with an empty folder and
    /// deletes it at the end.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("prefs-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string PrefsFile => Path.Combine(_dir, PlayerPrefs.FileName);

    private HeadlessHost NewHost(StringWriter? log = null)
    {
        var host = new HeadlessHost(new ApplicationInfo { PersistentDataPath = _dir });
        host.Engine.Log.Console = log;
        return host;
    }

    [Fact]
    public void Values_keep_their_type_and_survive_into_the_next_run_written_atomically()
    {
        using (var host = NewHost())
        {
            PlayerPrefs.SetInt("level", 7);
            PlayerPrefs.SetFloat("volume", 0.25f);
            PlayerPrefs.SetString("name", "玩家 \"one\"");
            PlayerPrefs.SetString("gone", "x");
            PlayerPrefs.DeleteKey("gone");
            Assert.Equal(7, PlayerPrefs.GetInt("level"));
            // The key holds an int: asking for it as another type gives the default and does not
            // convert 7.
            Assert.Equal(0f, PlayerPrefs.GetFloat("level"));
            Assert.Equal("d", PlayerPrefs.GetString("level", "d"));

            // Written at the start of the next frame.
            Assert.False(File.Exists(PrefsFile));
            host.Step(1, 0.1f);
            Assert.True(File.Exists(PrefsFile));
            // No frame follows this change, so only the host's disposal can write it; the next run
            // must read 8, not the 7 already on disk.
            PlayerPrefs.SetInt("level", 8);
        }

        // The host's end wrote the last change; no temporary file is left.
        Assert.Equal([PlayerPrefs.FileName], Directory.GetFiles(_dir).Select(Path.GetFileName));
        using var next = NewHost();
        Assert.Equal(8, PlayerPrefs.GetInt("level"));
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("volume"));
        Assert.Equal("玩家 \"one\"", PlayerPrefs.GetString("name"));
        Assert.False(PlayerPrefs.HasKey("gone"));
    }

    /// <summary>
    /// The cases cover an unclosed object, a root that isn't an object, a value that doesn't fit
    /// its type, a value without a type, text that isn't JSON, and objects nested five deep.
    /// </summary>
    [Theory]
    [InlineData("{\"level\": {\"int\": 3}")]
    [InlineData("[1, 2]")]
    [InlineData("{\"level\": {\"int\": \"three\"}}")]
    [InlineData("{\"level\": 3}")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("{\"a\":{\"b\":{\"c\":{\"d\":{\"e\":1}}}}}")]
    public void A_damaged_file_is_logged_kept_aside_and_the_defaults_apply(string content)
    {
        File.WriteAllText(PrefsFile, content);
        var log = new StringWriter();
        using (var host = NewHost(log))
        {
            // A value is read before the log is checked, so the test holds whether the file is
            // loaded at start or on first use.
            Assert.Equal(5, PlayerPrefs.GetInt("level", 5));
            Assert.Contains(PrefsFile, log.ToString(), StringComparison.Ordinal);
            Assert.Contains("damaged", log.ToString(), StringComparison.Ordinal);
            // Makes the host write a new file when it ends, which must not replace the damaged
            // copy kept beside it.
            PlayerPrefs.SetInt("level", 1);
        }

        Assert.Equal(content, File.ReadAllText(PrefsFile + ".damaged-1"));
        using var next = NewHost();
        Assert.Equal(1, PlayerPrefs.GetInt("level"));
    }

    [Fact]
    public void An_oversized_file_is_refused_without_reading_it()
    {
        using (var f = File.Create(PrefsFile))
        {
            // Sets the length to one byte over the limit without writing any content, which is
            // enough to cross the boundary.
            f.SetLength(PlayerPrefs.MaxFileBytes + 1);
        }

        var log = new StringWriter();
        using var host = NewHost(log);
        Assert.False(PlayerPrefs.HasKey("x"));
        Assert.Contains("damaged", log.ToString(), StringComparison.Ordinal);
    }
}
