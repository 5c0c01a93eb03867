/*
 * Checks that scripts see the same API whether a class is bound by generated wrappers or by
 * reflection. GeneratedBindingTests compares the two member lists as strings, class by class.
 * GeneratedBindingBehaviourTests runs the same Lua code in two hosts, one per path, and compares
 * the resulting text. Both draw their classes from LuaCustomExport, and both must apply the same
 * exclusion and read-only rules, or the comparison would report differences that come only from
 * the set-up.
 */
using Platform.Lua;
using Quillon;

namespace Host.Tests.Scripting;

public sealed class GeneratedBindingTests
{
    // The generator walks the compiler's view of each class; the reflection path walks the runtime's.
    // Both must give scripts the same members, or a script would see a different API than before.
    [Fact]
    public void Every_listed_class_has_a_wrapper_reaching_the_members_reflection_reaches()
    {
        var exports = LuaCustomExport.Exports;
        using var lua = new LuaHost();
        LuaExports.Register(lua, exports);
        var classes = LuaCustomExport.ClassNames().Distinct().ToList();
        Assert.All(classes, t => Assert.True(lua.IsGenerated(t), t + " has no generated wrapper"));

        var differences = new List<string>();
        foreach (var type in classes)
        {
            var (members, values) = exports.Wrappers[type].Describe();
            // Each member becomes a key such as "Getter static Name". Describe lists members
            // before the sandbox's rules, so hidden ones are dropped here, and a read-only member
            // loses its Setter key but keeps its Getter. Operators are left out because the
            // reflected side below builds no key for them. The set folds overloads into one key,
            // so a missing overload does not show here.
            var generated = members
                .Where(m => m.Kind != WrappedKind.Operator)
                .Where(m => !ScriptSandbox.IsHidden(m.Declaring, m.Name) && (m.Kind != WrappedKind.Setter || !ScriptSandbox.IsReadOnly(m.Declaring, m.Name, m.IsStatic)))
                .Select(m => $"{m.Kind} {(m.IsStatic ? "static " : string.Empty)}{m.Name}")
                .Concat(values.Select(v => "Value static " + v))
                .ToHashSet();
            var reflected = new HashSet<string>();
            foreach (var m in lua.DescribeClass(type))
            {
                var s = m.IsStatic ? "static " : string.Empty;
                // Translates the reflection path's kinds into the same key format as above; a key
                // spelled differently would count as a difference on both sides.
                switch (m.Kind)
                {
                    case "constructor":
                        // Constructors have no name of their own to compare, so all of them share
                        // the key "new".
                        reflected.Add("Constructor static new");
                        break;
                    case "method":
                        reflected.Add($"Method {s}{m.Name}");
                        break;
                    case "event":
                        // An event has no key of its own: the wrappers expose it as two methods,
                        // so an event E must match both add_E and remove_E.
                        reflected.Add($"Method {s}add_{m.Name}");
                        reflected.Add($"Method {s}remove_{m.Name}");
                        break;
                    case "value":
                        reflected.Add("Value static " + m.Name);
                        break;
                    default:
                        // The remaining kinds are readable or writable members. The two checks are
                        // independent, so a read-only one yields just a Getter key.
                        if (m.CanRead)
                        {
                            reflected.Add($"Getter {s}{m.Name}");
                        }

                        if (m.CanWrite)
                        {
                            reflected.Add($"Setter {s}{m.Name}");
                        }

                        break;
                }
            }

            // Except works one way only, so it is run in both directions to catch members missing
            // from either side.
            differences.AddRange(reflected.Except(generated).Select(x => $"{type}: only reflection has {x}"));
            differences.AddRange(generated.Except(reflected).Select(x => $"{type}: only generated has {x}"));
        }

        // Differences are gathered over all classes first, so one failing run shows the complete
        // list.
        Assert.True(differences.Count == 0, string.Join("\n", differences));
    }
}

public sealed class GeneratedBindingBehaviourTests : IDisposable
{
    private readonly LuaHost _generated = new();
    private readonly LuaHost _reflected = new();

    public GeneratedBindingBehaviourTests()
    {
        var exports = LuaCustomExport.Exports;
        LuaExports.Register(_generated, exports);

        // The same lists through the reflection path.
        _reflected.ExcludeMember = m => exports.IsExcluded(m) || ScriptSandbox.IsHidden(m);
        // Both filters are set before the RegisterClass calls below, so no class is registered
        // without them.
        _reflected.ReadOnlyMember = ScriptSandbox.IsReadOnly;
        foreach (var t in LuaCustomExport.ClassNames().Distinct())
        {
            _reflected.RegisterClass(t);
        }

        // The callback list is narrowed to delegate types, since only those are registered as
        // callbacks.
        foreach (var t in LuaCustomExport.CallbackNames().Distinct().Where(t => typeof(Delegate).IsAssignableFrom(t)))
        {
            _reflected.RegisterCallbackType(t);
        }
    }

    public void Dispose()
    {
        _generated.Dispose();
        _reflected.Dispose();
    }

    /// <summary>
    /// Turns a run into text so that results and failures compare alike: 1 and nil give "1 | nil",
    /// and a script error gives "error: " with its message. Any other exception escapes and fails
    /// the test. Only agreement between the hosts is checked, not whether the value is right.
    /// </summary>
    private static string Outcome(LuaHost lua, string code)
    {
        try
        {
            // Both hosts use the same chunk name, so a position quoted in an error message does
            // not differ between them.
            return string.Join(" | ", (lua.DoString(code, "Same") ?? []).Select(v => v?.ToString() ?? "nil"));
        }
        catch (LuaScriptException e)
        {
            return "error: " + e.Message;
        }
    }

    // Values, overloads, out parameters as extra results, defaults, operators, struct fields,
    // enums, read-only statics and every kind of argument error read the same on both paths.
    [Theory]
    [InlineData("local V = CS.System.Numerics.Vector3; local v = V(1, 2, 3) + V(1, 1, 1); return v.X, v.Y, v.Z, (v * 2).X, (-v).X")]
    [InlineData("local V = CS.System.Numerics.Vector3; local v = V(); v.X = 5; return v.X, V.Dot(V(1,0,0), V(2,0,0)), V.Zero.Y")]
    [InlineData("local V = CS.System.Numerics.Vector2; return V(1, 2) == V(1, 2), V(1, 2) < V(3, 4)")]
    [InlineData("return CS.Platform.Engine.Mathf.Clamp(5.5, 0, 2), CS.Platform.Engine.Mathf.RoundToInt(2.6)")]
    [InlineData("return CS.Platform.Engine.Mathf.Clamp('x', 0, 2)")]
    [InlineData("return CS.Platform.Engine.Mathf.Clamp(1)")]
    [InlineData("return CS.Platform.Engine.Mathf.Clamp(1, 2, 3, 4)")]
    [InlineData("return CS.Vortel.VTool.GetGCD(12, 18), CS.Vortel.VTool.MakeLong(1, 2), CS.Vortel.VTool.GetGCD(1.5, 2)")]
    [InlineData("return CS.Vortel.VTool.GetGCD(nil, 2)")]
    [InlineData("return CS.Vortel.VTool.HumanizeNumber(123456), CS.Vortel.VTool.IsNumber('12'), CS.Vortel.VTool.IsNumber('x')")]
    [InlineData("return CS.Vortel.VTool.Format('{0}-{1}', 'a', 2)")]
    [InlineData("return CS.Vortel.VTool.Format('x{0}', {}), CS.Vortel.VTool.Format('x{0}', {1})")]
    [InlineData("local pair, found = CS.Quillon.I18NModule.Str('NO_SUCH_KEY'); return found")]
    [InlineData("local ok, d = CS.System.DateTime.TryParse('2020-01-02'); return ok, d.Year, CS.System.DateTime.TryParse('nope')")]
    [InlineData("return CS.System.DateTime(2020, 1, 2):AddDays(3).Day, CS.System.DateTime.Parse('x')")]
    [InlineData("return CS.Vortel.LogLevel.Error, CS.Vortel.LoaderMode.Sync, CS.Platform.Engine.KeyCode.Space")]
    [InlineData("CS.Platform.Engine.Application.PersistentDataPath = '/tmp'")]
    [InlineData("CS.Vortel.Log.IsEditor = true")]
    [InlineData("return CS.Vortel.Log.IsEditor")]
    [InlineData("local c = CS.Platform.Engine.Color(1, 0.5, 0, 1); return c.R, c.G, tostring(c), CS.Platform.Engine.Color.Lerp(c, c, 0.5).G")]
    [InlineData("local r = CS.Platform.Engine.Rect(0, 0, 10, 20); return r.Width, r:Contains(CS.System.Numerics.Vector2(5, 5))")]
    [InlineData("return CS.Platform.Engine.Mathf.Clamp:foo()")]
    [InlineData("local n = CS.Platform.Engine.Node; return n.Find")]
    [InlineData("return CS.System.Numerics.Vector3(1, 2, 3):Length(), CS.System.Numerics.Vector3.Normalize(CS.System.Numerics.Vector3(0, 3, 4)).Y")]
    [InlineData("return CS.System.Numerics.Vector3(1, 2, 3).Length()")]
    public void Scripts_see_the_same_results_and_errors(string code) =>
        Assert.Equal(Outcome(_reflected, code), Outcome(_generated, code));
}
