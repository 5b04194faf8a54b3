// The settings, the packaged-files folder and the host resolver are process-wide, and the dispatcher runs on the
// engine's process-wide host: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
