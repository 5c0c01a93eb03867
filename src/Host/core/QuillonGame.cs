using System.Collections;
using Platform.Engine;
using Vortel;

namespace Quillon;

/// <summary>The framework's game entry: keeps its node, creates the Lua module and the start-up sequencer.</summary>
public abstract class QuillonGame : NodeBehaviour, IAppEntry
{
    public static QuillonGame? Instance { get; private set; }

    public LuaModule? LuaModule { get; private set; }

    protected virtual IList<IModuleInitable> CreateModules() => [LuaModule!];

    protected override void OnCreate()
    {
        Node.MarkPersistent();
        Instance = this;
        LuaModule = LuaModule.Instance;
        AppEngine.New(Node, this, CreateModules());
    }

    public abstract IEnumerator OnBeforeInit();

    public abstract IEnumerator OnGameStart();

    internal static void ResetForTests() => Instance = null;
}

/// <summary>The version of the framework's scripting layer.</summary>
public static class QuillonInfo
{
    public static string Version = "0.11.*";
}
