// Shell services keep static singletons (the back-button handler, the rotation settings' screen).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
