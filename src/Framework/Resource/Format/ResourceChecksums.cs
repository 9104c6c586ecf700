namespace Framework.Resource.Format;

/// <summary>
/// The four numbers that identify a resource or a version list: the length and CRC-32 hash code of its plain form
/// and of its download form. Hash codes are signed 32-bit values, the form version files carry.
/// </summary>
/// <param name="Length">Length in bytes of the plain form.</param>
/// <param name="HashCode">CRC-32 of the plain form.</param>
/// <param name="CompressedLength">Length in bytes of the download form.</param>
/// <param name="CompressedHashCode">CRC-32 of the download form.</param>
public readonly record struct ResourceChecksums(int Length, int HashCode, int CompressedLength, int CompressedHashCode);
