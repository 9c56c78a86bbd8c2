// The app keeps singletons in static fields (ErrorManager, the service address), so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
