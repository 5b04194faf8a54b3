// Some tests read the engine log, which is process-wide: run these tests one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
