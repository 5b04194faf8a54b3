// One client at a time: the start-up writes process-wide settings and drives the one running host.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
