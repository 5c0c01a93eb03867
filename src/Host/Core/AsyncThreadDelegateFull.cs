namespace Vortel;

/// <summary>The body of a worker-thread step with its parameter; it calls next (on the worker) when done.</summary>
public delegate void AsyncThreadDelegateFull(object? param, AsyncWaitNextDelegate next);
