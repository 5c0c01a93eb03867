namespace Vortel;

/// <summary>Takes a table problem instead of letting the parser raise it.</summary>
public delegate void TableFileExceptionDelegate(TableFileExceptionType exceptionType, string[] args);
