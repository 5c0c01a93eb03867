/*
 * Checks the text format of recordings by writing a temporary file and parsing it with
 * SessionRecording.Read, with no game process or display. One test builds its file from the
 * Header, DeltaLine and EventLine writers, so writer and reader are held to each other. The others
 * start from hand-written text, which pins the format itself: a change made to both sides alike
 * would pass the first test and fail these.
 */
using System.Numerics;
using App;
using Platform.Engine;

namespace EndToEnd.Tests;

/// <summary>The recording file: what the recorder writes reads back the same; a damaged file is refused naming its line.</summary>
public sealed class SessionRecordingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every theory row gets its own file and
    /// Dispose removes it.
    /// </summary>
    private readonly string _file = Path.Combine(Path.GetTempPath(), $"recording-{Guid.NewGuid():N}.rec");

    public void Dispose() => File.Delete(_file);

    private const string Head = "gamehost-recording 1\nseed 7\nstart 1800000000\ndev 0\nsize 540 960\nfresh-data 1\n";

    [Fact]
    public void What_is_written_reads_back_frame_by_frame()
    {
        var header = new SessionRecording { Seed = -12, Start = 1_799_000_000, Dev = true, Size = (720, 1280), Scene = "Scenes/Demo.scene", FreshData = true };
        header.Config.AddRange(["[Vortel]", "UpdateUrl = http://127.0.0.1:8080/"]);
        // Frame numbers never go down. Frame 3 has events but no length of its own, while frame 4
        // has both.
        var lines = new[]
        {
            SessionRecording.DeltaLine(0, 0.0166f),
            SessionRecording.EventLine(3, InputEvent.Move(new Vector2(10.25f, 20.5f))),
            SessionRecording.EventLine(3, InputEvent.Button(0, true, new Vector2(10.25f, 20.5f))),
            SessionRecording.EventLine(3, InputEvent.Button(0, false, new Vector2(10.25f, 20.5f))),
            SessionRecording.DeltaLine(4, 0.033f),
            SessionRecording.EventLine(4, InputEvent.Key(KeyCode.F9, true)),
            SessionRecording.EventLine(4, InputEvent.Wheel(new Vector2(0, -1))),
            "resize 5 600 800",
            "focus 6 0",
            "end 9",
        };
        // Nothing is put between the header and the first frame line, so Header has to end with
        // its own line break.
        File.WriteAllText(_file, SessionRecording.Header(header) + string.Join("\n", lines) + "\n");

        var r = SessionRecording.Read(_file);
        Assert.Equal((-12, 1_799_000_000L, true, (720, 1280), "Scenes/Demo.scene", true), (r.Seed, r.Start, r.Dev, r.Size, r.Scene, r.FreshData));
        Assert.Equal(header.Config, r.Config);
        // The count comes from "end 9", not from the last frame mentioned, which is 6.
        Assert.Equal(9, r.FrameCount);
        Assert.Equal(0.0166f, r.Frames[0].Delta);
        // A frame without its own length keeps the one before.
        Assert.Equal(0.0166f, r.Frames[3].Delta);
        Assert.Equal([InputEvent.Move(new Vector2(10.25f, 20.5f)), InputEvent.Button(0, true, new Vector2(10.25f, 20.5f)), InputEvent.Button(0, false, new Vector2(10.25f, 20.5f))], r.Frames[3].Events);
        Assert.Equal(0.033f, r.Frames[4].Delta);
        Assert.Equal([InputEvent.Key(KeyCode.F9, true), InputEvent.Wheel(new Vector2(0, -1))], r.Frames[4].Events);
        Assert.Equal((600, 800), r.Frames[5].Size);
        Assert.False(r.Frames[6].Focus);
    }

    [Fact]
    public void A_session_cut_off_before_its_end_line_runs_to_its_last_frame()
    {
        // Frames count from 0, so a last event in frame 41 means 42 frames.
        File.WriteAllText(_file, Head + "f 0 0.016666668\ne 41 down 0 1 2\n");
        Assert.Equal(42, SessionRecording.Read(_file).FrameCount);
    }

    [Theory]
    [InlineData("", 1, "empty file")]
    [InlineData("PK\u0003\u0004", 1, "not a recording")]
    [InlineData("gamehost-recording 2\n", 1, "version '2'")]
    [InlineData(Head + "jump 3\n", 7, "unknown line 'jump'")]
    [InlineData(Head + "e 3 fly 0 1 2\n", 7, "unknown event 'fly'")]
    [InlineData(Head + "e 3 keydown 99999 0 0\n", 7, "unknown key code 99999")]
    [InlineData(Head + "e 3 down 7 0 0\n", 7, "unknown mouse button 7")]
    [InlineData(Head + "e 3 move 0 NaN 0\n", 7, "position out of range")]
    [InlineData(Head + "e -1 move 0 1 1\n", 7, "")]
    [InlineData(Head + "e 99999999999 move 0 1 1\n", 7, "")]
    [InlineData(Head + "e 3 move 0\n", 7, "")]
    [InlineData(Head + "f 3 1e9\n", 7, "frame length")]
    [InlineData(Head + "resize 3 100000 5\n", 7, "outside")]
    [InlineData("gamehost-recording 1\nseed x\n", 2, "")]
    public void A_damaged_file_is_refused_with_its_line(string text, int line, string what)
    {
        File.WriteAllText(_file, text);
        var e = Assert.Throws<InvalidDataException>(() => SessionRecording.Read(_file));
        // The message opens with path and line, as in "x.rec:7: ", and the reason follows.
        Assert.StartsWith($"{_file}:{line}: ", e.Message);
        Assert.Contains(what, e.Message);
    }
}
