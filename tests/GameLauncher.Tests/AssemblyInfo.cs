// Still shared: the shared settings (FixedScript) that the launcher writes, which the game logic's interface makes
// process-wide, and the crash reporter's handlers: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
