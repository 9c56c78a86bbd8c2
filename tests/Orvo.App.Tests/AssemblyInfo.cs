// The app keeps static settings and singletons (the content service address among them), so test
// classes run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
