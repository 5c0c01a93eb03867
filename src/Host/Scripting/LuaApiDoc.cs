using System.Text;
using Platform.Lua;

namespace Quillon;

/// <summary>
/// Writes the script API reference (Markdown) from what a Lua state actually registers for a
/// game's export lists: every class with its members, every callback signature. The text is
/// deterministic, so a checked-in copy can be compared with a fresh one.
/// </summary>
public static class LuaApiDoc
{
    /// <summary>The command that rewrites the checked-in reference.</summary>
    public const string RegenerateCommand = "dotnet run --project tools/GameTool -- lua api --out docs/lua-api.md";

    public static string Write(ScriptExports exports)
    {
        using var lua = new LuaHost();
        LuaExports.Register(lua, exports);
        var sb = new StringBuilder();
        sb.Append("# Lua API reference\n\n");
        sb.Append("Generated from the classes the game registers with its Lua state (`LuaCustomExport`); do not edit.\n");
        sb.Append("Regenerate with `").Append(RegenerateCommand).Append("`.\n\n");
        sb.Append("""
            Scripts reach host classes through the global `CS`, by dotted full name: `CS.Vortel.Log.Info("hi")`.
            A class table holds the static members (`CS.Platform.Engine.Time.FrameCount`), enum values and
            nested classes (`CS.AdsMng.AdsDelgate`); calling it constructs (`CS.System.Numerics.Vector3(1, 2, 3)`).
            Instance members are called with `:` (`node:GetBehaviour(...)`), properties and fields are read and
            written with `.`, events are `obj:add_Name(fn)` / `obj:remove_Name(fn)`. Overloads are chosen by the
            Lua argument types (strictly: 1.5 is not an int, nil is not 0); out parameters come back as extra
            results; enum values arrive in Lua as integers. A Lua function may be handed to the host only where
            a parameter takes one of the callback types listed at the end.

            A `CS.` name that is neither a class nor a namespace holding classes is `nil`: `CS.Vortel` is a
            table, `CS.Vortel.Nope` is `nil`, so `CS.Vortel.Nope.Foo` fails with "attempt to index a nil value
            (field 'Nope')" at the script's line. Nothing else of the runtime is reachable.


            """);

        var classes = lua.RegisteredClasses.OrderBy(LuaHost.LuaName, StringComparer.Ordinal).ToList();
        sb.Append("## Classes\n\n");
        foreach (var type in classes)
        {
            sb.Append("- [`").Append(LuaHost.LuaName(type)).Append("`](#").Append(Anchor(LuaHost.LuaName(type))).Append(")\n");
        }

        sb.Append('\n');
        foreach (var type in classes)
        {
            WriteClass(sb, lua, type);
        }

        sb.Append("## Callback types\n\n");
        sb.Append("A Lua function can become a host callback of these types; it is called with the arguments shown.\n\n");
        foreach (var type in lua.CallbackTypes.OrderBy(LuaHost.LuaName, StringComparer.Ordinal))
        {
            var cb = LuaHost.DescribeCallback(type);
            sb.Append("- `").Append(LuaHost.LuaName(type)).Append("`: `function(").Append(Params(cb)).Append(')');
            if (cb.Result is not null)
            {
                sb.Append(" -> ").Append(TypeName(cb.Result));
            }

            sb.Append("`\n");
        }

        return sb.ToString();
    }

    private static void WriteClass(StringBuilder sb, LuaHost lua, Type type)
    {
        var name = LuaHost.LuaName(type);
        var kind = type.IsEnum ? "enum" : type.IsValueType ? "struct" : typeof(Delegate).IsAssignableFrom(type) ? "delegate"
            : type.IsAbstract && type.IsSealed ? "static class" : "class";
        sb.Append("### ").Append(name).Append("\n\n");
        sb.Append('*').Append(kind);
        if (!type.IsEnum && !type.IsValueType && type.BaseType is { } b && b != typeof(object) && !typeof(Delegate).IsAssignableFrom(type))
        {
            sb.Append(", extends `").Append(TypeName(b)).Append('`');
        }

        sb.Append("*\n\n");
        var members = lua.DescribeClass(type)
            .OrderBy(m => Order(m.Kind)).ThenBy(m => !m.IsStatic).ThenBy(m => m.Name, StringComparer.Ordinal).ThenBy(Params, StringComparer.Ordinal)
            .ToList();
        if (members.Count == 0)
        {
            sb.Append("No members.\n\n");
            return;
        }

        if (type.IsEnum)
        {
            sb.Append(string.Join(", ", members.Select(m => "`" + m.Name + "`"))).Append("\n\n");
            return;
        }

        foreach (var m in members)
        {
            sb.Append("- ").Append(Line(name, m)).Append('\n');
        }

        sb.Append('\n');
    }

    private static string Line(string className, ScriptMember m)
    {
        var target = m.IsStatic ? "CS." + className + "." : "obj:";
        var outs = m.Parameters.Where(p => p.IsOut).Select(p => TypeName(p.Type)).ToList();
        var results = (m.Result is null ? [] : new List<string> { TypeName(m.Result) }).Concat(outs).ToList();
        var returns = results.Count == 0 ? string.Empty : " -> " + string.Join(", ", results);
        return m.Kind switch
        {
            "constructor" => $"`CS.{className}({Params(m)})`",
            "method" => $"`{target}{m.Name}({Params(m)}){returns}`",
            "event" => $"event `{(m.IsStatic ? "CS." + className + "." : "obj:")}add_{m.Name}(fn)` / `remove_{m.Name}(fn)`, fn: `{TypeName(m.Parameters[0].Type)}`",
            _ => $"`{(m.IsStatic ? "CS." + className + "." : "obj.")}{m.Name}`: `{TypeName(m.Result!)}`" + (m.CanWrite ? (m.CanRead ? " (read, write)" : " (write only)") : " (read only)"),
        };
    }

    private static string Params(ScriptMember m) =>
        string.Join(", ", m.Parameters.Where(p => !p.IsOut).Select(p => p.Name + ": " + TypeName(p.Type)));

    private static int Order(string kind) => kind switch
    {
        "value" => 0,
        "constructor" => 1,
        "property" or "field" => 2,
        "method" => 3,
        _ => 4,
    };

    private static string TypeName(Type t)
    {
        if (Nullable.GetUnderlyingType(t) is { } inner)
        {
            return TypeName(inner) + "?";
        }

        if (t.IsArray)
        {
            return TypeName(t.GetElementType()!) + "[]";
        }

        return t == typeof(void) ? "void"
            : t == typeof(int) ? "int"
            : t == typeof(long) ? "long"
            : t == typeof(float) ? "float"
            : t == typeof(double) ? "double"
            : t == typeof(bool) ? "bool"
            : t == typeof(string) ? "string"
            : t == typeof(object) ? "object"
            : t == typeof(byte) ? "byte"
            : t == typeof(uint) ? "uint"
            : t == typeof(short) ? "short"
            : t == typeof(ulong) ? "ulong"
            : t.IsGenericType ? GenericName(t)
            : LuaHost.LuaName(t);
    }

    private static string GenericName(Type t)
    {
        var name = (t.FullName ?? t.Name).Split('`')[0].Replace('+', '.');
        return name + "<" + string.Join(", ", t.GetGenericArguments().Select(TypeName)) + ">";
    }

    // GitHub's heading anchors: lower case, dots and other punctuation dropped.
    private static string Anchor(string heading) =>
        new(heading.ToLowerInvariant().Where(c => char.IsLetterOrDigit(c) || c is '-' or '_').ToArray());
}
