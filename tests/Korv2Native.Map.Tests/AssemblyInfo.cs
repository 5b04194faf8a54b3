// Still shared: the cell grid, the node grid and the current map, which the game logic's interface makes
// process-wide: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
