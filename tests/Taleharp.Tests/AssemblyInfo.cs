// Every test builds its own scenes, and what the system keeps (single instances, the media player
// registry) belongs to a scene, so test classes run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
