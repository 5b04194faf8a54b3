// Still shared: the client processes' windows and ports, and, in this process, the start-up's shared settings
// (FixedScript), which the game logic's interface makes process-wide: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
