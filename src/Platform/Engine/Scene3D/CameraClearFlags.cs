namespace Platform.Engine;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>The sky: here the background colour, as there is no sky box.</summary>
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}
