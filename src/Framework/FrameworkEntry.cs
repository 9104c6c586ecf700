
namespace Framework;

/// <summary>
/// The module registry. <see cref="GetModule{T}"/> answers the module behind interface <typeparamref name="T"/>,
/// creating it on first request: the class is the one registered with <see cref="RegisterModuleType{TInterface, TModule}"/>,
/// or by convention the interface's name without its leading "I" in the same namespace and assembly
/// (<c>Framework.Event.IEventManager</c> gives <c>Framework.Event.EventManager</c>). <see cref="Update"/> runs every
/// module once in <see cref="ModulePriority"/> order; an exception escaping one module is logged at error level and the
/// others (and the next frame) go on. <see cref="Shutdown"/> runs in reverse order. Used on the frame loop only.
/// </summary>
public static class FrameworkEntry
{
    private static readonly List<FrameworkModule> s_Modules = [];
    private static readonly Dictionary<Type, FrameworkModule> s_ModulesByInterface = [];
    private static readonly Dictionary<Type, Type> s_ModuleTypes = [];
    private static FrameworkModule[] s_UpdateOrder = [];

    /// <summary>Number of modules created.</summary>
    public static int ModuleCount => s_Modules.Count;

    /// <summary>
    /// Binds interface <typeparamref name="TInterface"/> to module class <typeparamref name="TModule"/>, for modules whose
    /// class does not follow the naming convention (or to put another implementation in place before first use).
    /// </summary>
    /// <exception cref="FrameworkException">The interface already has a module created, or is bound to another class.</exception>
    public static void RegisterModuleType<TInterface, TModule>()
        where TInterface : class
        where TModule : FrameworkModule, TInterface, new()
    {
        Type interfaceType = typeof(TInterface);
        if (!interfaceType.IsInterface)
        {
            throw new FrameworkException($"Module type '{interfaceType.FullName}' must be an interface.");
        }
        if (s_ModulesByInterface.ContainsKey(interfaceType))
        {
            throw new FrameworkException($"Module '{interfaceType.FullName}' is already created; its class can no longer change.");
        }
        if (s_ModuleTypes.TryGetValue(interfaceType, out Type? existing) && existing != typeof(TModule))
        {
            throw new FrameworkException(
                $"Module '{interfaceType.FullName}' is already bound to '{existing.FullName}', not '{typeof(TModule).FullName}'.");
        }
        s_ModuleTypes[interfaceType] = typeof(TModule);
    }

    /// <summary>True when the module behind <typeparamref name="T"/> has been created.</summary>
    public static bool HasModule<T>()
        where T : class
    {
        return s_ModulesByInterface.ContainsKey(typeof(T));
    }

    /// <summary>The module behind interface <typeparamref name="T"/>, created on first request.</summary>
    /// <exception cref="FrameworkException">
    /// <typeparamref name="T"/> is not an interface, no module class is found for it, or that class already runs as a module.
    /// </exception>
    public static T GetModule<T>()
        where T : class
    {
        Type interfaceType = typeof(T);
        if (s_ModulesByInterface.TryGetValue(interfaceType, out FrameworkModule? module))
        {
            return (T)(object)module;
        }
        return (T)(object)CreateModule(interfaceType);
    }

    /// <summary>
    /// Number of module callbacks queued so far to run at a later module update, for telling whether a frame left any.
    /// </summary>
    public static long DeferredCallbackCount => DeferredActions.AddedCount;

    /// <summary>Updates every module once, highest priority first.</summary>
    /// <param name="elapseSeconds">Scaled seconds since the last frame.</param>
    /// <param name="realElapseSeconds">Unscaled seconds since the last frame.</param>
    public static void Update(float elapseSeconds, float realElapseSeconds)
    {
        Engine.MainLoop.AssertLoopThread("The framework modules were updated off the frame loop.");
        // A module created during this loop joins the next frame: the array is replaced, never changed in place.
        FrameworkModule[] modules = s_UpdateOrder;
        for (int i = 0; i < modules.Length; i++)
        {
            try
            {
                modules[i].Update(elapseSeconds, realElapseSeconds);
            }
            catch (Exception e)
            {
                Log.Error("Module '{0}' failed in its update: {1}", modules[i].GetType().FullName, e);
            }
        }
    }

    /// <summary>Shuts every module down, lowest priority first, and forgets them; the next request creates them anew.</summary>
    public static void Shutdown()
    {
        FrameworkModule[] modules = s_UpdateOrder;
        for (int i = modules.Length - 1; i >= 0; i--)
        {
            try
            {
                modules[i].Shutdown();
            }
            catch (Exception e)
            {
                Log.Error("Module '{0}' failed in its shutdown: {1}", modules[i].GetType().FullName, e);
            }
        }
        s_Modules.Clear();
        s_ModulesByInterface.Clear();
        s_UpdateOrder = [];
    }

    private static FrameworkModule CreateModule(Type interfaceType)
    {
        if (!interfaceType.IsInterface)
        {
            throw new FrameworkException($"Module type '{interfaceType.FullName}' must be an interface.");
        }
        Type moduleType = FindModuleType(interfaceType);
        foreach (FrameworkModule existing in s_Modules)
        {
            if (existing.GetType() == moduleType)
            {
                throw new FrameworkException(
                    $"Module '{moduleType.FullName}' is already created; '{interfaceType.FullName}' can not create it again.");
            }
        }
        FrameworkModule module;
        try
        {
            module = (FrameworkModule)Activator.CreateInstance(moduleType, nonPublic: true)!;
        }
        catch (Exception e)
        {
            throw new FrameworkException($"Can not create module '{moduleType.FullName}': {e.Message}", e);
        }

        // Keep creation order among equal priorities, so the order is the same on every run.
        int index = s_Modules.Count;
        for (int i = 0; i < s_Modules.Count; i++)
        {
            if (module.Priority > s_Modules[i].Priority)
            {
                index = i;
                break;
            }
        }
        s_Modules.Insert(index, module);
        s_ModulesByInterface[interfaceType] = module;
        s_UpdateOrder = s_Modules.ToArray();
        return module;
    }

    private static Type FindModuleType(Type interfaceType)
    {
        if (s_ModuleTypes.TryGetValue(interfaceType, out Type? registered))
        {
            return registered;
        }
        string name = interfaceType.Name;
        if (name.Length < 2 || name[0] != 'I')
        {
            throw new FrameworkException(
                $"Can not find the module class of '{interfaceType.FullName}': its name does not start with 'I'; register its class.");
        }
        string moduleName = interfaceType.Namespace is null ? name[1..] : interfaceType.Namespace + "." + name[1..];
        Type? moduleType = interfaceType.Assembly.GetType(moduleName, throwOnError: false);
        if (moduleType is null)
        {
            throw new FrameworkException($"Can not find module class '{moduleName}' for '{interfaceType.FullName}'.");
        }
        if (moduleType.IsAbstract || !typeof(FrameworkModule).IsAssignableFrom(moduleType) || !interfaceType.IsAssignableFrom(moduleType))
        {
            throw new FrameworkException(
                $"Module class '{moduleType.FullName}' must be a concrete FrameworkModule implementing '{interfaceType.FullName}'.");
        }
        return moduleType;
    }

}
