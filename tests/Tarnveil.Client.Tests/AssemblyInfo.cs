// Engine hosts and the socket link's event queue are process-wide: run test classes one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
