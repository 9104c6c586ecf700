using System.Reflection;
using System.Runtime.ExceptionServices;
using System.Runtime.Loader;

namespace Platform.HotUpdate;

/// <summary>
/// Runs game logic delivered as module images: loads modules from bytes into load contexts that share the client's
/// own assemblies, finds their types (also by assembly-qualified name), invokes their public static methods with the
/// game logic's own exceptions surfaced, and keeps a validating registry of supplementary metadata images.
/// </summary>
/// <remarks>
/// Code here is compiled on demand, so a metadata image is never needed to run generic code over the game logic's
/// types: registration reads and checks the image, records it and changes nothing about how code runs. It exists so
/// that a wrong or damaged image is reported with the same codes a precompiling runtime would give.
/// All members are safe to call from any thread; the client calls them from the frame loop.
/// </remarks>
public sealed class HotUpdateRuntime
{
    private static readonly Lazy<HashSet<string>> s_PlatformAssemblyNames = new(ReadPlatformAssemblyNames);

    private readonly object m_Lock = new();
    private readonly List<HotUpdateModule> m_Modules = [];
    private readonly Dictionary<string, AssemblyName> m_RegisteredMetadata = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The process's runtime, used by the client; tests create their own.</summary>
    public static HotUpdateRuntime Shared { get; } = new();

    /// <summary>Every module loaded so far, in load order (a snapshot).</summary>
    public IReadOnlyList<HotUpdateModule> Modules
    {
        get
        {
            lock (m_Lock)
            {
                return m_Modules.ToArray();
            }
        }
    }

    /// <summary>
    /// Checks a metadata image against the client's precompiled assembly of the same name and records it.
    /// The checks run in this order; the first that fails gives its code:
    /// <list type="number">
    /// <item><paramref name="mode"/> is no value of <see cref="HomologousImageMode"/>: <see cref="MetadataRegistrationResult.INVALID_HOMOLOGOUS_MODE"/>.</item>
    /// <item>the bytes are empty, not a PE file, a PE file without managed metadata, truncated (a section or the metadata
    /// reaches past the end), unreadable metadata, or a module without an assembly manifest: <see cref="MetadataRegistrationResult.BAD_IMAGE"/>.</item>
    /// <item>the image is a reference assembly (metadata only, no code): <see cref="MetadataRegistrationResult.BAD_IMAGE"/>.</item>
    /// <item>metadata of that assembly name (case-insensitive, as the loader compares names) is already registered:
    /// <see cref="MetadataRegistrationResult.HOMOLOGOUS_ASSEMBLY_HAS_LOADED"/>.</item>
    /// <item>no assembly of that name is loaded in the default load context or can be loaded there from the
    /// application's own assembly list: <see cref="MetadataRegistrationResult.HOMOLOGOUS_ONLY_SUPPORT_AOT_ASSEMBLY"/>
    /// when the name is that of a module this runtime loaded, else <see cref="MetadataRegistrationResult.AOT_ASSEMBLY_NOT_FIND"/>.</item>
    /// <item><see cref="HomologousImageMode.Consistent"/>: the image's version, culture or public key token differs
    /// from the precompiled assembly's: <see cref="MetadataRegistrationResult.AOT_ASSEMBLY_NOT_FIND"/> (no precompiled
    /// assembly has that identity).</item>
    /// <item><see cref="HomologousImageMode.SuperSet"/>: the image lacks a type the precompiled assembly defines:
    /// <see cref="MetadataRegistrationResult.BAD_IMAGE"/>.</item>
    /// </list>
    /// Otherwise the image is recorded and the result is <see cref="MetadataRegistrationResult.OK"/>.
    /// <see cref="MetadataRegistrationResult.NOT_IMPLEMENT"/> and <see cref="MetadataRegistrationResult.PDB_BAD_FILE"/> are never returned.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="image"/> is null.</exception>
    public MetadataRegistrationResult RegisterSupplementaryMetadata(byte[] image, HomologousImageMode mode) =>
        RegisterSupplementaryMetadata(image, mode, out _);

    /// <summary>
    /// As <see cref="RegisterSupplementaryMetadata(byte[], HomologousImageMode)"/>, and gives a sentence that names
    /// what was found (the assembly, the mismatch), for a diagnostic log line.
    /// </summary>
    public MetadataRegistrationResult RegisterSupplementaryMetadata(byte[] image, HomologousImageMode mode, out string detail)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (mode is not (HomologousImageMode.Consistent or HomologousImageMode.SuperSet))
        {
            detail = $"Mode {(int)mode} is not a homologous image mode.";
            return MetadataRegistrationResult.INVALID_HOMOLOGOUS_MODE;
        }
        AssemblyImageInfo? info = AssemblyImageReader.TryRead(image, out string error);
        if (info is null)
        {
            detail = $"Metadata image refused: {error}.";
            return MetadataRegistrationResult.BAD_IMAGE;
        }
        if (info.IsReferenceAssembly)
        {
            detail = $"Metadata image '{info.Identity.FullName}' is a reference assembly and holds no code.";
            return MetadataRegistrationResult.BAD_IMAGE;
        }
        if (IsMetadataRegistered(info.Name))
        {
            detail = $"Metadata for '{info.Name}' is already registered.";
            return MetadataRegistrationResult.HOMOLOGOUS_ASSEMBLY_HAS_LOADED;
        }
        // Looked up outside the lock: it may load an assembly, and the loader calls back into this runtime.
        Assembly? precompiled = FindPrecompiledAssembly(info.Name);
        if (precompiled is null)
        {
            bool isModule;
            lock (m_Lock)
            {
                isModule = FindModuleLocked(info.Name) is not null;
            }
            if (isModule)
            {
                detail = $"'{info.Name}' is a game-logic module, not a precompiled assembly of the client.";
                return MetadataRegistrationResult.HOMOLOGOUS_ONLY_SUPPORT_AOT_ASSEMBLY;
            }
            detail = $"The client has no precompiled assembly named '{info.Name}'.";
            return MetadataRegistrationResult.AOT_ASSEMBLY_NOT_FIND;
        }
        AssemblyName loaded = precompiled.GetName();
        if (mode == HomologousImageMode.Consistent)
        {
            if (!SameIdentity(info.Identity, loaded))
            {
                detail = $"Metadata image '{info.Identity.FullName}' differs from the client's '{loaded.FullName}'.";
                return MetadataRegistrationResult.AOT_ASSEMBLY_NOT_FIND;
            }
        }
        else
        {
            HashSet<string>? loadedTypes = AssemblyImageReader.TryReadLoadedTypeNames(precompiled);
            if (loadedTypes is not null && !loadedTypes.IsSubsetOf(info.TypeNames))
            {
                string missing = FirstMissing(loadedTypes, info.TypeNames);
                detail = $"Metadata image '{info.Identity.FullName}' lacks type '{missing}' of the client's '{loaded.FullName}'.";
                return MetadataRegistrationResult.BAD_IMAGE;
            }
        }
        lock (m_Lock)
        {
            // A registration of the same name may have finished on another thread meanwhile.
            if (!m_RegisteredMetadata.TryAdd(info.Name, info.Identity))
            {
                detail = $"Metadata for '{info.Name}' is already registered.";
                return MetadataRegistrationResult.HOMOLOGOUS_ASSEMBLY_HAS_LOADED;
            }
        }
        detail = $"Metadata image '{info.Identity.FullName}' registered in {mode} mode.";
        return MetadataRegistrationResult.OK;
    }

    /// <summary>True when metadata for the assembly of that simple name has been registered.</summary>
    public bool IsMetadataRegistered(string assemblyName)
    {
        ArgumentNullException.ThrowIfNull(assemblyName);
        lock (m_Lock)
        {
            return m_RegisteredMetadata.ContainsKey(assemblyName);
        }
    }

    /// <summary>
    /// Loads a game-logic module from its image (and optional portable debug symbols) into a load context of its own
    /// that resolves every reference first to the client's assemblies, so the module's types derive from the client's
    /// types and share their statics. References the client cannot satisfy bind to the latest loaded module of that name.
    /// Loading the same image again gives a second, separate module.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="image"/> is null.</exception>
    /// <exception cref="BadImageFormatException">The bytes are not a loadable managed assembly (the message says why).</exception>
    /// <exception cref="InvalidOperationException">The module has the name of one of the client's own assemblies; a
    /// second copy would split the game logic's view of the client's types.</exception>
    public HotUpdateModule LoadModule(byte[] image, byte[]? symbols = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        AssemblyImageInfo info = AssemblyImageReader.TryRead(image, out string error)
            ?? throw new BadImageFormatException($"The module image is not a loadable managed assembly: {error}.");
        if (info.IsReferenceAssembly)
        {
            throw new BadImageFormatException($"The module image '{info.Identity.FullName}' is a reference assembly and holds no code.");
        }
        if (IsClientAssemblyName(info.Name))
        {
            throw new InvalidOperationException(
                $"The module '{info.Name}' has the name of one of the client's own assemblies and cannot be loaded as game logic.");
        }
        var context = new HotUpdateLoadContext(info.Name, this);
        Assembly assembly;
        try
        {
            using var imageStream = new MemoryStream(image, writable: false);
            using MemoryStream? symbolStream = symbols is null ? null : new MemoryStream(symbols, writable: false);
            assembly = context.LoadFromStream(imageStream, symbolStream);
        }
        catch
        {
            context.Unload();
            throw;
        }
        var module = new HotUpdateModule(assembly, context);
        lock (m_Lock)
        {
            m_Modules.Add(module);
        }
        return module;
    }

    /// <summary>
    /// The type named by an assembly-qualified name ("Namespace.Type, Assembly, Version=..."), where the assembly may
    /// be a loaded module or one of the client's assemblies; null when nothing matches or the name is malformed.
    /// </summary>
    public Type? FindType(string assemblyQualifiedName)
    {
        ArgumentNullException.ThrowIfNull(assemblyQualifiedName);
        if (assemblyQualifiedName.Length == 0)
        {
            return null;
        }
        try
        {
            return Type.GetType(assemblyQualifiedName, ResolveAssembly, typeResolver: null, throwOnError: false);
        }
        catch (Exception e) when (e is ArgumentException or FileLoadException or BadImageFormatException or TypeLoadException)
        {
            // Malformed names can still raise these with throwOnError off; a malformed name names no type.
            return null;
        }
    }

    /// <summary>
    /// Assembly resolver for <see cref="Type.GetType(string, Func{AssemblyName, Assembly?}?, Func{Assembly?, string, bool, Type?}?, bool)"/>:
    /// the latest loaded module whose name matches (and version, culture and key token where the name gives them),
    /// else the client's assembly of that name; null when neither exists.
    /// </summary>
    public Assembly? ResolveAssembly(AssemblyName name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (m_Lock)
        {
            for (int i = m_Modules.Count - 1; i >= 0; i--)
            {
                if (Matches(name, m_Modules[i].Identity))
                {
                    return m_Modules[i].Assembly;
                }
            }
        }
        return string.IsNullOrEmpty(name.Name) ? null : FindClientAssembly(name);
    }

    /// <summary>
    /// The public static method of <paramref name="type"/> with that name, or null when it has none.
    /// Several public static overloads of the name raise <see cref="AmbiguousMatchException"/>.
    /// </summary>
    public static MethodInfo? FindPublicStaticMethod(Type type, string methodName)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(methodName);
        return type.GetMethod(methodName, BindingFlags.Public | BindingFlags.Static);
    }

    /// <summary>
    /// Invokes a static method with the arguments. An exception the method raises comes out as itself, with its
    /// original stack trace, not wrapped in a reflection exception; arguments that do not fit raise the binder's error.
    /// </summary>
    public static object? InvokeStatic(MethodInfo method, params object?[]? arguments)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (!method.IsStatic)
        {
            throw new ArgumentException($"Method '{method.DeclaringType?.FullName}.{method.Name}' is not static.", nameof(method));
        }
        try
        {
            return method.Invoke(null, arguments);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    /// <summary>Invokes the public static method of that name on <paramref name="type"/>; see <see cref="InvokeStatic(MethodInfo, object?[])"/>.</summary>
    /// <exception cref="MissingMethodException">The type has no public static method of that name.</exception>
    public static object? InvokeStatic(Type type, string methodName, params object?[]? arguments)
    {
        MethodInfo method = FindPublicStaticMethod(type, methodName)
            ?? throw new MissingMethodException($"Type '{type.FullName}' has no public static method '{methodName}'.");
        return InvokeStatic(method, arguments);
    }

    /// <summary>
    /// Invokes the public static method of that name on the type named by <paramref name="assemblyQualifiedTypeName"/>,
    /// found as by <see cref="FindType"/>.
    /// </summary>
    /// <exception cref="TypeLoadException">No type of that name exists in the client or in any loaded module.</exception>
    /// <exception cref="MissingMethodException">The type has no public static method of that name.</exception>
    public object? InvokeStatic(string assemblyQualifiedTypeName, string methodName, params object?[]? arguments)
    {
        Type type = FindType(assemblyQualifiedTypeName)
            ?? throw new TypeLoadException($"Type '{assemblyQualifiedTypeName}' was found neither in the client nor in a loaded module.");
        return InvokeStatic(type, methodName, arguments);
    }

    // Called by the modules' load contexts for references the default context could not satisfy.
    internal Assembly? ResolveModuleReference(AssemblyLoadContext context, AssemblyName name)
    {
        lock (m_Lock)
        {
            return FindModuleLocked(name.Name);
        }
    }

    private Assembly? FindModuleLocked(string? simpleName)
    {
        for (int i = m_Modules.Count - 1; i >= 0; i--)
        {
            if (string.Equals(m_Modules[i].Name, simpleName, StringComparison.OrdinalIgnoreCase))
            {
                return m_Modules[i].Assembly;
            }
        }
        return null;
    }

    private static Assembly? FindLoadedClientAssembly(string simpleName)
    {
        foreach (Assembly assembly in AssemblyLoadContext.Default.Assemblies)
        {
            if (!assembly.IsDynamic && string.Equals(assembly.GetName().Name, simpleName, StringComparison.OrdinalIgnoreCase))
            {
                return assembly;
            }
        }
        return null;
    }

    // The client's precompiled assembly of that name: loaded already, or loadable from the application's own list.
    private static Assembly? FindPrecompiledAssembly(string simpleName) =>
        FindClientAssembly(new AssemblyName { Name = simpleName });

    private static Assembly? FindClientAssembly(AssemblyName name)
    {
        Assembly? loaded = FindLoadedClientAssembly(name.Name!);
        if (loaded is not null)
        {
            return Matches(name, loaded.GetName()) ? loaded : null;
        }
        if (!s_PlatformAssemblyNames.Value.Contains(name.Name!))
        {
            return null;
        }
        try
        {
            return AssemblyLoadContext.Default.LoadFromAssemblyName(name);
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return null;
        }
    }

    private static bool IsClientAssemblyName(string simpleName) =>
        FindLoadedClientAssembly(simpleName) is not null || s_PlatformAssemblyNames.Value.Contains(simpleName);

    // The simple names of the assemblies the host lists for the default context (application and shared framework).
    private static HashSet<string> ReadPlatformAssemblyNames()
    {
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        if (AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") is string list)
        {
            foreach (string path in list.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            {
                names.Add(Path.GetFileNameWithoutExtension(path));
            }
        }
        return names;
    }

    // A requested name matches when the simple names agree and every part the request gives agrees too.
    private static bool Matches(AssemblyName requested, AssemblyName candidate)
    {
        if (!string.Equals(requested.Name, candidate.Name, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        if (requested.Version is not null && requested.Version != candidate.Version)
        {
            return false;
        }
        if (requested.CultureName is not null && !string.Equals(requested.CultureName, candidate.CultureName ?? string.Empty, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        byte[]? token = requested.GetPublicKeyToken();
        return token is null || token.AsSpan().SequenceEqual(candidate.GetPublicKeyToken() ?? []);
    }

    private static bool SameIdentity(AssemblyName image, AssemblyName loaded) =>
        string.Equals(image.Name, loaded.Name, StringComparison.OrdinalIgnoreCase)
        && image.Version == loaded.Version
        && string.Equals(image.CultureName ?? string.Empty, loaded.CultureName ?? string.Empty, StringComparison.OrdinalIgnoreCase)
        && (image.GetPublicKeyToken() ?? []).AsSpan().SequenceEqual(loaded.GetPublicKeyToken() ?? []);

    private static string FirstMissing(HashSet<string> required, HashSet<string> present)
    {
        foreach (string name in required)
        {
            if (!present.Contains(name))
            {
                return name;
            }
        }
        return string.Empty;
    }
}
