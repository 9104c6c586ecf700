using System.Reflection;
using System.Runtime.Loader;

namespace Platform.HotUpdate;

/// <summary>Handle of a game-logic module loaded from bytes by <see cref="HotUpdateRuntime.LoadModule"/>.</summary>
public sealed class HotUpdateModule
{
    internal HotUpdateModule(Assembly assembly, AssemblyLoadContext loadContext)
    {
        Assembly = assembly;
        LoadContext = loadContext;
        AssemblyName name = assembly.GetName();
        Identity = name;
        Name = name.Name ?? string.Empty;
        FullName = assembly.FullName ?? Name;
    }

    /// <summary>The loaded assembly.</summary>
    public Assembly Assembly { get; }

    /// <summary>The module's own load context; it is kept alive for the life of the process.</summary>
    public AssemblyLoadContext LoadContext { get; }

    /// <summary>The simple name, for example "Game.HotUpdate".</summary>
    public string Name { get; }

    /// <summary>Name, version, culture and key token, for example "Game.HotUpdate, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null".</summary>
    public string FullName { get; }

    internal AssemblyName Identity { get; }

    /// <summary>
    /// The module's own type of that exact, case-sensitive full name ("Namespace.Outer+Inner"); null when it has
    /// none or the name is empty or malformed.
    /// </summary>
    public Type? GetType(string fullTypeName)
    {
        ArgumentNullException.ThrowIfNull(fullTypeName);
        if (fullTypeName.Length == 0)
        {
            return null;
        }
        try
        {
            return Assembly.GetType(fullTypeName, throwOnError: false, ignoreCase: false);
        }
        catch (ArgumentException)
        {
            // A name with an assembly part or broken generic brackets cannot name a type of this module.
            return null;
        }
    }

    public override string ToString() => FullName;
}
