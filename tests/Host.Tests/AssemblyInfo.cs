// Host code keeps process-wide singletons (engine instance, modules, configuration): one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
