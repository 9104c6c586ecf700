using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.SceneFiles;

/// <summary>
/// Finds a type by its full name over the loaded assemblies. An assembly that is referenced but not loaded yet is
/// tried by the namespace prefixes of the name ("Client.Shell.BuildInfo" tries "Client.Shell", then "Client").
/// </summary>
public static class TypeResolver
{
    private static readonly ConcurrentDictionary<string, Type> s_Found = new(StringComparer.Ordinal);

    /// <summary>The type named <paramref name="name"/> (full name, or assembly-qualified), or null.</summary>
    public static Type? Resolve(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (s_Found.TryGetValue(name, out Type? known))
        {
            return known;
        }
        Type? type = Search(name);
        if (type is null)
        {
            for (int dot = name.LastIndexOf('.'); dot > 0 && type is null; dot = name.LastIndexOf('.', dot - 1))
            {
                if (TryLoad(name[..dot]))
                {
                    type = Search(name);
                }
            }
        }
        if (type is not null)
        {
            s_Found[name] = type;
        }
        return type;
    }

    private static Type? Search(string name)
    {
        Type? type = Type.GetType(name, throwOnError: false);
        if (type is not null)
        {
            return type;
        }
        foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            type = assembly.GetType(name, throwOnError: false);
            if (type is not null)
            {
                return type;
            }
        }
        return null;
    }

    private static bool TryLoad(string assemblyName)
    {
        foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (string.Equals(assembly.GetName().Name, assemblyName, StringComparison.Ordinal))
            {
                return false;
            }
        }
        try
        {
            Assembly.Load(new AssemblyName(assemblyName));
            return true;
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException or ArgumentException)
        {
            return false;
        }
    }
}
