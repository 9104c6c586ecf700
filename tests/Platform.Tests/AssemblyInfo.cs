using Xunit;

// The engine log's sinks, the default load context and environment variables are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
