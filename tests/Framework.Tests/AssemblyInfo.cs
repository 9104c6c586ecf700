using Xunit;

// The framework keeps process-wide state (reference pools, event ids, the module registry, hooks).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
