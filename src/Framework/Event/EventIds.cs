namespace Framework.Event;

/// <summary>
/// Hands out event ids by type. A type's id is a hash of its full name (FNV-1a, so the same on every run); when that
/// value is already taken by another type, the next free value upwards is used, so ids are distinct between types
/// within the process. A type keeps its first id for the life of the process. Thread-safe.
/// </summary>
public static class EventIds
{
    private static readonly Lock s_Lock = new();
    private static readonly Dictionary<Type, int> s_IdsByType = [];
    private static readonly Dictionary<int, Type> s_TypesById = [];

    /// <summary>The id of <paramref name="eventType"/>, allocated on first request.</summary>
    /// <exception cref="FrameworkException">The type is null.</exception>
    public static int Of(Type eventType)
    {
        if (eventType is null)
        {
            throw new FrameworkException("Event type is invalid: null.");
        }
        lock (s_Lock)
        {
            if (s_IdsByType.TryGetValue(eventType, out int id))
            {
                return id;
            }
            id = Hash(eventType.AssemblyQualifiedName ?? eventType.FullName ?? eventType.Name);
            while (s_TypesById.ContainsKey(id))
            {
                id = unchecked(id + 1);
            }
            s_IdsByType.Add(eventType, id);
            s_TypesById.Add(id, eventType);
            return id;
        }
    }

    /// <summary>The id of <typeparamref name="T"/>, allocated on first request.</summary>
    public static int Of<T>() => Of(typeof(T));

    /// <summary>The type that holds <paramref name="id"/>, or null.</summary>
    public static Type? TypeOf(int id)
    {
        lock (s_Lock)
        {
            return s_TypesById.GetValueOrDefault(id);
        }
    }

    /// <summary>
    /// Reserves <paramref name="id"/> for <paramref name="eventType"/>, for callers that give a type a fixed number;
    /// refused when the type already has another id or the number belongs to another type.
    /// </summary>
    /// <exception cref="FrameworkException">The id or the type is already taken otherwise.</exception>
    public static void Reserve(Type eventType, int id)
    {
        if (eventType is null)
        {
            throw new FrameworkException("Event type is invalid: null.");
        }
        lock (s_Lock)
        {
            if (s_IdsByType.TryGetValue(eventType, out int existing))
            {
                if (existing == id)
                {
                    return;
                }
                throw new FrameworkException($"Event type '{eventType.FullName}' already has id {existing}, not {id}.");
            }
            if (s_TypesById.TryGetValue(id, out Type? owner))
            {
                throw new FrameworkException($"Event id {id} already belongs to '{owner.FullName}'.");
            }
            s_IdsByType.Add(eventType, id);
            s_TypesById.Add(id, eventType);
        }
    }

    private static int Hash(string text)
    {
        uint hash = 2166136261;
        foreach (char c in text)
        {
            hash = unchecked((hash ^ c) * 16777619);
        }
        return unchecked((int)hash);
    }
}
