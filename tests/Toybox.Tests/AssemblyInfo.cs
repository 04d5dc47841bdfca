// Every world keeps its own facade state (event bus, singletons, hubs) and the current world is
// per thread, so test classes run side by side.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
