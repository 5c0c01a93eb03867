using System.Numerics;
using Platform.Engine.UI;

namespace Platform.Engine.Hosts;

/// <summary>
/// A host without a window: the caller steps a manual clock, and a software backend draws into a
/// CPU buffer when a picture is needed (or every frame, if asked). Nothing here touches Raylib,
/// which crashes the process when there is no display. Tests feed pointer and key input through
/// the methods below; positions are screen pixels from the bottom-left corner.
/// </summary>
public class HeadlessHost : IGameHost
{
    private float _realtime;

    public HeadlessHost(ApplicationInfo? app = null, float fixedDelta = 1f / 60f, int width = 540, int height = 960)
    {
        Engine = new Engine(app);
        FixedDelta = fixedDelta;
        Engine.Time.RealtimeOverride = () => _realtime;
        Engine.Screen.Width = width;
        Engine.Screen.Height = height;
        Backend = new SoftwareBackend(width, height);
        Engine.Graphics = Backend;
        Engine.DrawPhase += () =>
        {
            if (DrawEveryFrame)
            {
                FrameRenderer.Draw(Engine);
                Backend.EndFrame();
            }
        };
    }

    public Engine Engine { get; }

    /// <summary>The CPU framebuffer.</summary>
    public SoftwareBackend Backend { get; }

    /// <summary>Draw in every frame's drawing phase (otherwise only when a picture is asked for).</summary>
    public bool DrawEveryFrame { get; set; }

    /// <summary>Length of a frame run by <see cref="RunFrame"/>.</summary>
    public float FixedDelta { get; set; }

    public bool ShouldQuit => Engine.App.QuitRequested;

    public void RunFrame() => Step(FixedDelta);

    /// <summary>Runs one frame of the given length; real time advances by the same amount.</summary>
    public virtual void Step(float delta)
    {
        _realtime += delta;
        Engine.Step(delta);
    }

    public void Step(int frames, float delta)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(delta);
        }
    }

    /// <summary>Steps until the condition holds; false when it did not within the frame budget.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float? delta = null)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step(delta ?? FixedDelta);
        }

        return condition();
    }

    /// <summary>Changes the screen size (as a window resize would).</summary>
    public void Resize(int width, int height)
    {
        Engine.Screen.Width = width;
        Engine.Screen.Height = height;
        Backend.Resize(width, height);
        FrameRenderer.Invalidate(Engine);
    }

    /// <summary>Draws the current state now and returns the framebuffer.</summary>
    public SoftwareBackend Draw()
    {
        FrameRenderer.Draw(Engine);
        Backend.EndFrame();
        return Backend;
    }

    /// <summary>Draws the current state and writes it as a PNG.</summary>
    public virtual void SaveScreenshot(string path)
    {
        Draw();
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, Backend.EncodeToPNG());
    }

    // ---- input for tests ----

    public void MovePointer(Vector2 position) => Engine.Input.SetMousePosition(position);

    /// <summary>Moves the pointer and presses the left button (takes effect in the next frame).</summary>
    public void PointerDown(Vector2 position)
    {
        Engine.Input.SetMousePosition(position);
        Engine.Input.SetMouseButton(0, true);
    }

    public void PointerUp(Vector2 position)
    {
        Engine.Input.SetMousePosition(position);
        Engine.Input.SetMouseButton(0, false);
    }

    /// <summary>
    /// Queues a press and a release at a point with no frame between them (a click quicker than a
    /// frame); the coming frames take them in order.
    /// </summary>
    public void QuickClick(Vector2 position)
    {
        PointerDown(position);
        PointerUp(position);
    }

    /// <summary>Queues an event as the window would report it.</summary>
    public void Post(InputEvent e) => Engine.Input.Post(e);

    /// <summary>Presses and releases at a point, one frame each.</summary>
    public void Click(Vector2 position)
    {
        PointerDown(position);
        RunFrame();
        PointerUp(position);
        RunFrame();
    }

    /// <summary>Presses at one point, moves in steps (a frame each) to another, and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        PointerDown(from);
        RunFrame();
        for (var i = 1; i <= steps; i++)
        {
            MovePointer(Vector2.Lerp(from, to, i / (float)steps));
            RunFrame();
        }

        PointerUp(to);
        RunFrame();
    }

    public void SetKey(KeyCode key, bool down) => Engine.Input.SetKey(key, down);

    /// <summary>Presses and releases a key, one frame each.</summary>
    public void PressKey(KeyCode key)
    {
        SetKey(key, true);
        RunFrame();
        SetKey(key, false);
        RunFrame();
    }

    /// <summary>The centre of a UI node on screen (pixels, bottom-left origin).</summary>
    public static Vector2 CenterOf(Node node) =>
        UILayout.GetScreenRect(node) is { } r ? r.Center : throw new InvalidOperationException($"'{node.Name}' is not under a canvas.");

    public virtual void Dispose()
    {
        Engine.Quit();
        Engine.DisposeState();
        Backend.Dispose();
        GC.SuppressFinalize(this);
    }
}
