/*
 * Checks how event types get their integer ids: the id is a hash of the type name, and a taken
 * value pushes the type to the next free one. The private empty classes serve only as types to
 * register. Ids are looked up both ways, from type to id and back.
 */
using Framework;
using Framework.Event;
using Xunit;

namespace Framework.Tests.Event;

public sealed class EventIdsTests
{
    private sealed class CollidingA
    {
    }

    private sealed class CollidingB
    {
    }

    [Fact]
    public void Each_type_has_one_fixed_id_distinct_from_other_types()
    {
        int ping = PingEventArgs.EventId;
        Assert.Equal(ping, EventIds.Of(typeof(PingEventArgs)));
        Assert.Equal(ping, PingEventArgs.Create(0).Id);
        Assert.NotEqual(ping, PongEventArgs.EventId);
        Assert.Same(typeof(PingEventArgs), EventIds.TypeOf(ping));
    }

    [Fact]
    public void The_id_is_the_type_name_hash_and_a_collision_moves_to_the_next_free_value()
    {
        int expected = Fnv1a(typeof(CollidingB).AssemblyQualifiedName!);
        // Must come before the first lookup of CollidingB, whose own hash value is given to
        // CollidingA here.
        EventIds.Reserve(typeof(CollidingA), expected);

        Assert.Equal(expected + 1, EventIds.Of<CollidingB>());
        Assert.Equal(expected, EventIds.Of<CollidingA>());
        Assert.Throws<FrameworkException>(() => EventIds.Reserve(typeof(PongEventArgs), expected));
        Assert.Throws<FrameworkException>(() => EventIds.Reserve(typeof(CollidingA), expected + 5));
    }

    /// <summary>
    /// Recomputes the expected hash independently, mixing in whole UTF-16 chars and wrapping on
    /// overflow.
    /// </summary>
    private static int Fnv1a(string text)
    {
        uint hash = 2166136261;
        foreach (char c in text)
        {
            hash = unchecked((hash ^ c) * 16777619);
        }
        return unchecked((int)hash);
    }
}
