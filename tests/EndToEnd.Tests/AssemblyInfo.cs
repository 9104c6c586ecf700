using Xunit;

// Every test starts a launcher (and some an X server); one at a time keeps them from competing for the machine.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
