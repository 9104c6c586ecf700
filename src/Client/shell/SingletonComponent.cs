using Framework;

namespace Client.Shell;

/// <summary>
/// A registry of shared instances by type, for the game logic (reached as <see cref="GF.Singleton"/>). Each type holds
/// a stack, so a newer instance shadows an older one and unregistering the newer brings the older back. Types are
/// compared by identity: an instance registered under an interface is found under that interface only. Registrations
/// stay until they are unregistered, also past the component's teardown. Frame loop only.
/// </summary>
public sealed class SingletonComponent : FrameworkComponent
{
#pragma warning disable IDE1006 // These fields keep their documented names.
    private Dictionary<Type, Stack<object?>>? singletons;
#pragma warning restore IDE1006

    /// <summary>Pushes <paramref name="instance"/> (null too) on the stack of <paramref name="type"/>; always true.</summary>
    public bool Register(Type type, object? instance)
    {
        ArgumentNullException.ThrowIfNull(type);
        singletons ??= new Dictionary<Type, Stack<object?>>();
        if (!singletons.TryGetValue(type, out Stack<object?>? stack))
        {
            stack = new Stack<object?>();
            singletons.Add(type, stack);
        }
        stack.Push(instance);
        return true;
    }

    /// <summary>Pushes <paramref name="instance"/> under <typeparamref name="T"/> as named here (not its run-time type); false, with an error line, for null.</summary>
    public bool Register<T>(T instance)
    {
        if (instance is null)
        {
            Log.Error("Instance cannot be null");
            return false;
        }
        return Register(typeof(T), instance);
    }

    /// <summary>
    /// Removes <paramref name="instance"/> from the stack of its exact run-time type: the topmost entry that is this
    /// very object, wherever it sits, so the instances registered above it stay. False for null and when it is not
    /// registered under that type.
    /// </summary>
    public bool Unregister(object? instance)
    {
        if (instance is null || singletons is null || !singletons.TryGetValue(instance.GetType(), out Stack<object?>? stack))
        {
            return false;
        }
        if (stack.TryPeek(out object? top) && ReferenceEquals(top, instance))
        {
            stack.Pop();
            return true;
        }
        // Not on top: rebuild the stack without its topmost occurrence (rare, and stacks are short).
        object?[] entries = stack.ToArray();
        int index = Array.FindIndex(entries, entry => ReferenceEquals(entry, instance));
        if (index < 0)
        {
            return false;
        }
        stack.Clear();
        for (int i = entries.Length - 1; i >= 0; i--)
        {
            if (i != index)
            {
                stack.Push(entries[i]);
            }
        }
        return true;
    }

    /// <summary>Pops the top of the stack of <paramref name="type"/>, whatever it is; false when the stack is absent or empty.</summary>
    public bool Unregister(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (singletons is null || !singletons.TryGetValue(type, out Stack<object?>? stack) || stack.Count == 0)
        {
            return false;
        }
        stack.Pop();
        return true;
    }

    /// <summary>Pops the top of the stack of <typeparamref name="T"/>.</summary>
    public bool Unregister<T>() => Unregister(typeof(T));

    /// <summary>The top of the stack of <paramref name="type"/>, left in place; null when there is none.</summary>
    public object? Get(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (singletons is null || !singletons.TryGetValue(type, out Stack<object?>? stack) || !stack.TryPeek(out object? top))
        {
            return null;
        }
        return top;
    }

    /// <summary>The top of the stack of <typeparamref name="T"/>; null when there is none.</summary>
    /// <exception cref="InvalidCastException">The entry is not a <typeparamref name="T"/> (possible through the untyped <see cref="Register(Type, object)"/>).</exception>
    public T? Get<T>() where T : class => (T?)Get(typeof(T));
}
