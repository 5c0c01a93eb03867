using Platform.Engine;

namespace Vortel;

/// <summary>
/// Where the host's static-looking state lives: singletons, settable statics and caches keep their
/// values in a state object owned by the current engine, so a new engine is a fresh host. Code
/// that runs without an engine (the content tool) shares one process-wide set.
/// </summary>
public static class HostState
{
    public static T Of<T>()
        where T : class, new() => Engine.CurrentOrNull is { } engine ? engine.State<T>() : Fallback<T>.Value;

    private static class Fallback<T>
        where T : class, new()
    {
        public static readonly T Value = new();
    }
}
