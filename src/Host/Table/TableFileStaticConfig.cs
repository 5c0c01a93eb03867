namespace Vortel;

/// <summary>Table settings of the current engine (process-wide without one).</summary>
public static class TableFileStaticConfig
{
    private static ModuleState S => HostState.Of<ModuleState>();

    /// <summary>Called for every table problem before the table's own handler; unset by default.</summary>
    public static TableFileExceptionDelegate? GlobalExceptionEvent
    {
        get => S.GlobalExceptionEvent;
        set => S.GlobalExceptionEvent = value;
    }

    // The table hook of one engine.
    private sealed class ModuleState
    {
        public TableFileExceptionDelegate? GlobalExceptionEvent;
    }
}
