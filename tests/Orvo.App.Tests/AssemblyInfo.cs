// The app keeps static settings and singletons (the content service address, the back-button handler,
// the rotation settings' screen), so test classes run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
