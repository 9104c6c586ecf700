/*
 * Checks the reference pool through its public calls: reuse, refusal of a second release,
 * counters, types it will not hold, and use from several threads. The pool is static and keeps its
 * objects by type, so the tests of this class share the waiting Sample objects and their counters.
 * Each test therefore gives back what it takes, and those that need exact counts empty the pool
 * first or compare with a snapshot. xUnit runs the tests of one class one after another, which
 * keeps that shared state predictable.
 */
using Framework;
using Xunit;

namespace Framework.Tests;

public sealed class ReferencePoolTests
{
    private sealed class Sample : IReference
    {
        /// <summary>
        /// A field rather than a property, because the concurrency test passes it by reference to
        /// Interlocked.Increment.
        /// </summary>
        public int Value;
        /// <summary>
        /// Clear raises this and does not reset it, so it counts across reuses and tests must
        /// compare it with a value read earlier.
        /// </summary>
        public int ClearCount;

        public void Clear()
        {
            Value = 0;
            ClearCount++;
        }
    }

    /// <summary>
    /// Used by the counter test alone, so acquiring and releasing Sample elsewhere can not move the
    /// counters it compares.
    /// </summary>
    private sealed class Counted : IReference
    {
        public void Clear()
        {
        }
    }

    /// <summary>
    /// Implements the interface but can not be instantiated, which is the case the type check has
    /// to catch.
    /// </summary>
    private abstract class AbstractReference : IReference
    {
        public void Clear()
        {
        }
    }

    private sealed class NotAReference
    {
    }

    [Fact]
    public void Release_clears_and_next_acquire_reuses_the_object()
    {
        Sample first = ReferencePool.Acquire<Sample>();
        first.Value = 7;
        // Read after the acquire, since the object may come from an earlier test and already have
        // been cleared.
        int clears = first.ClearCount;
        ReferencePool.Release(first);

        Assert.Equal(0, first.Value);
        Assert.Equal(clears + 1, first.ClearCount);
        // Other samples may still be waiting from earlier tests, so this relies on the latest
        // released object coming out first.
        Assert.Same(first, ReferencePool.Acquire<Sample>());
        ReferencePool.Release(first);
    }

    [Fact]
    public void Double_release_is_refused_and_the_object_is_not_handed_out_twice()
    {
        Sample sample = ReferencePool.Acquire<Sample>();
        ReferencePool.Release(sample);

        FrameworkException e = Assert.Throws<FrameworkException>(() => ReferencePool.Release(sample));
        Assert.Contains(typeof(Sample).FullName!, e.Message);

        // Had the refused release still stored the object, these two acquires would return it
        // twice.
        Sample a = ReferencePool.Acquire<Sample>();
        Sample b = ReferencePool.Acquire<Sample>();
        Assert.NotSame(a, b);
        ReferencePool.Release(a);
        ReferencePool.Release(b);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(40)]
    public void A_second_release_is_refused_wherever_the_object_waits_in_a_pool_of_any_size(int waiting)
    {
        ReferencePool.RemoveAll<Sample>();
        // All are acquired before the first release, so they must be distinct objects; ToArray
        // runs the query just once.
        Sample[] samples = Enumerable.Range(0, waiting).Select(_ => ReferencePool.Acquire<Sample>()).ToArray();
        foreach (Sample sample in samples)
        {
            ReferencePool.Release(sample);
        }

        // Tries the first, middle and last released object: indices 0, 4 and 8 when nine are
        // waiting.
        foreach (Sample sample in new[] { samples[0], samples[waiting / 2], samples[^1] })
        {
            Assert.Throws<FrameworkException>(() => ReferencePool.Release(sample));
        }
        // Every waiting object comes out once; emptied, the pool refuses a second release again.
        Sample[] again = Enumerable.Range(0, waiting).Select(_ => ReferencePool.Acquire<Sample>()).ToArray();
        Assert.Equal(waiting, again.Distinct().Count());
        Assert.Equal(samples.ToHashSet(), again.ToHashSet());
        ReferencePool.Release(again[0]);
        Assert.Throws<FrameworkException>(() => ReferencePool.Release(again[0]));
        foreach (Sample sample in again.Skip(1))
        {
            ReferencePool.Release(sample);
        }
        // The full count is back, so none of the refused releases added an entry.
        Assert.Equal(waiting, ReferencePool.GetInfo<Sample>().UnusedReferenceCount);
    }

    [Fact]
    public void Counters_follow_acquire_release_add_and_remove()
    {
        ReferencePool.RemoveAll<Counted>();
        // Emptying the pool is not relied on to reset the running counters, so they are compared
        // as differences from this snapshot.
        ReferencePoolInfo before = ReferencePool.GetInfo<Counted>();

        Counted a = ReferencePool.Acquire<Counted>();
        Counted b = (Counted)ReferencePool.Acquire(typeof(Counted));
        ReferencePool.Release(a);
        ReferencePool.Add<Counted>(3);
        ReferencePool.Remove<Counted>(2);

        ReferencePoolInfo info = ReferencePool.GetInfo<Counted>();
        Assert.Equal(before.AcquireReferenceCount + 2, info.AcquireReferenceCount);
        Assert.Equal(before.ReleaseReferenceCount + 1, info.ReleaseReferenceCount);
        // Two acquires from the empty pool create two objects and Add creates three, which makes
        // five. Waiting are one released plus three added minus two removed, which makes two.
        Assert.Equal(before.AddReferenceCount + 5, info.AddReferenceCount);
        Assert.Equal(before.RemoveReferenceCount + 2, info.RemoveReferenceCount);
        Assert.Equal(before.UsingReferenceCount + 1, info.UsingReferenceCount);
        Assert.Equal(2, info.UnusedReferenceCount);
        ReferencePool.Release(b);
    }

    [Theory]
    [InlineData(typeof(AbstractReference))]
    [InlineData(typeof(NotAReference))]
    [InlineData(typeof(IReference))]
    public void Acquire_by_type_refuses_types_that_cannot_be_pooled(Type type)
    {
        FrameworkException e = Assert.Throws<FrameworkException>(() => ReferencePool.Acquire(type));
        Assert.Contains(type.FullName!, e.Message);
    }

    [Fact]
    public void Release_of_null_is_refused()
    {
        Assert.Throws<FrameworkException>(() => ReferencePool.Release(null!));
    }

    [Fact]
    public void Concurrent_acquire_and_release_never_hand_one_object_to_two_owners()
    {
        ReferencePool.RemoveAll<Sample>();
        int failures = 0;
        Parallel.For(0, 8, _ =>
        {
            for (int i = 0; i < 20000; i++)
            {
                Sample s = ReferencePool.Acquire<Sample>();
                // Release clears Value to 0, so a sole owner sees 1 here; 2 or more means another
                // thread holds the same object.
                if (Interlocked.Increment(ref s.Value) != 1)
                {
                    Interlocked.Increment(ref failures);
                }
                ReferencePool.Release(s);
            }
        });
        Assert.Equal(0, failures);
        // Holds only because the other tests also return each Sample they acquire.
        Assert.Equal(0, ReferencePool.GetInfo<Sample>().UsingReferenceCount);
    }

    [Fact]
    public void Warm_acquire_and_release_allocate_nothing()
    {
        // Leaves at least one object waiting, so the measured loop has no need to create any.
        ReferencePool.Release(ReferencePool.Acquire<Sample>());
        // Counts this thread's allocations only, so work on other threads does not disturb the
        // comparison.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            ReferencePool.Release(ReferencePool.Acquire<Sample>());
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
