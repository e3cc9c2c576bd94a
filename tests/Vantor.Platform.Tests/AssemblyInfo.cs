// Hosts install a process-wide runtime, so tests that make one run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
