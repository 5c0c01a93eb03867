// Engines register themselves as the process's current engine; tests must not interleave.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
