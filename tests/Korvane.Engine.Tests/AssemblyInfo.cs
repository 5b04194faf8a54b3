// The engine keeps process-wide state (the running host, game time): run these tests one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
