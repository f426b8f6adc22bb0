// One window and one sound server at a time: the end-to-end tests share the virtual desktop and
// the sink's monitor, and the layout tests the system's process-wide single instances.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
