using System.CommandLine;

namespace GameTool;

/// <summary>The tool's command groups.</summary>
internal static class Commands
{
    public static IEnumerable<Command> All()
    {
        // One line per group: yield return BundleCommands.Create(); ...
        yield return BundleCommands.Create();
        yield return LuaCommands.Create();
        yield return TableCommands.Create();
        yield return UpdateCommands.Create();
        yield return PackageCommands.Create();
        yield break;
    }
}
