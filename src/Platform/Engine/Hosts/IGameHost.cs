namespace Platform.Engine.Hosts;

/// <summary>What the app needs of a host: an engine, a frame at a time, and a picture of the last frame.</summary>
public interface IGameHost : IDisposable
{
    Engine Engine { get; }

    /// <summary>True once the user closed the window or something asked the application to quit.</summary>
    bool ShouldQuit { get; }

    /// <summary>Runs one frame: input, the engine's frame, drawing, presenting.</summary>
    void RunFrame();

    /// <summary>Writes the last drawn frame as a PNG file.</summary>
    void SaveScreenshot(string path);
}
