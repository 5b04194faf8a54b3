// The manager's settings and open packages are process-wide, and the scene tests run a host: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
