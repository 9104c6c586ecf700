using System.Reflection;

namespace Platform.HotUpdate;

/// <summary>What a managed assembly image says about itself, read without loading it.</summary>
internal sealed class AssemblyImageInfo
{
    public AssemblyImageInfo(AssemblyName identity, bool isReferenceAssembly, HashSet<string> typeNames)
    {
        Identity = identity;
        IsReferenceAssembly = isReferenceAssembly;
        TypeNames = typeNames;
    }

    /// <summary>Name, version, culture and public key (token) from the image's assembly manifest.</summary>
    public AssemblyName Identity { get; }

    public string Name => Identity.Name ?? string.Empty;

    /// <summary>True when the image carries the reference-assembly marker: metadata only, no code.</summary>
    public bool IsReferenceAssembly { get; }

    /// <summary>Full names ("Namespace.Outer+Inner") of every type the image defines, the module type excepted.</summary>
    public HashSet<string> TypeNames { get; }
}
