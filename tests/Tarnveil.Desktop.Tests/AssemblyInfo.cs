// Every test here runs its own process (under its own virtual display, with its own data folder),
// so the test classes run side by side.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, MaxParallelThreads = 4)]
