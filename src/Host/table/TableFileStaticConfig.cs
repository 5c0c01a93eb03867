namespace Vortel;

/// <summary>Process-wide table settings.</summary>
public static class TableFileStaticConfig
{
    /// <summary>Called for every table problem before the table's own handler; unset by default.</summary>
    public static TableFileExceptionDelegate? GlobalExceptionEvent { get; set; }
}
