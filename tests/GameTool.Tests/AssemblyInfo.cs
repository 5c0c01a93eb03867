// The tool runs one command per process, so its script key is process-wide state; these tests run
// many commands in one process, and in parallel one command's key would leak into another's.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
