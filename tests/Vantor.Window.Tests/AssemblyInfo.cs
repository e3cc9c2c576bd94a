// One window and one host at a time: the window library and the runtime are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
