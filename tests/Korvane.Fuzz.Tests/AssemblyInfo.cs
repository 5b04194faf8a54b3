// Still shared: the map target writes the cell grid, which the game logic's interface makes process-wide: one test
// at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
