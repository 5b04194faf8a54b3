// The map target writes the process-wide cell grid and the UI target the process-wide package list: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
