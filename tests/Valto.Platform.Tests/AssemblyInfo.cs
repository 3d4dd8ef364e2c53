// The engine is process-wide (one current engine, one main-thread queue), so tests of it run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
