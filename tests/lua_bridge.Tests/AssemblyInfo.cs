// The look-ups' function fields are process-wide: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
