// The toolkit keeps one current root and a package registry per process.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
