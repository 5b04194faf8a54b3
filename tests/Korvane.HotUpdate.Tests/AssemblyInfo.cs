// Still shared: the one load context of the hot-update runtime, which holds every loaded module, and the shared
// settings (FixedScript) that the sample module reads: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
