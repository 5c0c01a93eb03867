using System.Collections;
using Platform.Engine;
using Vortel;

namespace Quillon;

/// <summary>The framework's game entry: keeps its node, creates the Lua module and the start-up sequencer.</summary>
public abstract class QuillonGame : NodeBehaviour, IAppEntry
{
    public static QuillonGame? Instance
    {
        get => HostState.Of<ModuleState>().Instance;
        private set => HostState.Of<ModuleState>().Instance = value;
    }

    public LuaModule? LuaModule { get; private set; }

    protected virtual IList<IModuleInitable> CreateModules() => [LuaModule!];

    /// <summary>What the game's scripts may reach, handed to the Lua module before it starts.</summary>
    protected abstract ScriptExports Exports { get; }

    protected override void OnCreate()
    {
        Node.MarkPersistent();
        Instance = this;
        // An update install cut short by a killed process is completed before any script or table is read.
        UpdateClient.RecoverInterruptedInstall(Engine.App.PersistentDataPath);
        Quillon.LuaModule.Exports = Exports;
        LuaModule = LuaModule.Instance;
        AppEngine.New(Node, this, CreateModules());
    }

    public abstract IEnumerator OnBeforeInit();

    public abstract IEnumerator OnGameStart();

    private sealed class ModuleState
    {
        public QuillonGame? Instance;
    }
}

/// <summary>The version of the framework's scripting layer.</summary>
public static class QuillonInfo
{
    public const string Version = "0.11.*";
}
