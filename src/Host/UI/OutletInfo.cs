namespace Quillon;

/// <summary>One control a window's Lua table receives: under <see cref="Name"/>, of <see cref="ComponentType"/>.</summary>
[Serializable]
public class OutletInfo
{
    public string Name = string.Empty;

    /// <summary>Full class name: the engine's node class, its placement class, or a behaviour class.</summary>
    public string ComponentType = string.Empty;

    /// <summary>What the author linked: normally a node of the window.</summary>
    public object? Object;
}
