// The dispatcher and the engine keep process-wide state (the running host, game time): one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
