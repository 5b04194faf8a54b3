// The launcher writes process-wide settings and drives the one running host: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
