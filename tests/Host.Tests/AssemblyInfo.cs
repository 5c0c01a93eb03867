// Each test engine owns the host's module state, so test classes run in parallel; tests that
// touch the process's console run alone (the "Console" collection).
[assembly: CollectionBehavior(MaxParallelThreads = 4)]

[CollectionDefinition("Console", DisableParallelization = true)]
public sealed class ConsoleCollection
{
}

// The test window bridge keeps its settings in statics: its users run one after another.
[CollectionDefinition("TestBridge")]
public sealed class TestBridgeCollection
{
}
