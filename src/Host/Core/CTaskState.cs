namespace Vortel;

/// <summary>A plain record scripts create and hand between the steps of a chain.</summary>
public class CTaskState
{
    public bool IsOk { get; set; } = true;

    public object? Param { get; set; }
}
