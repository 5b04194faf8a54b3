// The UI keeps process-wide state (the running host, game time, the package and font registries, one window):
// run these tests one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
