// The event bus and the singletons are process-wide: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
