/*
 * Turns raw assembly bytes into an AssemblyImageInfo, or into a short reason why they were
 * refused, and lists the types of an assembly that is already loaded. TryRead goes from file
 * structure to manifest to contents, so later steps work on an image that passed the earlier
 * checks. Both entry points collect type names through ReadTypeNames, so the two sets are spelled
 * alike and HotUpdateRuntime can test one as a subset of the other. No state is kept between
 * calls.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;

namespace Platform.HotUpdate;

/// <summary>
/// Reads managed assembly images and loaded assemblies' metadata with System.Reflection.Metadata, without loading
/// or running anything.
/// </summary>
internal static class AssemblyImageReader
{
    private const string ReferenceAssemblyAttributeNamespace = "System.Runtime.CompilerServices";
    private const string ReferenceAssemblyAttributeName = "ReferenceAssemblyAttribute";

    /// <summary>Reads an image; on failure returns null and a reason that names what is wrong.</summary>
    public static AssemblyImageInfo? TryRead(byte[] image, out string error)
    {
        // Callers test the returned object for null; the reason is a clause without a full stop,
        // because HotUpdateRuntime embeds it in its own sentence.
        if (image.Length == 0)
        {
            error = "the image is empty";
            return null;
        }
        try
        {
            // Wraps the caller's array without a copy; the reader never writes to it.
            using var pe = new PEReader(ImmutableCollectionsMarshal.AsImmutableArray(image));
            // The headers are parsed on this access, so bytes that are not a PE file throw here
            // and end in the catch below.
            PEHeaders headers = pe.PEHeaders;
            if (headers.CorHeader is null || !pe.HasMetadata)
            {
                error = "the image is a PE file without managed metadata";
                return null;
            }
            foreach (SectionHeader section in headers.SectionHeaders)
            {
                // Widened to long because the sum of two large ints would wrap negative and pass.
                // A section at 512 with 1024 raw bytes needs 1536: an image of 1536 bytes passes,
                // one of 1535 is refused.
                if ((long)section.PointerToRawData + section.SizeOfRawData > image.Length)
                {
                    error = $"the image is truncated: section '{section.Name}' ends at byte {(long)section.PointerToRawData + section.SizeOfRawData}, the image has {image.Length}";
                    return null;
                }
            }
            if ((long)headers.MetadataStartOffset + headers.MetadataSize > image.Length)
            {
                error = "the image is truncated inside its metadata";
                return null;
            }
            MetadataReader reader = pe.GetMetadataReader();
            // GetAssemblyDefinition throws on a module without a manifest; testing first gives a
            // precise reason instead of the general one.
            if (!reader.IsAssembly)
            {
                error = "the image is a module without an assembly manifest";
                return null;
            }
            AssemblyDefinition definition = reader.GetAssemblyDefinition();
            AssemblyName identity = definition.GetAssemblyName();
            // The name is the key for the registry and for finding the client's assembly, so an
            // image without one is refused.
            if (string.IsNullOrEmpty(identity.Name))
            {
                error = "the image's assembly manifest has no name";
                return null;
            }
            bool isReference = HasReferenceAssemblyAttribute(reader, definition);
            // The names are copied into managed strings, so the result stays usable after the
            // PEReader is disposed.
            HashSet<string> typeNames = ReadTypeNames(reader);
            error = string.Empty;
            return new AssemblyImageInfo(identity, isReference, typeNames);
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            // The readers report malformed input through these; each means the bytes are not a readable image.
            error = $"the image cannot be read, it is truncated or malformed: {e.Message}";
            return null;
        }
    }

    /// <summary>
    /// Full names of the types a loaded assembly defines, read from its metadata in memory; null when the runtime
    /// has no metadata blob for it (a dynamic assembly).
    /// </summary>
    public static unsafe HashSet<string>? TryReadLoadedTypeNames(Assembly assembly)
    {
        if (assembly.IsDynamic || !assembly.TryGetRawMetadata(out byte* blob, out int length))
        {
            // Null means unknown, not "no types": registration skips its superset check in that
            // case.
            return null;
        }
        // The blob lives as long as the assembly, which the caller holds.
        var reader = new MetadataReader(blob, length);
        return ReadTypeNames(reader);
    }

    private static HashSet<string> ReadTypeNames(MetadataReader reader)
    {
        // Ordinal, because metadata may define two types whose names differ only in case.
        var names = new HashSet<string>(reader.TypeDefinitions.Count, StringComparer.Ordinal);
        foreach (TypeDefinitionHandle handle in reader.TypeDefinitions)
        {
            TypeDefinition type = reader.GetTypeDefinition(handle);
            string name = FullName(reader, type);
            if (name != "<Module>")
            {
                names.Add(name);
            }
        }
        return names;
    }

    /// <summary>
    /// A nested type takes its namespace from its outermost type, reached by recursion: Leaf in
    /// Inner in Game.Outer becomes "Game.Outer", then "Game.Outer+Inner", then
    /// "Game.Outer+Inner+Leaf".
    /// </summary>
    private static string FullName(MetadataReader reader, TypeDefinition type)
    {
        string name = reader.GetString(type.Name);
        TypeDefinitionHandle declaring = type.GetDeclaringType();
        if (!declaring.IsNil)
        {
            return FullName(reader, reader.GetTypeDefinition(declaring)) + "+" + name;
        }
        string ns = reader.GetString(type.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    /// <summary>
    /// Compares the attribute type's name and namespace only; the type is never resolved, so its
    /// assembly need not be present.
    /// </summary>
    private static bool HasReferenceAssemblyAttribute(MetadataReader reader, AssemblyDefinition definition)
    {
        foreach (CustomAttributeHandle handle in definition.GetCustomAttributes())
        {
            CustomAttribute attribute = reader.GetCustomAttribute(handle);
            StringHandle ns;
            StringHandle name;
            switch (attribute.Constructor.Kind)
            {
                case HandleKind.MemberReference:
                {
                    MemberReference member = reader.GetMemberReference((MemberReferenceHandle)attribute.Constructor);
                    // A parent of another kind, such as a constructed generic type, cannot be the
                    // marker; continue moves on to the next attribute.
                    if (member.Parent.Kind != HandleKind.TypeReference)
                    {
                        continue;
                    }
                    TypeReference type = reader.GetTypeReference((TypeReferenceHandle)member.Parent);
                    ns = type.Namespace;
                    name = type.Name;
                    break;
                }
                case HandleKind.MethodDefinition:
                {
                    // The attribute may be defined inside the image itself (the core library's own reference assembly).
                    MethodDefinition method = reader.GetMethodDefinition((MethodDefinitionHandle)attribute.Constructor);
                    TypeDefinition type = reader.GetTypeDefinition(method.GetDeclaringType());
                    ns = type.Namespace;
                    name = type.Name;
                    break;
                }
                default:
                    continue;
            }
            // Compares directly against the metadata's string heap, without creating a string for
            // each attribute.
            if (reader.StringComparer.Equals(name, ReferenceAssemblyAttributeName)
                && reader.StringComparer.Equals(ns, ReferenceAssemblyAttributeNamespace))
            {
                return true;
            }
        }
        return false;
    }
}
