// Still shared: the look-ups' function fields, which the game logic's interface makes process-wide: one test at a
// time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
