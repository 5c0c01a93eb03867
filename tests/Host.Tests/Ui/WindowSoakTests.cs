using Host.Tests.Scripting;
using Platform.Engine;
using Quillon;
using Vortel;
using Vortel.UI;

namespace Host.Tests.Ui;

[CollectionDefinition(WindowSoakTests.Name, DisableParallelization = true)]
public sealed class SoakCollection;

/// <summary>
/// Opens, closes and destroys a Lua window and a dynamic copy of it 3,000 times: the loader pool,
/// the Lua heap after a full collection, the binding's object handles and the managed heap after a
/// collection end where they were after the first 100 cycles (within 5%).
/// </summary>
[Collection(Name)]
public sealed class WindowSoakTests : IDisposable
{
    // Alone: the managed heap is the whole process's.
    public const string Name = "Soak";

    private const int Cycles = 3000;
    private const int Warmup = 100;
    private readonly ScriptFixture _f;

    public WindowSoakTests()
    {
        LuaTestBridge.Decorate = null;
        _f = new ScriptFixture("[Vortel.UI]\nUIModuleBridge = Host.Tests.Ui.LuaTestBridge\n");
        _f.Package("Init", "opened = 0");
        var task = new Node("runner").AddBehaviour<TaskRunner>().StartTask(_f.Module.Init());
        _f.Engine.Step(2);
        Assert.True(task.IsDone && task.Error is null);
    }

    public void Dispose()
    {
        _f.Dispose();
    }

    [Fact]
    public void Windows_opened_and_destroyed_3000_times_leave_nothing_behind()
    {
        _f.Package("UI/Soak/Soak", """
            local M = {}
            function M.New(controller)
              local w = { rows = {} }
              function w.OnInit(self, c) for i = 1, 20 do self.rows[i] = { i, tostring(i) } end end
              function w.OnOpen(self, arg) opened = opened + 1; self.Title.Content = tostring(arg) end
              function w.OnClose(self) end
              return w
            end
            return M
            """);
        var ui = UIModule.Instance;
        var lua = _f.Module.ENV;
        (long Pool, long Lua, long Handles, long Managed) Measure()
        {
            VResourceModule.Collect();
            lua.FullCollect();
            lua.FullCollect();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            // Finalized Lua references are handed back on the main thread.
            _f.Engine.Step(1);
            lua.FullCollect();
            return (AbstractResourceLoader.PooledCount, lua.MemoryBytes, lua.LiveObjectHandles, GC.GetTotalMemory(true));
        }

        var start = (Pool: 0L, Lua: 0L, Handles: 0L, Managed: 0L);
        for (var i = 1; i <= Cycles; i++)
        {
            ui.OpenWindow("Soak", i);
            _f.Engine.Step(2);
            ui.CloseWindow("Soak");
            ui.DestroyWindow("Soak", true);
            var copy = ui.OpenDynamicWindow("Soak", "Soak#copy", i);
            _f.Engine.Step(2);
            ui.DestroyWindow("Soak#copy", true);
            _f.Engine.Step(1);
            if (i == Warmup)
            {
                start = Measure();
            }
        }

        var end = Measure();
        Assert.Equal(2L * Cycles, Convert.ToInt64(_f.Run("return opened")));
        Assert.Equal(start.Pool, end.Pool);
        Assert.True(end.Handles <= start.Handles * 1.05, $"object handles {start.Handles} -> {end.Handles}");
        Assert.True(end.Lua <= start.Lua * 1.05, $"Lua heap {start.Lua} -> {end.Lua} bytes");
        Assert.True(end.Managed <= start.Managed * 1.05, $"managed heap {start.Managed} -> {end.Managed} bytes");
    }
}
