/*
 * Runs a window's Lua script and passes the controller's lifecycle calls on to the resulting
 * table. OnInit, OnOpen and OnClose all go through CheckInitScript first, which imports and calls
 * the script, takes the table from it or from its New function, binds the outlets and calls the
 * script's own OnInit. The controller owns the table it holds, so replacing it, clearing the cache
 * or destroying the window disposes it. OutletTargets decides which object an outlet entry stands
 * for, and Bind stores it.
 */
using Platform.Engine;
using Platform.Lua;
using Vortel;
using Vortel.UI;

namespace Quillon;

/// <summary>
/// A window driven by Lua: runs "UI/{name}/{name}", binds the outlets and the controller into the
/// window's table, and forwards the lifecycle calls to it.
/// </summary>
public class LuaUIController : UIController
{
    private LuaTable? _luaTable;

    public IList<object?> LastOnOpenArgs { get; private set; } = [];

    public string UILuaPath => string.Format(System.Globalization.CultureInfo.InvariantCulture, "UI/{0}/{0}", UITemplateName);

    protected virtual bool IsCachedLuaTable => LuaModule.CacheMode;

    /// <summary>The window's current table (after the latest preparation).</summary>
    public LuaTable? LuaTable => _luaTable;

    public override void OnInit() => CheckInitScript(true);

    public override void OnOpen(IList<object?> args)
    {
        // Stored before the script runs, so its New and OnInit can already read the arguments of
        // this opening.
        LastOnOpenArgs = args ?? throw new ArgumentNullException(nameof(args), "OnOpen needs an argument list; pass an empty one.");
        CheckInitScript(true);
        if (_luaTable?.GetFunction("OnOpen") is { } onOpen)
        {
            // The table goes first as the Lua self argument: args [5, "a"] are passed as [table,
            // 5, "a"].
            var callArgs = new object?[args.Count + 1];
            callArgs[0] = _luaTable;
            args.CopyTo(callArgs, 1);
            using (onOpen)
            {
                onOpen.Call(callArgs);
            }
        }
        else
        {
            Log.LogError("Not Exists `OnOpen` in lua: {0}", UITemplateName);
        }
    }

    public override void OnClose()
    {
        CheckInitScript(true);
        // Read as a plain value to tell two cases apart: a script without OnClose is accepted,
        // while a value of another type is disposed and reported by an exception.
        var onClose = _luaTable?.Get("OnClose");
        if (onClose is null)
        {
            return;
        }

        if (onClose is not LuaFunction function)
        {
            (onClose as IDisposable)?.Dispose();
            throw new InvalidOperationException($"OnClose of {UITemplateName} is not a function.");
        }

        using (function)
        {
            function.Call(_luaTable);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The window's table holds this controller and its outlets through the binding's object
        // handles, and this controller holds the table: neither collector can see through the
        // pair, so a destroyed window lets go of its table here.
        _luaTable?.Dispose();
        _luaTable = null;
    }

    /// <summary>Forgets the window's table and its script's import-cache entry.</summary>
    public void ClearLuaTableCache()
    {
        _luaTable?.Dispose();
        _luaTable = null;
        LuaModule.Instance.ClearCache(UILuaPath);
        Log.Warning("Reload Lua: {0}", UILuaPath);
    }

    public void SetOutlet(LuaTable? luaTable)
    {
        if (luaTable is null)
        {
            return;
        }

        // A collection replaces the node's own outlet and may hold empty slots, which are skipped.
        if (Node.GetBehaviour<UILuaOutletCollection>() is { } collection)
        {
            foreach (var outlet in collection.UILuaOutlets)
            {
                if (outlet is not null)
                {
                    Bind(luaTable, outlet, single: false);
                }
            }
        }
        else if (Node.GetBehaviour<UILuaOutlet>() is { } outlet)
        {
            Bind(luaTable, outlet, single: false);
        }
    }

    public void SetOutletSingle(LuaTable luaTable)
    {
        if (Node.GetBehaviour<UILuaOutlet>() is { } outlet)
        {
            Bind(luaTable, outlet, single: true);
        }
    }

    /// <summary>
    /// Only the short name "Node" returns the node itself; other names are matched against the
    /// short or full class names of its behaviours.
    /// </summary>
    public object? GetControl(string typeName, string uri, Placement? findTrans, bool isLog)
    {
        var found = FindControlNode(uri, findTrans, isLog);
        return found is null ? null : typeName == nameof(Platform.Engine.Node) ? found : OutletTargets.BehaviourNamed(found, typeName);
    }

    public object? GetControl(string typeName, string uri, Placement? findTrans) => GetControl(typeName, uri, findTrans, true);

    public object? GetControl(string typeName, string uri) => GetControl(typeName, uri, null, true);

    private bool CheckInitScript(bool showWarn)
    {
        _ = showWarn;
        // Without caching, each lifecycle call drops the table and the import entry, so the script
        // is loaded afresh and values it kept in the old table are gone.
        if (!IsCachedLuaTable)
        {
            ClearLuaTableCache();
        }

        var module = QuillonGame.Instance?.LuaModule ?? LuaModule.Instance;
        module.Import(UILuaPath);
        var m = module.CallScript(UILuaPath) as LuaTable;
        Debuger.Assert(m is not null, "{0} Script Must Return Lua Table with functions!", UITemplateName);
        var table = m;
        // New is optional. When present it receives this controller and its first result becomes
        // the window's table; otherwise the script's returned table is used directly.
        if (m!.GetFunction("New") is { } create)
        {
            // References the window does not keep are given back now, not when a collection finds them.
            using (create)
            using (m)
            {
                var made = create.Call(this);
                table = made.Length > 0 ? made[0] as LuaTable : null;
                foreach (var extra in made.Skip(1))
                {
                    (extra as IDisposable)?.Dispose();
                }
            }
        }

        // The script may return the very table already held, and disposing that one would break
        // the binding that follows.
        if (!ReferenceEquals(_luaTable, table))
        {
            _luaTable?.Dispose();
        }

        _luaTable = table;
        SetOutlet(table);
        var onInit = table?.GetFunction("OnInit");
        Debuger.Assert(onInit is not null, "Must have OnInit function - {0}", UIName);
        // Outlets and Controller are in the table before OnInit runs, so the script can use them
        // there.
        table!.Set("Controller", this);
        using (onInit)
        {
            onInit!.Call(table, this);
        }

        return true;
    }

    private void Bind(LuaTable table, UILuaOutlet outlet, bool single)
    {
        foreach (var info in outlet.OutletInfos)
        {
            // A linked object that is not a node is stored as it is, null included. A node without
            // the wanted behaviour is logged and its name left unset, and the loop goes on.
            if (info.Object is not Node g)
            {
                table.Set(info.Name, info.Object);
                continue;
            }

            if (OutletTargets.Resolve(g, info.ComponentType, single) is { } target)
            {
                table.Set(info.Name, target);
            }
            else
            {
                // Which window and which of its nodes: a type name alone does not say where to look.
                Engine.Log.LogError(string.Format(
                    System.Globalization.CultureInfo.InvariantCulture,
                    "Missing Component `{0}` at object `{1}` which named `{2}` (window template `{3}`, node `{4}`, which has {5})",
                    info.ComponentType,
                    g,
                    info.Name,
                    UITemplateName,
                    OutletTargets.PathBelow(Node, g),
                    OutletTargets.TypesOn(g)));
            }
        }
    }

}
