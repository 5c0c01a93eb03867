namespace Vortel;

/// <summary>The body of a worker-thread step; it calls next (on the worker) when done.</summary>
public delegate void AsyncThreadDelegate(AsyncWaitNextDelegate next);
