// Tests share the process-wide current engine host.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
