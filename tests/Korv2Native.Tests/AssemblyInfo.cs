// Tests read the engine's process-wide log, switch the current culture, and replace the tick count's clock and
// start tick, which every test shares: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
