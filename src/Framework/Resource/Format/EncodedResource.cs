namespace Framework.Resource.Format;

/// <summary>The download form of a resource or a version list, with the numbers that check it.</summary>
/// <param name="Bytes">The download form.</param>
/// <param name="Stored">Whether the download form is the plain bytes themselves.</param>
/// <param name="Checksums">Length and hash code of the plain and of the download form.</param>
public sealed record EncodedResource(byte[] Bytes, bool Stored, ResourceChecksums Checksums)
{
    /// <summary>The flags to record for the resource.</summary>
    public ResourceFlags Flags => Stored ? ResourceFlags.Stored : ResourceFlags.None;
}
