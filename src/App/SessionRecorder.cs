using Platform.Engine;

namespace App;

/// <summary>"--record FILE": writes the session as it runs, a frame at a time (flushed every second, so a crash keeps most of it).</summary>
internal sealed class SessionRecorder : IDisposable
{
    private readonly StreamWriter _writer;
    private float _lastDelta = float.NaN;
    private (int, int) _size;
    private bool _focus = true;
    private int _frames;

    public SessionRecorder(string path, SessionRecording header, Engine engine)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        _writer = new StreamWriter(full, false, new System.Text.UTF8Encoding(false)) { NewLine = "\n" };
        _writer.Write(SessionRecording.Header(header));
        _size = (engine.Screen.Width, engine.Screen.Height);
        _writer.Flush();
    }

    /// <summary>After frame <paramref name="frame"/> ran: its length, the events it was made from, size and focus changes.</summary>
    public void AfterFrame(int frame, Engine engine)
    {
        var delta = engine.Time.UnscaledDeltaTime;
        if (delta != _lastDelta)
        {
            _writer.WriteLine(SessionRecording.DeltaLine(frame, delta));
            _lastDelta = delta;
        }

        var events = engine.Input.FrameEvents;
        foreach (var e in events)
        {
            _writer.WriteLine(SessionRecording.EventLine(frame, e));
        }

        var size = (engine.Screen.Width, engine.Screen.Height);
        if (size != _size)
        {
            _writer.WriteLine($"resize {frame} {size.Width} {size.Height}");
            _size = size;
        }

        if (engine.HasFocus != _focus)
        {
            _focus = engine.HasFocus;
            _writer.WriteLine($"focus {frame} {(_focus ? 1 : 0)}");
        }

        _frames = frame + 1;
        // Input is written at once: a session that ends without closing its file keeps every event.
        if (events.Count > 0 || frame % 60 == 0)
        {
            _writer.Flush();
        }
    }

    public void Dispose()
    {
        _writer.WriteLine($"end {_frames}");
        _writer.Dispose();
    }
}
