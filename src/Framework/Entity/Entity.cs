using Engine;

namespace Framework.Entity;

/// <summary>
/// A scene object that game code places and moves, known by an id. Sounds can be bound to one: they follow its world
/// position while it lives and end when it is destroyed or disabled (see <c>SoundComponent.PlaySound</c>).
/// </summary>
public class Entity : Behaviour
{
    private static int s_LastId;

    /// <summary>Creates an entity with an id unique within the process.</summary>
    public Entity()
    {
        Id = Interlocked.Increment(ref s_LastId);
    }

    /// <summary>The entity's id, unique within the process.</summary>
    public int Id { get; }

    /// <summary>True while the entity exists and is active, so what follows it goes on.</summary>
    public bool Available => IsAlive(this) && IsActiveAndEnabled;

    /// <summary>Where the entity is in the world.</summary>
    public System.Numerics.Vector3 WorldPosition => Transform.Position;
}
