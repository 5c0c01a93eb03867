namespace Vortel;

/// <summary>Completion callback of a resource loader.</summary>
public delegate void LoaderDelgate(bool isOk, object? resultObject);
