using System.Diagnostics;
using Platform.Engine.RaylibHost;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Platform.Engine.Hosts;

/// <summary>
/// The desktop window host (Raylib): a resizable window, 540x960 portrait by default; ESC does
/// not quit, closing the window does. Frames run at the engine's target frame rate with the real
/// time between them as delta; focus and minimising reach the behaviours as focus and pause.
/// Needs an X display: Raylib ends the process when there is none.
/// </summary>
public sealed class WindowHost : IGameHost
{
    /// <summary>Frame rate used while the engine's target is -1 (the platform default).</summary>
    public const int DefaultFrameRate = 60;

    private readonly RaylibBackend _backend;
    private readonly RaylibAudio _audio;
    private readonly Stopwatch _clock = new();
    private int _appliedFps = int.MinValue;

    // Keys pressed since the last frame, from Raylib's press queue (only while input is polled).
    private readonly HashSet<KeyboardKey> _tapped = [];
    private readonly bool _events;
    private bool _closed;
    private bool _disposed;
    private bool _focused = true;
    private bool _minimized;

    public WindowHost(ApplicationInfo? app = null, int width = 540, int height = 960, string title = "Game")
    {
        // Raylib ends the process (no exception) when it cannot reach a display: say so first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            throw new InvalidOperationException("No display to open a window on (DISPLAY is not set). Run under an X server, e.g. xvfb-run, or use the headless host.");
        }

        SetTraceLogLevel(TraceLogLevel.Warning);
        var audio = RaylibAudio.OpenDevice();
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(width, height, title);
        StartupTrace.Mark("window open");
        SetExitKey(KeyboardKey.Null);
        Engine = new Engine(app);
        Engine.App.GraphicsDeviceVersion = "OpenGL (Raylib 5.5)";
        _backend = new RaylibBackend();
        Engine.Graphics = _backend;
        StartupTrace.Mark("engine and backend");
        _audio = new RaylibAudio(Engine.Log, audio);
        StartupTrace.Mark("audio device");
        AudioSystem.Of(Engine).Backend = _audio;
        SyncScreen();
        _events = GlfwInput.Install(Engine.Input, out var why);
        if (!_events)
        {
            Engine.Log.LogWarning($"Input is read once a frame ({why}): a click shorter than a frame can be missed.");
        }

        Engine.DrawPhase += () => FrameRenderer.Draw(Engine);
    }

    /// <summary>Whether input comes as events (every press and release) rather than a state read once a frame.</summary>
    public bool InputFromEvents => _events;

    public Engine Engine { get; }

    /// <summary>The window's icon from RGBA pixels (rows top to bottom); the window system keeps its own copy.</summary>
    public unsafe void SetIcon(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"An icon of {width} x {height} needs {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        }

        fixed (byte* pixels = rgba)
        {
            SetWindowIcon(new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    public bool ShouldQuit => _closed || Engine.App.QuitRequested;

    public void RunFrame()
    {
        if (_closed)
        {
            return;
        }

        if ((bool)WindowShouldClose())
        {
            _closed = true;
            Engine.Quit();
            return;
        }

        SyncScreen();
        SyncFocus();
        SyncFrameRate();
        FeedInput();

        var delta = _clock.IsRunning ? (float)_clock.Elapsed.TotalSeconds : 1f / Math.Max(1, _appliedFps);
        _clock.Restart();
        BeginDrawing();
        Engine.Step(delta);
        _backend.EndFrame();
        EndDrawing();
        StartupTrace.Mark("frame");
    }

    /// <summary>Draws the current state once more and writes it as a PNG.</summary>
    public void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        BeginDrawing();
        FrameRenderer.Draw(Engine);
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        EndDrawing();
        try
        {
            if (!(bool)ExportImage(image, full))
            {
                throw new IOException($"Could not write the screenshot {full}.");
            }
        }
        finally
        {
            UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        GlfwInput.Detach();
        Engine.Quit();
        StartupTrace.Mark("quit handlers");
        Engine.DisposeState();
        StartupTrace.Mark("engine state disposed");
        _audio.Dispose();
        _backend.Dispose();
        StartupTrace.Mark("audio and renderer disposed");
        CloseWindow();
        StartupTrace.Mark("window closed");
    }

    private void SyncScreen()
    {
        Engine.Screen.Width = GetScreenWidth();
        Engine.Screen.Height = GetScreenHeight();
    }

    private void SyncFocus()
    {
        var focused = (bool)IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            Engine.SetFocus(focused);
        }

        var minimized = (bool)IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            Engine.SetPaused(minimized);
        }
    }

    private void SyncFrameRate()
    {
        var target = Engine.Time.TargetFrameRate;
        var fps = target <= 0 ? DefaultFrameRate : target;
        if (fps != _appliedFps)
        {
            _appliedFps = fps;
            SetTargetFPS(fps);
        }
    }

    // Events arrive while Raylib polls (inside EndDrawing); without them, the state is read here.
    private void FeedInput()
    {
        if (_events)
        {
            return;
        }

        var input = Engine.Input;
        if (!input.PointerOverridden)
        {
            input.SetMousePositionFromTop(GetMousePosition());
            input.SetMouseButton(0, (bool)IsMouseButtonDown(MouseButton.Left));
            input.SetMouseButton(1, (bool)IsMouseButtonDown(MouseButton.Right));
            input.SetMouseButton(2, (bool)IsMouseButtonDown(MouseButton.Middle));
            input.SetMouseButton(3, (bool)IsMouseButtonDown(MouseButton.Side));
            input.SetMouseButton(4, (bool)IsMouseButtonDown(MouseButton.Extra));
            input.AddScroll(GetMouseWheelMoveV());
        }

        _tapped.Clear();
        for (var k = GetKeyPressed(); k != 0; k = GetKeyPressed())
        {
            _tapped.Add((KeyboardKey)k);
        }

        foreach (var (key, rl) in RaylibKeys.Map)
        {
            var down = (bool)IsKeyDown(rl);
            if (_tapped.Contains(rl) && !down)
            {
                // Pressed and released since the last frame.
                input.SetKey(key, true);
            }

            input.SetKey(key, down);
        }
    }
}
