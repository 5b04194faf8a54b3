// The tick tests replace the class's clock and start tick, which every test shares: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
