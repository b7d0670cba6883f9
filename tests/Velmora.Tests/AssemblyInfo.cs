// The engine is one per process (static state), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
