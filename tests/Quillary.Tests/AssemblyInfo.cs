// The game's singletons and the engine's current world are static: run these tests one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
