// The Valto engine is process-wide: every test here creates its own and steps it alone.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
