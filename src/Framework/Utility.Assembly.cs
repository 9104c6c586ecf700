using System.Runtime.Loader;

namespace Framework;

public static partial class Utility
{
    /// <summary>
    /// Type lookup by full name over the assemblies of the default load context as they stood when the snapshot was
    /// taken (at <see cref="TakeSnapshot"/>, or at the first lookup). Modules loaded later, for example game logic
    /// loaded from bytes into another load context, are not seen; look their types up in the module itself.
    /// Answers are cached. Thread-safe.
    /// </summary>
    public static class Assembly
    {
        private static readonly Lock s_Lock = new();
        private static readonly Dictionary<string, Type?> s_Cache = new(StringComparer.Ordinal);
        private static System.Reflection.Assembly[]? s_Assemblies;

        /// <summary>The assemblies searched, taking the snapshot if it has not been taken.</summary>
        public static System.Reflection.Assembly[] GetAssemblies()
        {
            lock (s_Lock)
            {
                return (System.Reflection.Assembly[])EnsureSnapshot().Clone();
            }
        }

        /// <summary>Takes the snapshot now if it has not been taken yet; the framework calls it when it starts.</summary>
        public static void TakeSnapshot()
        {
            lock (s_Lock)
            {
                EnsureSnapshot();
            }
        }

        /// <summary>The type with full name <paramref name="typeName"/> in the snapshot's assemblies, or null.</summary>
        /// <exception cref="FrameworkException">The name is null or empty.</exception>
        public static Type? GetType(string typeName)
        {
            if (string.IsNullOrEmpty(typeName))
            {
                throw new FrameworkException("Type name is invalid: null or empty.");
            }
            lock (s_Lock)
            {
                if (s_Cache.TryGetValue(typeName, out Type? cached))
                {
                    return cached;
                }
                Type? found = Find(EnsureSnapshot(), typeName);
                s_Cache[typeName] = found;
                return found;
            }
        }

        private static System.Reflection.Assembly[] EnsureSnapshot()
        {
            return s_Assemblies ??= AssemblyLoadContext.Default.Assemblies.ToArray();
        }

        private static Type? Find(System.Reflection.Assembly[] assemblies, string typeName)
        {
            foreach (System.Reflection.Assembly assembly in assemblies)
            {
                Type? type = assembly.GetType(typeName, throwOnError: false);
                if (type is not null)
                {
                    return type;
                }
            }
            return null;
        }
    }
}
