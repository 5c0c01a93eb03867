using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Platform.Engine;

/// <summary>
/// A Java class reached through the bridge, for its static fields. The engine's player class
/// holds the current activity in <see cref="CurrentActivityField"/>; on the desktop whoever plays
/// the activity puts it there.
/// </summary>
public sealed class AndroidJavaClass
{
    /// <summary>The engine's Java player class.</summary>
    public const string PlayerClass = "platform.engine.GamePlayer";

    public const string CurrentActivityField = "currentActivity";

    private static readonly ConditionalWeakTable<Engine, ConcurrentDictionary<string, object?>> Statics = [];
    private readonly Engine _engine;

    public AndroidJavaClass(string className)
    {
        ClassName = className;
        _engine = Engine.Current;
    }

    public string ClassName { get; }

    /// <summary>A static field's value; default (null) when the class has no such field set.</summary>
    public T? GetStatic<T>(string fieldName) =>
        Statics.GetOrCreateValue(_engine).TryGetValue(ClassName + "." + fieldName, out var v) && v is T t ? t : default;

    /// <summary>Sets a static field of a Java class as the given engine sees it.</summary>
    public static void SetStatic(Engine engine, string className, string fieldName, object? value) =>
        Statics.GetOrCreateValue(engine)[className + "." + fieldName] = value;
}
