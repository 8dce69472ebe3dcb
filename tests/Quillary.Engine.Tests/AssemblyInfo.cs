// Engine tests share the static current world and reset registry: run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
