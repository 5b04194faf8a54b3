// The package tests configure the content manager, whose settings are process-wide, and the commands write to the
// process's console: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
