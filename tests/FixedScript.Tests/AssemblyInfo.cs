// The settings, the packaged-files folder and the host resolver are process-wide: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
