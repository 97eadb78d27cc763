// Test classes run in parallel, except the ones in the engine collection (see EngineCollection).
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = false)]
