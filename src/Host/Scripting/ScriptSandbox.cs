using System.Reflection;

namespace Quillon;

/// <summary>
/// Members of exported classes that would let a script move where the host reads or writes
/// files: hidden from scripts, or readable only. A downloaded script must stay inside the game's
/// own folders whatever it sets. A static a script sets changes it for every script and for the
/// host, so statics are writable only when listed in <see cref="WritableStatics"/>.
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

    /// <summary>The static properties and fields scripts may set (class full name, member name); every other static is read-only.</summary>
    public static readonly IReadOnlySet<(string Class, string Member)> WritableStatics = new HashSet<(string, string)>
    {
        ("Quillon.LuaModule", "Instance"),
        ("Quillon.LuaModule", "CacheMode"),
        ("Vortel.UI.UIModule", "Instance"),
        ("Vortel.UI.UIModule", "OnInitEvent"),
        ("Vortel.UI.UIModule", "OnOpenEvent"),
        ("Vortel.UI.UIModule", "OnCloseEvent"),
        ("Vortel.VBehaviour", "ApplicationQuitEvent"),
        ("Vortel.Log", "IsLogFile"),
        ("Vortel.Log", "LogLevel"),
        ("Vortel.SceneLoader", "isLoadSceneAdditive"),

        // Engine and package settings a game's scripts ordinarily set: frame rate, time scale,
        // ambient light, the render target, tween defaults, HTTP timeouts and agent.
        ("Platform.Engine.Application", "TargetFrameRate"),
        ("Platform.Engine.Time", "TargetFrameRate"),
        ("Platform.Engine.Time", "TimeScale"),
        ("Platform.Engine.RenderSettings", "AmbientLight"),
        ("Platform.Engine.RenderTexture", "Active"),
        ("Platform.Sdk.Tweening.Tweens", "DefaultAutoKill"),
        ("Platform.Sdk.Tweening.Tweens", "DefaultAutoPlay"),
        ("Platform.Sdk.Tweening.Tweens", "DefaultEaseType"),
        ("Platform.Sdk.Tweening.Tweens", "DefaultLoopType"),
        ("Platform.Sdk.Tweening.Tweens", "LogBehaviour"),
        ("Platform.Sdk.Tweening.Tweens", "TimeScale"),
    };

    public static bool IsHidden(MemberInfo member) => Matches(Hidden, member);

    /// <summary>By the declaring class's full name (nested classes joined with ".") and the member's name, for generated bindings.</summary>
    public static bool IsHidden(string declaring, string member) => Hidden.Contains((declaring, member));

    /// <summary>Whether scripts may only read the property or field, by names, for generated bindings.</summary>
    public static bool IsReadOnly(string declaring, string member, bool isStatic) =>
        ReadOnly.Contains((declaring, member)) || (isStatic && !WritableStatics.Contains((declaring, member)));

    public static bool IsReadOnly(MemberInfo member) =>
        Matches(ReadOnly, member) || (IsStatic(member) && !Matches(WritableStatics, member));

    private static bool IsStatic(MemberInfo member) => member switch
    {
        PropertyInfo p => (p.GetMethod ?? p.SetMethod)?.IsStatic == true,
        FieldInfo f => f.IsStatic,
        _ => false,
    };

    private static bool Matches(IReadOnlySet<(string, string)> set, MemberInfo member) =>
        member.DeclaringType?.FullName is { } owner && set.Contains((owner.Replace('+', '.'), member.Name));
}
