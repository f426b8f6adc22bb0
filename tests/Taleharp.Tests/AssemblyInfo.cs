// The system has process-wide single instances (the managers' Instance fields, the media
// player registry), as the app does; tests that build scenes must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
