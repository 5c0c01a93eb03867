using Platform.Engine;
using Platform.Engine.Hosts;
using Platform.Engine.UI;
using Platform.Lua;

// Each scenario once crashed the process (or could); it must now end with "survived" and exit 0.
var scenario = args.Length > 0 ? args[0] : string.Empty;
using var lua = new LuaHost(memoryLimit: 64L << 20);
lua.PrintSink = _ => { };

// Crash reproductions, not runaways: no wall-clock limit on a loaded machine.
lua.TimeBudget = TimeSpan.Zero;
lua.FrameTimeBudget = TimeSpan.Zero;
lua.RegisterFunction("big", a => [new string('x', (int)(long)a[0]!)]);
lua.RegisterFunction("bytes", a => [new byte[(int)(long)a[0]!]]);
lua.RegisterFunction("call", a => ((LuaFunction)a[0]!).Call());
var warnings = new List<string>();
lua.WarningSink = warnings.Add;

var code = scenario switch
{
    // Memory almost full, then host calls from coroutines that push large values.
    "memory-in-coroutine" => """
        local keep = {}
        pcall(function() for i = 1, 1e9 do keep[i] = ('y'):rep(4096) .. i end end)
        for i = 1, 200 do
          local co = coroutine.create(function() return big(1 << 22), bytes(1 << 22) end)
          coroutine.resume(co)
          coroutine.wrap(function() pcall(big, 1 << 23) end)()
        end
        keep = nil
        collectgarbage()
        return 'survived'
        """,
    // A memory error inside Lua code that a host function called from a coroutine runs.
    "memory-nested" => """
        local keep = {}
        pcall(function() for i = 1, 1e9 do keep[i] = ('y'):rep(4096) .. i end end)
        for i = 1, 200 do
          local co = coroutine.create(function()
            return call(function() local t = {} for j = 1, 1e6 do t[j] = ('z'):rep(1024) .. j end end)
          end)
          coroutine.resume(co)
        end
        keep = nil
        collectgarbage()
        return 'survived'
        """,
    // Errors of every kind caught by pcall, through the host, many times over.
    "error-storm" => """
        for i = 1, 20000 do
          pcall(call, function() error({i}) end)
          pcall(call, function() error(nil) end)
          pcall(big, 'not a number')
          coroutine.resume(coroutine.create(function() call(function() error('x') end) end))
        end
        return 'survived'
        """,
    // A budget spent inside nested host calls and coroutines.
    "budget-nested" => """
        local ok = pcall(call, function() return coroutine.wrap(function() call(function() while true do end end) end)() end)
        return 'survived'
        """,
    // Finalizers that loop, one of them set after setmetatable, met by the collector's own steps.
    "finalizer-loop" => """
        local mt = {__gc = true}
        local keep = setmetatable({}, mt)
        mt.__gc = function() while true do end end
        setmetatable({}, {__gc = function() local n = 0 while true do n = n + 1 end end})
        for i = 1, 1e9 do local t = {i} end
        return 'survived'
        """,
    // Finalizers that allocate without end, run by collection steps inside the host's own pushes.
    "finalizer-memory" => """
        keep = {}
        for i = 1, 4 do
          setmetatable({}, {__gc = function() for j = 1, 100000 do keep[#keep + 1] = ('x'):rep(1000) .. j end end})
        end
        for i = 1, 5000 do pcall(big, 1 << 16) end
        return 'survived'
        """,
    // A chain far deeper than the call stack, built by a script (both ways of parenting, the world
    // position kept), then copied, switched off and on, searched, moved and destroyed.
    "deep-tree" => """
        local Node = CS.Platform.Engine.Node
        local V = CS.System.Numerics.Vector3
        local last = root
        for i = 1, 100000 do
          local n
          if i % 2 == 0 then n = Node("n", last) else n = Node("n") n:SetParent(last) end
          n.Placement.LocalPosition = V(1, 0, 0)
          last = n
        end
        local copy = root:Instantiate()
        root:SetActive(false)
        root:SetActive(true)
        root.Placement.LocalPosition = V(5, 0, 0)
        deepest = last
        return copy.ChildCount == 1 and last.ActiveInHierarchy and root:Find("n/n/n") ~= nil
          and math.abs(last.Placement.Position.X - 100005) < 1 and 'survived' or 'wrong tree'
        """,
    _ => null,
};

if (code is null)
{
    Console.Error.WriteLine("unknown scenario: " + scenario);
    return 2;
}

if (scenario is "budget-nested" or "finalizer-loop")
{
    lua.TimeBudget = TimeSpan.FromMilliseconds(200);
}

// The deep tree lives under a canvas the frame's drawing and a raycast walk.
using var host = scenario == "deep-tree" ? new HeadlessHost { DrawEveryFrame = true } : null;
if (host is not null)
{
    host.Engine.Log.Console = null;
    lua.RegisterClass(typeof(Node));
    lua.RegisterClass(typeof(Placement));
    lua.RegisterClass(typeof(System.Numerics.Vector3));
    var root = new Node("root");
    root.AddBehaviour<Canvas>();
    lua.SetGlobal("root", root);
}

var outcome = "no result";
try
{
    var result = lua.DoString(code, scenario);
    outcome = result.Length > 0 ? result[0]?.ToString() ?? "nil" : "no result";
}
catch (LuaScriptException e) when (scenario is "budget-nested" or "finalizer-loop" && e.Message.Contains("budget exceeded", StringComparison.Ordinal))
{
    outcome = "survived";
}

// Each looping finalizer stopped by the budget at its own line; the memory cap held through finalizers.
if (scenario == "finalizer-loop")
{
    lua.FullCollect();
    foreach (var line in new[] { 3, 4 })
    {
        if (!warnings.Any(w => w.Contains($"finalizer-loop:{line}: time budget exceeded", StringComparison.Ordinal)))
        {
            outcome = $"no budget warning for line {line}: " + string.Join(" | ", warnings);
        }
    }
}
else if (scenario == "finalizer-memory")
{
    if (lua.AllocatedBytes > lua.MemoryLimit)
    {
        outcome = $"{lua.AllocatedBytes} bytes held, over the cap of {lua.MemoryLimit}";
    }
    else if (!warnings.Any(w => w.Contains("not enough memory", StringComparison.Ordinal)))
    {
        outcome = "no memory error from a finalizer: " + string.Join(" | ", warnings);
    }

    lua.DoString("keep = nil", "drop");
    lua.FullCollect();
}

if (host is not null && outcome == "survived")
{
    host.Step(0.1f);
    UIRenderer.RaycastAll(host.Engine, new System.Numerics.Vector2(10, 10));
    var deepest = (Node)lua.GetGlobal("deepest")!;
    LayoutRebuilder.ForceRebuildLayoutImmediate(deepest.Root);
    deepest.Root.DestroyImmediate();
    host.Step(0.1f);
    if (!deepest.IsDestroyed)
    {
        outcome = "the deepest node outlived its root";
    }
}

Console.WriteLine(outcome);

// The state is still sound afterwards.
Console.WriteLine(lua.DoString("return ('ok'):rep(2)", "after")[0]);
return 0;
