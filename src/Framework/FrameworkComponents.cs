
namespace Framework;

/// <summary>
/// The component registry. Components register under their exact run-time type; <see cref="Get{T}"/> answers the first
/// registered live component whose type is exactly <typeparamref name="T"/> (a component of a derived type never
/// matches), or null. <see cref="Shutdown"/> ends the framework. Used on the frame loop only.
/// </summary>
public static class FrameworkComponents
{
    private static readonly List<FrameworkComponent> s_Components = [];

    /// <summary>Number of registered components.</summary>
    public static int Count => s_Components.Count;

    /// <summary>The first registered component of exactly type <typeparamref name="T"/>, or null.</summary>
    public static T? Get<T>()
        where T : FrameworkComponent
    {
        return (T?)Get(typeof(T));
    }

    /// <summary>The first registered component of exactly <paramref name="type"/>, or null.</summary>
    public static FrameworkComponent? Get(Type type)
    {
        if (type is null)
        {
            return null;
        }
        foreach (FrameworkComponent component in s_Components)
        {
            if (component.GetType() == type && !component.IsDestroyed)
            {
                return component;
            }
        }
        return null;
    }

    /// <summary>The first registered component whose type has full name <paramref name="typeFullName"/>, or null.</summary>
    public static FrameworkComponent? Get(string typeFullName)
    {
        if (string.IsNullOrEmpty(typeFullName))
        {
            return null;
        }
        foreach (FrameworkComponent component in s_Components)
        {
            if (!component.IsDestroyed && string.Equals(component.GetType().FullName, typeFullName, StringComparison.Ordinal))
            {
                return component;
            }
        }
        return null;
    }

    /// <summary>
    /// Adds <paramref name="component"/>; <see cref="FrameworkComponent"/> calls it when created. A second component of
    /// the same type is kept behind the first (logged as a warning) and answers once the first is destroyed.
    /// </summary>
    /// <exception cref="FrameworkException">The component is null.</exception>
    public static void Register(FrameworkComponent component)
    {
        if (component is null)
        {
            throw new FrameworkException("Framework component is invalid: null.");
        }
        Engine.MainLoop.AssertLoopThread("A framework component was registered off the frame loop.");
        Type type = component.GetType();
        foreach (FrameworkComponent registered in s_Components)
        {
            if (ReferenceEquals(registered, component))
            {
                return;
            }
            if (registered.GetType() == type && !registered.IsDestroyed)
            {
                Log.Warning("Framework component type '{0}' is already registered; the first one answers.", type.FullName);
            }
        }
        s_Components.Add(component);
    }

    /// <summary>Removes <paramref name="component"/>; false when it was not registered.</summary>
    public static bool Unregister(FrameworkComponent component)
    {
        return component is not null && s_Components.Remove(component);
    }

    /// <summary>
    /// Shuts the framework down: logs at info level, shuts the base component and every module down, empties the
    /// registry and, in <see cref="ShutdownType.Quit"/> mode, asks the engine to end the application.
    /// </summary>
    public static void Shutdown(ShutdownType shutdownType)
    {
        Log.Info("Shutdown framework ({0})...", shutdownType);
        BaseComponent? baseComponent = Get<BaseComponent>();
        if (baseComponent is not null)
        {
            baseComponent.Shutdown();
        }
        else
        {
            FrameworkEntry.Shutdown();
        }
        s_Components.Clear();
        if (shutdownType == ShutdownType.Quit)
        {
            Engine.Application.Quit();
        }
    }

}
