using System.Runtime.CompilerServices;
using Platform.Engine.UI;

namespace Platform.Engine;

/// <summary>Draws a frame of an engine onto its backend: clear, the cameras in depth order, then the UI canvases.</summary>
public static class FrameRenderer
{
    private static readonly ConditionalWeakTable<Engine, State> States = [];

    /// <summary>Colour the frame is cleared with.</summary>
    public static Color GetClearColor(Engine engine) => States.GetOrCreateValue(engine).Clear;

    public static void SetClearColor(Engine engine, Color color) => States.GetOrCreateValue(engine).Clear = color;

    /// <summary>Draws the engine's current state (the host calls this in its drawing phase).</summary>
    public static void Draw(Engine engine)
    {
        var backend = engine.Graphics;
        if (backend is null)
        {
            return;
        }

        var state = States.GetOrCreateValue(engine);
        backend.BeginFrame(state.Clear);
        SceneRenderer.RenderAll(engine);
        UIRenderer.DrawAll(engine, backend);
        state.DrawnFrame = engine.Time.FrameCount;
        state.Drawn = true;
    }

    /// <summary>Draws the current frame unless it has been drawn already (backends that draw on demand).</summary>
    public static void EnsureDrawn(Engine engine)
    {
        var state = States.GetOrCreateValue(engine);
        if (!state.Drawn || state.DrawnFrame != engine.Time.FrameCount || state.Dirty)
        {
            Draw(engine);
            engine.Graphics?.EndFrame();
            state.Dirty = false;
        }
    }

    /// <summary>Marks the drawn frame as out of date (the tree changed outside a frame).</summary>
    public static void Invalidate(Engine engine) => States.GetOrCreateValue(engine).Dirty = true;

    private sealed class State
    {
        public Color Clear = Color.Black;
        public int DrawnFrame = -1;
        public bool Drawn;
        public bool Dirty;
    }
}
