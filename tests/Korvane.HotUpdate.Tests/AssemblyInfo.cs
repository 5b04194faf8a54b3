// Loaded modules and the running host are process-wide: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
