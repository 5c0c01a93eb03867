namespace Vortel;

/// <summary>A step given next and kill; kill only logs, the chain is not stopped.</summary>
public delegate void AsyncThenDelegate(AsyncWaitNextDelegate next, AsyncWaitNextDelegate kill);
