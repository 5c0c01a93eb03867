namespace Vortel;

/// <summary>The continuation a step calls when it is done; calling it again does nothing.</summary>
public delegate void AsyncWaitNextDelegate();
