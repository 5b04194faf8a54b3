// Still shared: the packer's commands write to the process's console, which the tests redirect: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
