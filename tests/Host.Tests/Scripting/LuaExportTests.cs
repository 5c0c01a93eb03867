/*
 * Checks which host types Lua scripts can reach and how calls, events and delegates cross between
 * C# and Lua. The first tests look at the export lists themselves: how classes are gathered by
 * namespace, how type names resolve, and how a wrong name stops registration. The rest run Lua
 * code in the fixture's state, where the exports are already registered, and compare what comes
 * back through CS with the C# side. Values travel through Lua return values or globals, with Lua
 * integers arriving as long. Subscriptions to static events reach beyond one Lua state, so a test
 * that adds one has to remove it again.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Lua;
using Quillon;

namespace Host.Tests.Scripting;

public sealed class LuaExportTests : IDisposable
{
    private readonly ScriptFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_UI_class_list_is_new_and_empty_on_every_read()
    {
        var a = LuaCustomExport.LuaCallHostUI;
        Assert.Empty(a);
        // A second read builds another list, so a caller that adds to its own list does not change
        // what the next reader gets.
        Assert.NotSame(a, LuaCustomExport.LuaCallHostUI);
        Assert.Null(LuaCustomExport.GetLuaCallHostList());
    }

    [Fact]
    public void Namespace_classes_are_kept_by_their_first_namespace_part()
    {
        var kept = LuaCustomExport.AddNameSpaceClass<LuaModule>("Vortel");
        Assert.Contains(typeof(Vortel.Log), kept);
        Assert.All(kept, t => Assert.Equal("Vortel", t.Namespace!.Split('.')[0]));
        Assert.DoesNotContain(typeof(LuaHelper), kept);
        // Rebuilds the expected list by reflection. The null check is needed because the assembly
        // also exports types outside any namespace, such as LuaHelper.
        Assert.Equal(typeof(LuaModule).Assembly.GetExportedTypes().Where(t => t.Namespace?.Split('.')[0] == "Vortel"), kept);
        // The whole first part has to match: "Vort" is merely the beginning of "Vortel" and
        // therefore finds nothing.
        Assert.Empty(LuaCustomExport.AddNameSpaceClass<LuaModule>("Vort"));

        // Deeper namespaces count by their first part.
        var platform = LuaCustomExport.AddNameSpaceClass<Node>("Platform");
        Assert.Contains(typeof(Node), platform);
        Assert.Contains(typeof(LuaHost), platform);
        Assert.Contains(typeof(Platform.Engine.Hosts.HeadlessHost), platform);
    }

    /// <summary>
    /// Generic names use the reflection form: the number after the backtick is the count of type
    /// arguments, and each argument stands in its own brackets, which may be nested. No assembly is
    /// named, so the resolver has to find it. One unknown argument makes the whole name resolve to
    /// null.
    /// </summary>
    [Theory]
    [InlineData("Vortel.Log", typeof(Vortel.Log))]
    [InlineData("System.Numerics.Vector3", typeof(Vector3))]
    [InlineData("System.Action`2[[System.Int32],[Platform.Engine.Node]]", typeof(Action<int, Node>))]
    [InlineData("System.Func`3[[System.Double],[System.Double],[System.Double]]", typeof(Func<double, double, double>))]
    [InlineData("System.Action`1[[System.Collections.Generic.List`1[[System.Object]]]]", typeof(Action<List<object>>))]
    [InlineData("LuaHelper", typeof(LuaHelper))]
    [InlineData("No.Such.Class", null)]
    [InlineData("System.Action`1[[No.Such]]", null)]
    public void Type_names_resolve(string name, Type? expected) => Assert.Equal(expected, LuaExports.ResolveType(name));

    [Fact]
    public void A_list_of_names_that_resolve_to_nothing_stops_the_start_up()
    {
        // A separate host, because the fixture's own state has its exports registered already and
        // could not show that none were added.
        using var lua = new LuaHost();
        // One good class name stands beside a misspelt one, and a callback type has an unknown
        // argument. Both bad names must appear in a single message, and even the good class must
        // stay unregistered, so the names are checked before the first registration.
        var typo = new ScriptExports(["Vortel.Log", "Vortel.Lgo"], ["System.Action`1[[No.Such]]"], []);
        var e = Assert.Throws<InvalidOperationException>(() => LuaExports.Register(lua, typo));
        Assert.Contains("Vortel.Lgo", e.Message, StringComparison.Ordinal);
        Assert.Contains("No.Such", e.Message, StringComparison.Ordinal);
        Assert.Empty(lua.RegisteredClasses);
    }

    [Fact]
    public void Scripts_reach_time_application_screen_maths_scenes_language_tables_and_enums()
    {
        _f.Engine.Step(3);
        var r = (object?[])_f.Run("""
            local E = CS.Platform.Engine
            E.DebugLog.Log('from a script')
            return E.Time.FrameCount, E.Time.DeltaTime > 0, E.Application.PersistentDataPath,
              E.Screen.Width > 0, E.Mathf.Clamp(5.5, 0, 2), E.Mathf.RoundToInt(2.6),
              E.SceneManager.GetActiveScene().Name, E.Application.SystemLanguage == E.SystemLanguage.English,
              CS.Vortel.LoaderMode.Sync, CS.Vortel.LogLevel.Error, CS.Vortel.InstanceAssetLoader.CoPreload ~= nil
            """)!;
        // The number types follow Lua: Clamp(5.5, 0, 2) yields the float 2, read as double, while
        // RoundToInt(2.6) and the frame count are integers, read as long. The last three results
        // are checked apart, as the enum values arrive as plain numbers and need a cast on the C#
        // side.
        Assert.Equal(new object?[] { 3L, true, _f.Persistent, true, 2d, 3L, "Main", true }, r[..8]);
        Assert.Equal((long)Vortel.LoaderMode.Sync, r[8]);
        Assert.Equal((long)Vortel.LogLevel.Error, r[9]);
        Assert.Equal(true, r[10]);
        Assert.True(_f.Engine.Logged("from a script"));

        // All seven generated tables, rows and table, are there.
        var tables = (object?[])_f.Run("""
            local S = CS.AppSettings
            return S.GameConfigSettings ~= nil, S.LanguageListSettings ~= nil, S.LocalizationTextsSettings ~= nil,
              S.SceneConfigSettings ~= nil, S.StageConfigSettings ~= nil, S.ThemeConfigSettings ~= nil,
              S.ThemeStageConfigSettings ~= nil, S.StageConfigSetting ~= nil, S.SettingsManager ~= nil
            """)!;
        Assert.All(tables, t => Assert.Equal(true, t));
    }

    [Fact]
    public void The_state_reaches_exactly_what_the_lists_name()
    {
        var lua = _f.Module.ENV;
        // A set, since a type may be named more than once but is registered once. Sorting both
        // sides by full name makes the comparison independent of registration order.
        var listed = LuaCustomExport.ClassNames().ToHashSet();
        Assert.Equal(listed.OrderBy(t => t.FullName), lua.RegisteredClasses.OrderBy(t => t.FullName));
        Assert.Contains(typeof(Vortel.Log), listed);
        Assert.Contains(typeof(LuaHelper), listed);
        Assert.Contains(typeof(Node), listed);
        // The callback list may also name types that are neither delegates nor IEnumerator. Those
        // are filtered out, as CallbackTypes is expected to hold just these two kinds.
        var callbacks = LuaCustomExport.CallbackNames()
            .Where(t => typeof(Delegate).IsAssignableFrom(t) || t == typeof(System.Collections.IEnumerator)).ToHashSet();
        Assert.Equal(callbacks.OrderBy(t => t.FullName), lua.CallbackTypes.OrderBy(t => t.FullName));

        // Classes the lists do not name stay out of reach.
        Assert.Equal(new object?[] { null, null, null }, _f.Run("return CS.Quillon.LuaBehaviour, CS.Tandrix, CS.Platform.Lua"));
    }

    [Fact]
    public void Raycast_returns_the_hit_and_the_nearer_name()
    {
        // With no collider in the scene the call still returns two values, false and nil.
        Assert.Equal(new object?[] { false, null }, _f.Run(Cast));

        // The farther node is created first, so a result that followed creation order would
        // wrongly give "far". The third node has the smallest depth, 1, but lies 3 units to the
        // side of the ray and must not be hit.
        var far = new Node("far");
        far.Placement.LocalPosition = new Vector3(0, 0, 10);
        far.AddBehaviour<BoxCollider>();
        var near = new Node("near");
        near.Placement.LocalPosition = new Vector3(0, 0, 5);
        near.AddBehaviour<SphereCollider>();
        var aside = new Node("aside");
        aside.Placement.LocalPosition = new Vector3(3, 0, 1);
        aside.AddBehaviour<BoxCollider>();
        Assert.Equal(new object?[] { true, "near" }, _f.Run(Cast));

        // An inactive node no longer takes part, so the ray goes on to the box at depth 10.
        near.SetActive(false);
        Assert.Equal(new object?[] { true, "far" }, _f.Run(Cast));
        // The same call from C#: the out parameter here is what Lua receives as its second return
        // value.
        Assert.True(LuaHelper.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var name));
        Assert.Equal("far", name);
    }

    // With every export registered, the host API still leads nowhere near reflection or files.
    [Theory]
    [InlineData("return CS.Vortel.VTool.FindType('System.IO.File').ReadAllText")]
    [InlineData("return CS.Vortel.VTool.FindType('System.IO.File'):GetMethod('ReadAllText')")]
    [InlineData("return CS.Vortel.VTool.FindType('Vortel.Log').Assembly")]
    [InlineData("return CS.Quillon.LuaModule.Instance.ENV.State")]
    [InlineData("return CS.Quillon.LuaModule.Instance.ENV:DoString('x', 'y')")]
    [InlineData("return CS.Quillon.LuaModule()")]
    [InlineData("return CS.Platform.Engine.Node('n').Engine.App.PersistentDataPath")]
    [InlineData("return CS.Platform.Engine.Node('n'):GetType()")]
    [InlineData("return CS.Vortel.Log.GetTopStack(1):GetMethod()")]
    [InlineData("return CS.Platform.Engine.WebRequest.Get('file:///etc/passwd')")]
    [InlineData("return CS.System.IO.File")]
    [InlineData("CS.Quillon.LuaModule.Instance:SaveUpgradeFile('../../x', 'y'); error('refused quietly')")]
    public void The_host_API_has_no_way_out(string code)
    {
        // The rows fail in different ways, from indexing nil to a refused call, so any exception
        // type is accepted.
        Assert.ThrowsAny<Exception>(() => _f.Run(code));
        // A refused call must leave the state able to run the next chunk.
        Assert.Equal(2L, _f.Run("return 1 + 1"));
    }

    [Fact]
    public void Scripts_can_set_the_window_events()
    {
        // Assigning a Lua function turns it into a delegate, which C# then invokes like any other.
        // The functions append to one list, so the positions also prove the order of the calls.
        _f.Run("""
            local UIModule = CS.Vortel.UI.UIModule
            seen = {}
            UIModule.OnInitEvent = function(c) seen[#seen + 1] = 'init' end
            UIModule.OnOpenEvent = function(c) seen[#seen + 1] = 'open' end
            UIModule.OnCloseEvent = function(c) seen[#seen + 1] = 'close' end
            """);
        var controller = new Node("W").AddBehaviour<Vortel.UI.UIController>();
        Vortel.UI.UIModule.OnInitEvent!(controller);
        Vortel.UI.UIModule.OnOpenEvent!(controller);
        Vortel.UI.UIModule.OnCloseEvent!(controller);
        Assert.Equal(new object?[] { "init", "open", "close" }, _f.Run("return seen[1], seen[2], seen[3]"));
    }

    [Fact]
    public void Scripts_can_hand_functions_to_a_reload_and_to_bundle_errors()
    {
        // No such window: the reload is refused and its callback never runs, but it is accepted.
        Assert.Equal(new object?[] { null, false }, _f.Run("""
            local called = false
            local task = CS.Vortel.UI.UIModule.Instance:ReloadWindow("Nope", function(data, err) called = true end)
            return task, called
            """));
        Assert.True(_f.Engine.Logged("Nope has been destroyed"));
        // The function is kept in a global so that add and remove receive the same one. Writing it
        // out twice would create two different functions, and the second would not match the
        // first.
        _f.Run("""
            onError = function(loader) end
            CS.Vortel.AssetBundleLoader.add_AssetBundlerLoaderErrorEvent(onError)
            CS.Vortel.AssetBundleLoader.remove_AssetBundlerLoaderErrorEvent(onError)
            """);
    }

    [Fact]
    public void Scripts_can_listen_to_behaviour_destruction()
    {
        var behaviour = new Node("B").AddBehaviour<Vortel.UI.UIController>();
        _f.Module.ENV.SetGlobal("b", behaviour);
        _f.Run("""
            gone = {}
            b:add_DestroyEvent(function(v) gone[#gone + 1] = 'own' end)
            onAny = function(v) gone[#gone + 1] = 'static' end
            CS.Vortel.VBehaviour.add_StaticDestroyEvent(onAny)
            """);
        try
        {
            // The behaviour's own event is raised before the static one, as the order in the list
            // shows.
            behaviour.Node.DestroyImmediate();
            Assert.Equal(new object?[] { "own", "static" }, _f.Run("return gone[1], gone[2]"));
        }
        finally
        {
            // The static event outlives this Lua state.
            _f.Run("CS.Vortel.VBehaviour.remove_StaticDestroyEvent(onAny)");
        }

        // Destroys another behaviour after the static listener was removed. It has no listener of
        // its own, so the count has to stay at 2.
        new Node("C").AddBehaviour<Vortel.UI.UIController>().Node.DestroyImmediate();
        Assert.Equal(2L, _f.Run("return #gone"));
    }

    /// <summary>
    /// Casts from the origin along +Z. Returning the call directly passes on all its results, both
    /// the hit flag and the name.
    /// </summary>
    private const string Cast = """
        local V3 = CS.System.Numerics.Vector3
        local ray = CS.Platform.Engine.Ray(V3(0, 0, 0), V3(0, 0, 1))
        return CS.LuaHelper.Raycast(ray)
        """;
}

public sealed class LuaWidgetEventTests : IDisposable
{
    private readonly ScriptFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Scripts_listen_to_widget_events()
    {
        var toggle = new Node("t").AddBehaviour<Platform.Engine.UI.Toggle>();
        _f.Module.ENV.SetGlobal("toggle", toggle);
        // The listener stores its argument at the next free place, so the length of 2 shows that
        // each Invoke called it once, and the stored values show that the flag arrives as a Lua
        // boolean.
        _f.Run("seen = {} toggle.OnValueChanged:AddListener(function(on) seen[#seen + 1] = on end)");
        toggle.OnValueChanged.Invoke(true);
        toggle.OnValueChanged.Invoke(false);
        Assert.Equal(new object?[] { 2L, true, false }, _f.Run("return #seen, seen[1], seen[2]"));
    }
}
