// Some tests create an EngineHost, of which there is one per process at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
