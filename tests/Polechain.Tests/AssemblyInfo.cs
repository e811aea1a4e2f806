// Game runtimes share static registries, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
