namespace Vortel;

/// <summary>A step that continues the chain by calling next.</summary>
public delegate void AsyncThenDelegateEasy(AsyncWaitNextDelegate next);
