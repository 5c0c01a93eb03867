// Each engine is current only in the flow that created it (and the threads that flow starts), so
// test classes run in parallel. Tests against a loopback server (free ports, short timeouts) run
// alone, after the others ("Loopback").
[assembly: CollectionBehavior(MaxParallelThreads = 4)]

[CollectionDefinition("Loopback", DisableParallelization = true)]
public sealed class LoopbackCollection
{
}

// Tests that write Counter's static members run one after the other, so none sees another's value.
[CollectionDefinition("Counter statics", DisableParallelization = true)]
public sealed class CounterStaticsCollection
{
}
