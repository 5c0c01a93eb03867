/*
 * Copies a node whose behaviour holds a LuaTable and its LuaHost, and checks that the copy refers
 * to the same two objects instead of clones.
 */
using Platform.Engine;
using Platform.Engine.Hosts;
using Platform.Lua;

namespace Platform.Tests.Lua;

public sealed class CopyTests
{
    private sealed class HoldsLua : NodeBehaviour
    {
        public LuaTable? Table;
        public LuaHost? Host;
    }

    [Fact]
    public void Copying_a_tree_shares_Lua_handles_and_never_clones_the_state()
    {
        using var host = new HeadlessHost();
        host.Engine.Log.Console = null;
        using var lua = new LuaHost();
        var node = new Node("n");
        var b = node.AddBehaviour<HoldsLua>();
        b.Table = lua.NewTable();
        b.Host = lua;

        // The state's handle table refers to the behaviour, which is what made copies deep before.
        lua.SetGlobal("keep", b);
        var copy = NodeCopier.Copy(node, null).GetBehaviour<HoldsLua>()!;
        Assert.Same(b.Table, copy.Table);
        Assert.Same(lua, copy.Host);

        // Gives finalizers of unreachable objects a chance to run first, so damage they did to the
        // shared state would show in the next chunk.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal(3L, lua.DoString("return 1 + 2", "after")[0]);
    }
}
