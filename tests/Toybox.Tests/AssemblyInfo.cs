// The event bus is process-wide: tests that subscribe must not run beside each other.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
