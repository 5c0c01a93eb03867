// Each engine is current only in the flow that created it (and the threads that flow starts), so
// test classes run in parallel.
[assembly: CollectionBehavior(MaxParallelThreads = 4)]
