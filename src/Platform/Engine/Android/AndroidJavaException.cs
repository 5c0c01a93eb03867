namespace Platform.Engine;

/// <summary>A Java exception that came back through the bridge (no such method, wrong argument types, a failure inside Java).</summary>
public sealed class AndroidJavaException(string message) : Exception(message);
