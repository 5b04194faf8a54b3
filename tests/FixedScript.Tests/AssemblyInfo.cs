// Still shared: the shared settings (FixedScript) and the dispatcher's queues (Loom), which the game logic's
// interface makes process-wide: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
