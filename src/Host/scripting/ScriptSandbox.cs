using System.Reflection;

namespace Quillon;

/// <summary>
/// Members of exported classes that would let a script move where the host reads or writes
/// files: hidden from scripts, or readable only. A downloaded script must stay inside the game's
/// own folders whatever it sets.
/// </summary>
public static class ScriptSandbox
{
    // Class full name, member name.
    private static readonly HashSet<(string, string)> Hidden =
    [
        ("Vortel.Log", "IsEditor"), // the editor writes its log under the working folder
        ("Platform.Engine.BuiltinResources", "Folder"),
        ("Platform.Sdk.PackageFiles", "PackagePath"),
    ];

    private static readonly HashSet<(string, string)> ReadOnly =
    [
        ("Platform.Engine.ApplicationInfo", "DataPath"),
        ("Platform.Engine.ApplicationInfo", "StreamingAssetsPath"),
        ("Platform.Engine.ApplicationInfo", "PersistentDataPath"),
        ("Platform.Engine.ApplicationInfo", "TemporaryCachePath"),
        ("Platform.Engine.ApplicationInfo", "IsEditor"),
        ("Vortel.VResourceModule", "ResourcePathPriorityType"),
    ];

    public static bool IsHidden(MemberInfo member) => Matches(Hidden, member);

    public static bool IsReadOnly(MemberInfo member) => Matches(ReadOnly, member);

    private static bool Matches(HashSet<(string, string)> set, MemberInfo member) =>
        member.DeclaringType?.FullName is { } owner && set.Contains((owner.Replace('+', '.'), member.Name));
}
