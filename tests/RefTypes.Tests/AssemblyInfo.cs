// The sample steps run on the engine's process-wide host: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
