using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Framework;

/// <summary>
/// Process-wide pools of reusable objects, one per concrete type. <see cref="Acquire{T}"/> hands out a cleared object
/// (or a new one when the pool is empty); <see cref="Release"/> clears it and keeps it for the next acquire. Thread-safe.
/// Releasing an object that is already in its pool is refused, so one object is never handed out twice.
/// </summary>
public static partial class ReferencePool
{
    private static readonly ConcurrentDictionary<Type, ReferenceCollection> s_Collections = new();

    // The pool of the type released last, which spares the look-up for runs of one type (an event's argument after
    // each dispatch). Pools are never dropped, so a remembered one stays valid.
    private static ReferenceCollection? s_LastReleased;

    /// <summary>Number of types that have a pool.</summary>
    public static int Count => s_Collections.Count;

    /// <summary>Takes an object of type <typeparamref name="T"/> from its pool, or creates one.</summary>
    public static T Acquire<T>()
        where T : class, IReference, new()
    {
        // The pool of T holds objects of exactly T (releases find their pool by the object's own type): no cast check.
        return Unsafe.As<T>(TypedCollection<T>.Instance.Acquire());
    }

    /// <summary>Takes an object of <paramref name="referenceType"/> from its pool, or creates one.</summary>
    /// <exception cref="FrameworkException">The type is not a concrete class implementing <see cref="IReference"/>.</exception>
    public static IReference Acquire(Type referenceType)
    {
        return GetCollection(referenceType).Acquire();
    }

    /// <summary>Clears <paramref name="reference"/> and returns it to its pool.</summary>
    /// <exception cref="FrameworkException">The reference is null or is already in its pool.</exception>
    public static void Release(IReference reference)
    {
        if (reference is null)
        {
            throw new FrameworkException("Reference is invalid: cannot release null to the reference pool.");
        }
        Type type = reference.GetType();
        ReferenceCollection? collection = s_LastReleased;
        if (collection is null || collection.Type != type)
        {
            if (!s_Collections.TryGetValue(type, out collection))
            {
                collection = GetCollection(type);
            }
            s_LastReleased = collection;
        }
        collection.Release(reference);
    }

    /// <summary>Creates <paramref name="count"/> objects ahead of time so later acquires find them ready.</summary>
    public static void Add<T>(int count)
        where T : class, IReference, new()
    {
        TypedCollection<T>.Instance.Add(count);
    }

    /// <summary>Creates <paramref name="count"/> objects of <paramref name="referenceType"/> ahead of time.</summary>
    public static void Add(Type referenceType, int count)
    {
        GetCollection(referenceType).Add(count);
    }

    /// <summary>Drops up to <paramref name="count"/> waiting objects of type <typeparamref name="T"/>.</summary>
    public static void Remove<T>(int count)
        where T : class, IReference, new()
    {
        TypedCollection<T>.Instance.Remove(count);
    }

    /// <summary>Drops up to <paramref name="count"/> waiting objects of <paramref name="referenceType"/>.</summary>
    public static void Remove(Type referenceType, int count)
    {
        GetCollection(referenceType).Remove(count);
    }

    /// <summary>Drops every waiting object of type <typeparamref name="T"/>.</summary>
    public static void RemoveAll<T>()
        where T : class, IReference, new()
    {
        TypedCollection<T>.Instance.RemoveAll();
    }

    /// <summary>Drops every waiting object of <paramref name="referenceType"/>.</summary>
    public static void RemoveAll(Type referenceType)
    {
        GetCollection(referenceType).RemoveAll();
    }

    /// <summary>Empties every pool and resets every counter; objects still in use stay valid and may be released later.</summary>
    public static void ClearAll()
    {
        foreach (ReferenceCollection collection in s_Collections.Values)
        {
            collection.Reset();
        }
    }

    /// <summary>The counters of one type's pool.</summary>
    public static ReferencePoolInfo GetInfo(Type referenceType)
    {
        return GetCollection(referenceType).GetInfo();
    }

    /// <summary>The counters of one type's pool.</summary>
    public static ReferencePoolInfo GetInfo<T>()
        where T : class, IReference, new()
    {
        return TypedCollection<T>.Instance.GetInfo();
    }

    /// <summary>The counters of every pool, in no particular order.</summary>
    public static ReferencePoolInfo[] GetAllReferencePoolInfos()
    {
        List<ReferencePoolInfo> infos = new(s_Collections.Count);
        foreach (ReferenceCollection collection in s_Collections.Values)
        {
            infos.Add(collection.GetInfo());
        }
        return infos.ToArray();
    }

    private static ReferenceCollection GetCollection(Type referenceType)
    {
        if (referenceType is null)
        {
            throw new FrameworkException("Reference type is invalid: null.");
        }
        if (s_Collections.TryGetValue(referenceType, out ReferenceCollection? collection))
        {
            return collection;
        }
        if (!referenceType.IsClass || referenceType.IsAbstract)
        {
            throw new FrameworkException($"Reference type '{referenceType.FullName}' is not a non-abstract class.");
        }
        if (!typeof(IReference).IsAssignableFrom(referenceType))
        {
            throw new FrameworkException($"Reference type '{referenceType.FullName}' does not implement IReference.");
        }
        return s_Collections.GetOrAdd(referenceType, static t => new ReferenceCollection(t));
    }

    /// <summary>Caches each type's pool in a static so the generic paths skip the dictionary.</summary>
    private static class TypedCollection<T>
        where T : class, IReference, new()
    {
        public static readonly ReferenceCollection Instance =
            s_Collections.GetOrAdd(typeof(T), static t => new ReferenceCollection(t, static () => new T()));
    }
}
