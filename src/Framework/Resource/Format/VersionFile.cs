using System.Text;
using System.Text.Json;

namespace Framework.Resource.Format;

/// <summary>
/// The version file: one UTF-8 JSON object with the nine members below, spelled exactly so. The build tool writes
/// it (remote "version.txt" and the packaged "version_X_Y_Z.txt"); the launch reads it through the framework's
/// JSON hook, so the member names must stay as they are.
/// </summary>
public sealed class VersionFile
{
    /// <summary>Largest version file <see cref="Parse"/> reads.</summary>
    public const int MaxLength = 64 * 1024;

    /// <summary>The installed game must be updated from the store.</summary>
    public bool ForceUpdateGame { get; set; }

    /// <summary>The newest game version.</summary>
    public string? LatestGameVersion { get; set; }

    /// <summary>The newest internal game version.</summary>
    public int InternalGameVersion { get; set; }

    /// <summary>The internal resource version of the resources this file describes.</summary>
    public int InternalResourceVersion { get; set; }

    /// <summary>The base URI of the downloadable resources (http, https or file).</summary>
    public string? UpdatePrefixUri { get; set; }

    /// <summary>Length of the plain version list.</summary>
    public int VersionListLength { get; set; }

    /// <summary>CRC-32 of the plain version list's bytes before its 4-byte trailer (the trailer's own value).</summary>
    public int VersionListHashCode { get; set; }

    /// <summary>Length of the version list's download form.</summary>
    public int VersionListCompressedLength { get; set; }

    /// <summary>CRC-32 of the version list's download form; it is part of its download file name.</summary>
    public int VersionListCompressedHashCode { get; set; }

    /// <summary>The four version-list numbers together.</summary>
    public ResourceChecksums VersionListChecksums
    {
        get => new(VersionListLength, VersionListHashCode, VersionListCompressedLength, VersionListCompressedHashCode);
        set
        {
            VersionListLength = value.Length;
            VersionListHashCode = value.HashCode;
            VersionListCompressedLength = value.CompressedLength;
            VersionListCompressedHashCode = value.CompressedHashCode;
        }
    }

    /// <summary>The file's bytes: indented UTF-8 JSON without byte-order mark, members in the fixed order above, ending in a newline.</summary>
    public byte[] ToUtf8Json()
    {
        using MemoryStream output = new(512);
        using (Utf8JsonWriter writer = new(output, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteBoolean(nameof(ForceUpdateGame), ForceUpdateGame);
            writer.WriteString(nameof(LatestGameVersion), LatestGameVersion);
            writer.WriteNumber(nameof(InternalGameVersion), InternalGameVersion);
            writer.WriteNumber(nameof(InternalResourceVersion), InternalResourceVersion);
            writer.WriteString(nameof(UpdatePrefixUri), UpdatePrefixUri);
            writer.WriteNumber(nameof(VersionListLength), VersionListLength);
            writer.WriteNumber(nameof(VersionListHashCode), VersionListHashCode);
            writer.WriteNumber(nameof(VersionListCompressedLength), VersionListCompressedLength);
            writer.WriteNumber(nameof(VersionListCompressedHashCode), VersionListCompressedHashCode);
            writer.WriteEndObject();
        }
        output.WriteByte((byte)'\n');
        return output.ToArray();
    }

    /// <summary>
    /// Reads a version file strictly: a JSON object whose known members have the right JSON types (a missing member
    /// keeps its default, an unknown one is ignored). A leading UTF-8 byte-order mark is skipped.
    /// </summary>
    /// <exception cref="ResourceFormatException">The bytes are not such an object; the message names <paramref name="fileName"/> and the member at fault.</exception>
    public static VersionFile Parse(ReadOnlySpan<byte> utf8Json, string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (utf8Json.Length > MaxLength)
        {
            throw new ResourceFormatException(fileName, $"it is {utf8Json.Length} bytes long, more than a version file may be ({MaxLength})");
        }
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (utf8Json.StartsWith(bom))
        {
            utf8Json = utf8Json.Slice(bom.Length);
        }
        VersionFile file = new();
        try
        {
            Utf8JsonReader reader = new(utf8Json, new JsonReaderOptions { MaxDepth = 8 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                throw new ResourceFormatException(fileName, "it is not a JSON object");
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string name = reader.GetString()!;
                reader.Read();
                switch (name)
                {
                    case nameof(ForceUpdateGame):
                        file.ForceUpdateGame = reader.TokenType switch
                        {
                            JsonTokenType.True => true,
                            JsonTokenType.False => false,
                            _ => throw WrongType(fileName, name, "a boolean"),
                        };
                        break;
                    case nameof(LatestGameVersion):
                        file.LatestGameVersion = ReadText(ref reader, fileName, name);
                        break;
                    case nameof(UpdatePrefixUri):
                        file.UpdatePrefixUri = ReadText(ref reader, fileName, name);
                        break;
                    case nameof(InternalGameVersion):
                        file.InternalGameVersion = ReadInt32(ref reader, fileName, name);
                        break;
                    case nameof(InternalResourceVersion):
                        file.InternalResourceVersion = ReadInt32(ref reader, fileName, name);
                        break;
                    case nameof(VersionListLength):
                        file.VersionListLength = ReadInt32(ref reader, fileName, name);
                        break;
                    case nameof(VersionListHashCode):
                        file.VersionListHashCode = ReadInt32(ref reader, fileName, name);
                        break;
                    case nameof(VersionListCompressedLength):
                        file.VersionListCompressedLength = ReadInt32(ref reader, fileName, name);
                        break;
                    case nameof(VersionListCompressedHashCode):
                        file.VersionListCompressedHashCode = ReadInt32(ref reader, fileName, name);
                        break;
                    default:
                        reader.Skip();
                        break;
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject)
            {
                throw new ResourceFormatException(fileName, "its JSON object is not closed");
            }
            if (reader.Read())
            {
                throw new ResourceFormatException(fileName, "text follows its JSON object");
            }
        }
        catch (JsonException exception)
        {
            throw new ResourceFormatException(fileName, "it is not valid JSON: " + exception.Message, exception);
        }
        return file;
    }

    private static string? ReadText(ref Utf8JsonReader reader, string fileName, string name)
    {
        return reader.TokenType switch
        {
            JsonTokenType.String => reader.GetString(),
            JsonTokenType.Null => null,
            _ => throw WrongType(fileName, name, "a string"),
        };
    }

    private static int ReadInt32(ref Utf8JsonReader reader, string fileName, string name)
    {
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int value))
        {
            throw WrongType(fileName, name, "a 32-bit integer");
        }
        return value;
    }

    private static ResourceFormatException WrongType(string fileName, string name, string expected)
    {
        return new ResourceFormatException(fileName, $"its member '{name}' is not {expected}");
    }

    /// <inheritdoc/>
    public override string ToString()
    {
        return Encoding.UTF8.GetString(ToUtf8Json());
    }
}
