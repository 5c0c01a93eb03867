/*
 * Forwards device facts to the current engine's App on each read, so those need a current engine;
 * the processor count and memory figure come straight from the .NET runtime, and nothing is cached
 * here.
 */
namespace Platform.Engine;

/// <summary>Facts about the device, for scripts.</summary>
public static class SystemInfo
{
    public static string DeviceModel => Engine.Current.App.DeviceModel;

    public static string DeviceUniqueIdentifier => Engine.Current.App.DeviceUniqueIdentifier;

    public static string GraphicsDeviceVersion => Engine.Current.App.GraphicsDeviceVersion;

    public static string OperatingSystem => Engine.Current.App.OperatingSystem;

    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>Managed memory in use, in megabytes.</summary>
    public static int SystemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
}
