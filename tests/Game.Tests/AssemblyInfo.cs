// Scenes publish per-scene singletons in statics, so tests that run scenes must not overlap.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
