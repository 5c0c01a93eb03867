using Platform.Engine;
using Platform.Engine.Hosts;

namespace App;

/// <summary>
/// "--replay FILE": before each frame, hands the game what the recorded frame had. On the headless
/// host each frame also gets its recorded length, so the replay runs the same frames as the
/// session did; in the window the frames are as long as they take.
/// </summary>
internal sealed class SessionReplayer(SessionRecording recording)
{
    private float _delta = 1f / 60f;

    public SessionRecording Recording => recording;

    public void BeforeFrame(int frame, IGameHost host)
    {
        if (recording.Frames.TryGetValue(frame, out var f))
        {
            _delta = f.Delta;
            if (f.Size is var (w, h) && host is HeadlessHost resizable)
            {
                resizable.Resize(w, h);
            }

            if (f.Focus is { } focus)
            {
                host.Engine.SetFocus(focus);
            }

            foreach (var e in f.Events)
            {
                host.Engine.Input.Post(e);
            }
        }

        if (host is HeadlessHost headless)
        {
            headless.FixedDelta = _delta;
        }
    }
}
