using Xunit;

// The engine's host, time and main loop are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
