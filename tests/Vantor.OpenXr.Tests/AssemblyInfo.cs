// One window, one host and one OpenXR runtime at a time: the window library, the runtime and the environment the
// loader reads are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
