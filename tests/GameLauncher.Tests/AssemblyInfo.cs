// The launcher writes process-wide settings and drives the one running host, on which the reference holder's
// sample steps run too: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
