using System.Security.Cryptography;
using Engine;

namespace Platform.Security;

/// <summary>Reading and writing the PEM key files of module signing; every key must be on curve P-256.</summary>
internal static class SigningKeyFile
{
    /// <summary>Key files are a few hundred bytes; anything much larger is not a key file.</summary>
    public const int MaxKeyFileBytes = 64 * 1024;

    private const string P256Oid = "1.2.840.10045.3.1.7";
    private const string PublicKeyLabel = "PUBLIC KEY";
    private const string Pkcs8Label = "PRIVATE KEY";
    private const string Sec1Label = "EC PRIVATE KEY";
    private const string EncryptedPkcs8Label = "ENCRYPTED PRIVATE KEY";

    /// <summary>Loads a P-256 private key; raises with a message naming the file and the problem.</summary>
    public static ECDsa LoadPrivateKey(string path)
    {
        string text = ReadText(path);
        foreach ((string label, byte[] data) in PemBlocks(text))
        {
            // Each block gets its own key object, because a block with an unrelated label is
            // skipped and must not leave anything behind for the next one.
            ECDsa key = ECDsa.Create();
            try
            {
                switch (label)
                {
                    case Pkcs8Label:
                        key.ImportPkcs8PrivateKey(data, out _);
                        break;
                    case Sec1Label:
                        key.ImportECPrivateKey(data, out _);
                        break;
                    case EncryptedPkcs8Label:
                        throw new InvalidDataException($"Signing key file '{path}' holds an encrypted private key; give an unencrypted PKCS #8 or EC private key.");
                    default:
                        // This continue moves the foreach on, not the switch, so the key made for
                        // the skipped block has to be disposed first.
                        key.Dispose();
                        continue;
                }
            }
            catch (CryptographicException e)
            {
                key.Dispose();
                throw new InvalidDataException($"Signing key file '{path}' holds an unreadable private key: {e.Message}", e);
            }
            catch
            {
                // Reached by the encrypted-key exception above, which is not a
                // CryptographicException; the key is released and the message goes out unchanged.
                key.Dispose();
                throw;
            }
            // The import accepts other curves too, so a well-formed P-384 key, for example, gets
            // this far and is turned away only here.
            if (!IsP256(key))
            {
                key.Dispose();
                throw new InvalidDataException($"Signing key file '{path}' holds a key that is not on curve P-256.");
            }
            return key;
        }
        throw new InvalidDataException($"Signing key file '{path}' holds no PEM private key (\"{Pkcs8Label}\" or \"{Sec1Label}\").");
    }

    /// <summary>Loads a P-256 public key; null and a reason when the file is missing, unreadable or holds something else.</summary>
    public static ECDsa? TryLoadPublicKey(string path, out string error)
    {
        string text;
        try
        {
            // A missing file arrives as FileNotFoundException, which is an IOException.
            // InvalidDataException, raised for an oversized file, is not one, so the filter has to
            // list it separately.
            text = ReadText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            error = e.Message;
            return null;
        }
        return TryReadPublicKey(text, path, out error);
    }

    /// <summary>As <see cref="TryLoadPublicKey"/>, over the text of a key file already read; <paramref name="path"/> names it in errors.</summary>
    public static ECDsa? TryReadPublicKey(string text, string path, out string error)
    {
        foreach ((string label, byte[] data) in PemBlocks(text))
        {
            if (label is Pkcs8Label or Sec1Label or EncryptedPkcs8Label)
            {
                // A trusted key file is shipped to players; one that holds a private key must never be used.
                error = $"'{path}' holds a private key; only the public key may be shipped and trusted";
                return null;
            }
            if (label != PublicKeyLabel)
            {
                // Blocks with other labels, such as a certificate, are passed over, so a public
                // key that follows one is still found.
                continue;
            }
            ECDsa key = ECDsa.Create();
            try
            {
                key.ImportSubjectPublicKeyInfo(data, out _);
            }
            catch (CryptographicException e)
            {
                key.Dispose();
                error = $"'{path}' holds a public key that is not an ECDSA key on curve P-256 or cannot be read ({e.Message.TrimEnd('.')})";
                return null;
            }
            if (!IsP256(key))
            {
                key.Dispose();
                error = $"'{path}' holds a public key that is not an ECDSA key on curve P-256";
                return null;
            }
            error = string.Empty;
            return key;
        }
        error = $"'{path}' holds no PEM \"{PublicKeyLabel}\" block";
        return null;
    }

    /// <summary>Writes a file through a temporary name in the same folder, flushed to disk, then renamed into place.</summary>
    /// <returns>False when <paramref name="overwrite"/> is off and the file appeared meanwhile.</returns>
    public static bool WriteAtomic(string path, ReadOnlySpan<byte> contents, bool overwrite, bool ownerOnly) =>
        AtomicFile.WriteAllBytes(path, contents, AtomicFileOptions.UniqueTemporary
            | (overwrite ? AtomicFileOptions.None : AtomicFileOptions.KeepExisting)
            | (ownerOnly ? AtomicFileOptions.OwnerOnly : AtomicFileOptions.None));

    public static bool IsP256(ECDsa key)
    {
        // Exporting only the public parameters works for public and private keys alike and keeps
        // the private value out of memory copies.
        ECCurve curve = key.ExportParameters(includePrivateParameters: false).Curve;
        // Platforms may fill in the OID value or only a friendly name, so either is accepted. A
        // curve given by explicit parameters fails IsNamed, even if its numbers equal P-256.
        return curve.IsNamed && (curve.Oid.Value == P256Oid || curve.Oid.FriendlyName is "nistP256" or "ECDSA_P256" or "prime256v1" or "secp256r1");
    }

    private static string ReadText(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            throw new FileNotFoundException($"Key file '{path}' does not exist.", path);
        }
        // The length is tested before reading, so a huge file is never pulled into memory. Exactly
        // 65536 bytes passes and 65537 is refused.
        if (info.Length > MaxKeyFileBytes)
        {
            throw new InvalidDataException($"Key file '{path}' has {info.Length} bytes, too many for a key file.");
        }
        return File.ReadAllText(path);
    }

    private static IEnumerable<(string Label, byte[] Data)> PemBlocks(string text)
    {
        int offset = 0;
        while (offset < text.Length && PemEncoding.TryFind(text.AsSpan(offset), out PemFields fields))
        {
            ReadOnlySpan<char> rest = text.AsSpan(offset);
            string label = rest[fields.Label].ToString();
            byte[] data = Convert.FromBase64String(rest[fields.Base64Data].ToString());
            // The field ranges count from the start of the remaining text, not of the whole text.
            // With offset 300 and a block ending at 178, the next search starts at 478. Label and
            // data are copied out first, since a span cannot live across the yield.
            offset += fields.Location.End.GetOffset(rest.Length);
            yield return (label, data);
        }
    }
}
