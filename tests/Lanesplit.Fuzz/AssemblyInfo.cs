// The engine is one per process (static facades, singletons), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
