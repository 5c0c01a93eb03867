namespace Vortel;

/// <summary>Raised for a table problem that no handler took.</summary>
public sealed class TableFileException : Exception
{
    public TableFileException(TableFileExceptionType type, string message)
        : base(message)
    {
        ExceptionType = type;
    }

    public TableFileExceptionType ExceptionType { get; }
}
