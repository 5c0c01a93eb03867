// The client and the host keep process-wide singletons (engine, modules, configuration): one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
