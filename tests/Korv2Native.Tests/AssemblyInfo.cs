// Tests read the engine's process-wide log and switch the current culture: run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
