// Hosts install a process-wide runtime and the game keeps static instances, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
