// The cell grid, the node grid, the current map and the running host are process-wide: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
