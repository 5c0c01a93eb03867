using System.Runtime.InteropServices;
using System.Text.Json;

namespace Platform.Tests.Core;

public sealed class BuildTargetTests
{
    // A portable build copies every package's native files for some 28 platforms into each bin
    // folder (several GB for the solution); the build is for this machine's platform alone.
    [Fact]
    public void The_build_targets_this_machine_and_carries_its_native_files_beside_the_assembly()
    {
        var deps = Path.Combine(AppContext.BaseDirectory, "Platform.Tests.deps.json");
        using var json = JsonDocument.Parse(File.ReadAllBytes(deps));
        var target = json.RootElement.GetProperty("runtimeTarget").GetProperty("name").GetString();

        Assert.Equal(".NETCoreApp,Version=v10.0/" + RuntimeInformation.RuntimeIdentifier, target);
        var skia = OperatingSystem.IsWindows() ? "libSkiaSharp.dll" : OperatingSystem.IsMacOS() ? "libSkiaSharp.dylib" : "libSkiaSharp.so";
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, skia)), skia);
    }
}
