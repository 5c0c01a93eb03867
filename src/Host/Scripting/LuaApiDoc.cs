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
        var (classes, callbacks) = exports.Api?.Invoke() ?? FromReflection(exports);
        var sb = new StringBuilder();
        sb.Append("# Lua API reference\n\n");
        sb.Append("Generated from the classes the game registers with its Lua state (`LuaCustomExport`), by the same model the\n");
        sb.Append("build's binding generator writes the bindings from; do not edit.\n");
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

        var modules = classes
            .GroupBy(c => c.Module)
            .OrderBy(g => g.Key.Length == 0 ? "~" : g.Key, StringComparer.Ordinal)
            .Select(g => (Name: g.Key, Classes: g.DistinctBy(c => c.Name).OrderBy(c => c.Name, StringComparer.Ordinal).ToList()))
            .ToList();
        sb.Append("## Index\n\n");
        foreach (var (module, members) in modules)
        {
            sb.Append("- [").Append(ModuleTitle(module)).Append("](#").Append(Anchor(ModuleHeading(module))).Append("): ");
            sb.Append(string.Join(", ", members.Select(c => "[`" + ShortName(c) + "`](#" + Anchor(c.Name) + ")"))).Append('\n');
        }

        sb.Append("- [Callback types](#callback-types)\n\n");
        foreach (var (module, members) in modules)
        {
            sb.Append("## ").Append(ModuleHeading(module)).Append("\n\n");
            foreach (var c in members)
            {
                WriteClass(sb, c);
            }
        }

        sb.Append("## Callback types\n\n");
        sb.Append("A Lua function can become a host callback of these types; it is called with the arguments shown.\n\n");
        foreach (var cb in callbacks.DistinctBy(c => c.Name).OrderBy(c => c.Name, StringComparer.Ordinal))
        {
            sb.Append("- `").Append(cb.Name).Append("`: `function(").Append(Params(cb.Parameters)).Append(')');
            if (cb.Result is not null)
            {
                sb.Append(" -> ").Append(cb.Result);
            }

            sb.Append("`\n");
            if (cb.Summary is not null)
            {
                sb.Append("  ").Append(cb.Summary).Append('\n');
            }
        }

        return sb.ToString();
    }

    private static string ModuleTitle(string module) => module.Length == 0 ? "The game's classes" : "`" + module + "`";

    private static string ModuleHeading(string module) => module.Length == 0 ? "The game's classes (no namespace)" : "Module " + module;

    private static string ShortName(ScriptApiClass c) => c.Module.Length > 0 && c.Name.StartsWith(c.Module + ".", StringComparison.Ordinal) ? c.Name[(c.Module.Length + 1)..] : c.Name;

    private static void WriteClass(StringBuilder sb, ScriptApiClass c)
    {
        sb.Append("### ").Append(c.Name).Append("\n\n");
        sb.Append('*').Append(c.Kind);
        if (c.Base is not null)
        {
            sb.Append(", extends `").Append(c.Base).Append('`');
        }

        sb.Append("*\n\n");
        if (c.Summary is not null)
        {
            sb.Append(c.Summary).Append("\n\n");
        }

        // The sandbox's rules apply by name, as when the class is bound.
        var members = c.Members
            .Where(m => !ScriptSandbox.IsHidden(m.Declaring, m.Name))
            .Select(m => m.CanWrite && (m.Kind is "property" or "field") && ScriptSandbox.IsReadOnly(m.Declaring, m.Name, m.IsStatic) ? m with { CanWrite = false } : m)
            .Where(m => m.Kind is not ("property" or "field") || m.CanRead || m.CanWrite)
            .OrderBy(m => Order(m.Kind)).ThenBy(m => !m.IsStatic).ThenBy(m => m.Name, StringComparer.Ordinal).ThenBy(m => Params(m.Parameters), StringComparer.Ordinal)
            .ToList();
        if (members.Count == 0)
        {
            sb.Append("No members.\n\n");
            return;
        }

        if (c.Kind == "enum")
        {
            sb.Append(string.Join(", ", members.Select(m => "`" + m.Name + "`"))).Append("\n\n");
            return;
        }

        foreach (var m in members)
        {
            sb.Append("- ").Append(Line(c.Name, m)).Append('\n');
            if (m.Summary is not null)
            {
                sb.Append("  ").Append(m.Summary).Append('\n');
            }
        }

        sb.Append('\n');
    }

    private static string Line(string className, ScriptApiMember m)
    {
        var target = m.IsStatic ? "CS." + className + "." : "obj:";
        var results = (m.Result is null ? [] : new List<string> { m.Result }).Concat(m.Outs).ToList();
        var returns = results.Count == 0 ? string.Empty : " -> " + string.Join(", ", results);
        return m.Kind switch
        {
            "constructor" => $"`CS.{className}({Params(m.Parameters)})`",
            "method" => $"`{target}{m.Name}({Params(m.Parameters)}){returns}`",
            "event" => $"event `{(m.IsStatic ? "CS." + className + "." : "obj:")}add_{m.Name}(fn)` / `remove_{m.Name}(fn)`, fn: `{m.Parameters[0].Type}`",
            _ => $"`{(m.IsStatic ? "CS." + className + "." : "obj.")}{m.Name}`: `{m.Result}`" + (m.CanWrite ? (m.CanRead ? " (read, write)" : " (write only)") : " (read only)"),
        };
    }

    private static string Params(IReadOnlyList<ScriptApiParameter> ps) => string.Join(", ", ps.Select(p => p.Name + ": " + p.Type));

    // Lists given as names (no generated model): the same model from what the state registers.
    private static (IReadOnlyList<ScriptApiClass>, IReadOnlyList<ScriptApiCallback>) FromReflection(ScriptExports exports)
    {
        using var lua = new LuaHost();
        LuaExports.Register(lua, exports);
        var classes = lua.RegisteredClasses.Select(type =>
        {
            var kind = type.IsEnum ? "enum" : type.IsValueType ? "struct" : typeof(Delegate).IsAssignableFrom(type) ? "delegate"
                : type.IsAbstract && type.IsSealed ? "static class" : "class";
            var baseName = !type.IsEnum && !type.IsValueType && type.BaseType is { } b && b != typeof(object) && !typeof(Delegate).IsAssignableFrom(type) ? TypeName(b) : null;
            var members = lua.DescribeClass(type).Select(m => new ScriptApiMember(
                m.Kind, m.Name, m.IsStatic, type.FullName?.Replace('+', '.') ?? type.Name,
                [.. m.Parameters.Where(p => !p.IsOut).Select(p => new ScriptApiParameter(p.Name, TypeName(p.Type)))],
                m.Result is null ? null : TypeName(m.Result), [.. m.Parameters.Where(p => p.IsOut).Select(p => TypeName(p.Type))],
                m.CanRead, m.CanWrite, null)).ToList();
            return new ScriptApiClass(LuaHost.LuaName(type), type.Namespace ?? string.Empty, kind, baseName, null, members);
        }).ToList();
        var callbacks = lua.CallbackTypes.Select(type =>
        {
            var cb = LuaHost.DescribeCallback(type);
            return new ScriptApiCallback(LuaHost.LuaName(type), [.. cb.Parameters.Select(p => new ScriptApiParameter(p.Name, TypeName(p.Type)))], cb.Result is null ? null : TypeName(cb.Result), null);
        }).ToList();
        return (classes, callbacks);
    }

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

    // GitHub's heading anchors: lower case, spaces as dashes, dots and other punctuation dropped.
    private static string Anchor(string heading) =>
        new(heading.ToLowerInvariant().Replace(' ', '-').Where(c => char.IsLetterOrDigit(c) || c is '-' or '_').ToArray());
}
