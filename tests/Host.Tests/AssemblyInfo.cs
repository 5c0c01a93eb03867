// Each test engine owns the host's module state, so test classes run in parallel; tests that
// touch the process's console run alone (the "Console" collection), and the UI tests that share
// the recording controller's static journal run one after the other ("UI journal").
[assembly: CollectionBehavior(MaxParallelThreads = 4)]

[CollectionDefinition("Console", DisableParallelization = true)]
public sealed class ConsoleCollection
{
}
