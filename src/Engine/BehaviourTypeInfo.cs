/*
 * Behaviour's constructor passes its runtime type to Get, which reflects over the callbacks on the
 * first request and shares the cached flags with later instances.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Which callbacks a behaviour type overrides, found once per type so the loop skips empty ones.</summary>
internal sealed class BehaviourTypeInfo
{
    private static readonly ConcurrentDictionary<Type, BehaviourTypeInfo> s_Cache = new();

    public bool HasFrame { get; }

    public bool HasGui { get; }

    private BehaviourTypeInfo(Type type)
    {
        HasFrame = Overrides(type, nameof(Behaviour.OnFrame));
        HasGui = Overrides(type, nameof(Behaviour.OnGuiPass));
    }

    /// <summary>
    /// Threads racing on a new type may each build an instance, but all receive the one stored.
    /// </summary>
    public static BehaviourTypeInfo Get(Type type) => s_Cache.GetOrAdd(type, static t => new BehaviourTypeInfo(t));

    private static bool Overrides(Type type, string name)
    {
        MethodInfo? method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // A method hiding the callback with "new" is its own base definition, so it doesn't count:
        // virtual calls through Behaviour wouldn't reach it.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour);
    }
}
