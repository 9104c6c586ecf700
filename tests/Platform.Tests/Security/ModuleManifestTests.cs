/*
 * Exercises the way from signing a release to admitting its modules. SignRelease builds a manifest
 * of digests over random bytes, signs it with a key held in the test's temp folder and writes the
 * public key to a file; a verifier test then loads that key, calls Verify and asks CheckModule or
 * CheckList about one asset at a time. Verify has to succeed first, because without it the
 * verifier admits no module. The last tests feed ModuleManifest directly to pin its byte form and
 * its parse errors. xUnit makes a new instance of the class per test case, so keys, bytes and
 * folder are not shared between cases.
 */
using System.Security.Cryptography;
using System.Text;
using Platform.Security;
using Xunit;

namespace Platform.Tests.Security;

public sealed class ModuleManifestTests : IDisposable
{
    /// <summary>
    /// The manifest is looked up by this exact string, letter case included; one row below lowers
    /// its case and expects it not to be found.
    /// </summary>
    private const string EntryAsset = "Assets/GameMain/Dlls/HotUpdate/Game.HotUpdate.bytes";
    private const string MetadataAsset = "Assets/GameMain/Dlls/Metadata/Framework.bytes";
    private const string ListAsset = "Assets/GameMain/Dlls/HotUpdate/HotUpdateList.txt";
    /// <summary>
    /// The rows 6, 7 and 8 of the resource version test are chosen around this value, so they must
    /// change together with it.
    /// </summary>
    private const int ReleaseVersion = 7;

    private readonly TempFolder m_Temp = new();
    /// <summary>
    /// Random bytes will do, because modules are only hashed and compared here and nothing loads
    /// them as code.
    /// </summary>
    private readonly byte[] m_Entry = RandomNumberGenerator.GetBytes(4096);
    private readonly byte[] m_Metadata = RandomNumberGenerator.GetBytes(1000);
    /// <summary>
    /// The "reordered" and "shortened" rows repeat these names in another form, so a change here
    /// has to be carried over there.
    /// </summary>
    private readonly byte[] m_List = Encoding.UTF8.GetBytes("[\"Game.HotUpdate.Battle\",\"Game.HotUpdate\"]");

    /// <summary>
    /// xUnit calls this after each test case, which also removes the private keys created in the
    /// folder.
    /// </summary>
    public void Dispose() => m_Temp.Dispose();

    [Fact]
    public void A_signed_manifest_verifies_and_admits_its_modules()
    {
        (byte[] manifest, byte[] signature, string publicKey) = SignRelease(m_Temp.Combine("keys"));
        using var verifier = new ModuleManifestVerifier(publicKey);

        Assert.True(verifier.HasTrustedKey);
        Assert.Equal(ModuleCheckResult.Ok, verifier.Verify(manifest, signature));
        Assert.Equal(ModuleCheckResult.Ok, verifier.CheckModule(EntryAsset, m_Entry));
        Assert.Equal(ModuleCheckResult.Ok, verifier.CheckModule(MetadataAsset, m_Metadata));
        // AssetNames is sorted because its own order is not under test. In ordinal order
        // "HotUpdate" comes before "Metadata", and the signed list is absent since lists are kept
        // apart from modules.
        Assert.Equal([EntryAsset, MetadataAsset], verifier.Manifest!.AssetNames.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Each row spoils one thing. A fault in the module or its name leaves Verify successful and
    /// fails in CheckModule; a fault in the manifest or signature fails in Verify, and CheckModule
    /// then refuses a module whose own bytes are intact.
    /// </summary>
    [Theory]
    [InlineData("tampered module", ModuleCheckStatus.DigestMismatch, "does not match its SHA-256 digest")]
    [InlineData("module not listed", ModuleCheckStatus.NotInManifest, "is not listed in the signed module manifest")]
    [InlineData("asset name in other case", ModuleCheckStatus.NotInManifest, "is not listed in the signed module manifest")]
    [InlineData("tampered manifest", ModuleCheckStatus.ManifestNotVerified, "signature is invalid")]
    [InlineData("signed with another key", ModuleCheckStatus.ManifestNotVerified, "signature is invalid")]
    [InlineData("truncated signature", ModuleCheckStatus.ManifestNotVerified, "signature is invalid")]
    [InlineData("empty signature", ModuleCheckStatus.ManifestNotVerified, "signature is invalid")]
    public void Modules_outside_a_valid_manifest_are_refused(string fault, ModuleCheckStatus expected, string message)
    {
        (byte[] manifest, byte[] signature, string publicKey) = SignRelease(m_Temp.Combine("keys"));
        // The bit is flipped in a copy, so m_Entry stays equal to the bytes the manifest was built
        // from.
        byte[] module = (byte[])m_Entry.Clone();
        string assetName = EntryAsset;
        switch (fault)
        {
            case "tampered module":
                // XOR with 1 changes one bit of byte 2048 and keeps the length at 4096, so only
                // the digest can reveal it.
                module[module.Length / 2] ^= 0x01;
                break;
            case "module not listed":
                assetName = "Assets/GameMain/Dlls/HotUpdate/Game.HotUpdate.Extra.bytes";
                break;
            case "asset name in other case":
                assetName = EntryAsset.ToLowerInvariant();
                break;
            case "tampered manifest":
                // Whatever this byte does to the JSON, the expected status is BadSignature, so the
                // signature verdict must take precedence over any parse error.
                manifest[manifest.Length / 2] ^= 0x01;
                break;
            case "signed with another key":
                // A separate folder holds no key yet, so this signer gets a different one. The
                // signature is well made and covers the right bytes, but does not match the
                // trusted key.
                using (ModuleManifestSigner other = ModuleManifestSigner.FromLocalKeyFolder(m_Temp.Combine("other-keys")))
                {
                    signature = other.Sign(manifest);
                }
                break;
            case "truncated signature":
                // A signature of the wrong length, down to zero bytes in the next case, must come
                // back as BadSignature and not as an exception.
                signature = signature[..^1];
                break;
            case "empty signature":
                signature = [];
                break;
        }
        using var verifier = new ModuleManifestVerifier(publicKey);

        ModuleCheckResult verified = verifier.Verify(manifest, signature);
        ModuleCheckResult checkedModule = verifier.CheckModule(assetName, module);

        // The same manifest fault has two statuses: BadSignature from Verify, and
        // ManifestNotVerified from each later module check.
        Assert.Equal(expected == ModuleCheckStatus.ManifestNotVerified ? ModuleCheckStatus.BadSignature : ModuleCheckStatus.Ok, verified.Status);
        Assert.Equal(expected, checkedModule.Status);
        Assert.False(checkedModule.IsOk);
        // For manifest faults the expected text is "signature is invalid", so CheckModule has to
        // pass on the reason why Verify failed.
        Assert.Contains(message, checkedModule.Error);
    }

    /// <summary>
    /// The manifest is signed for 7 and is accepted while the version in use is not higher: 6 and 7
    /// pass, 8 is the first to be refused.
    /// </summary>
    [Theory]
    [InlineData(6, true)]
    [InlineData(7, true)]
    [InlineData(8, false)]
    [InlineData(int.MaxValue, false)]
    public void A_manifest_older_than_the_resource_version_in_use_is_refused_whole(int inUse, bool accepted)
    {
        (byte[] manifest, byte[] signature, string publicKey) = SignRelease(m_Temp.Combine("keys"));
        using var verifier = new ModuleManifestVerifier(publicKey);

        ModuleCheckResult verified = verifier.Verify(manifest, signature, inUse);

        Assert.Equal(accepted ? ModuleCheckStatus.Ok : ModuleCheckStatus.OlderResourceVersion, verified.Status);
        // The entry module's bytes match their digest, yet it is refused too: an older manifest
        // admits nothing, not even its unchanged modules.
        Assert.Equal(accepted ? ModuleCheckStatus.Ok : ModuleCheckStatus.ManifestNotVerified, verifier.CheckModule(EntryAsset, m_Entry).Status);
        if (!accepted)
        {
            Assert.Equal($"The module manifest is signed for resource version {ReleaseVersion}, older than the resource version in use ({inUse}).", verified.Error);
        }
    }

    /// <summary>
    /// The list is compared by its bytes and not by the names in it, so the same two names in
    /// another order fail.
    /// </summary>
    [Theory]
    [InlineData("signed", ModuleCheckStatus.Ok)]
    [InlineData("reordered", ModuleCheckStatus.DigestMismatch)]
    [InlineData("shortened", ModuleCheckStatus.DigestMismatch)]
    [InlineData("a module's name", ModuleCheckStatus.NotInManifest)]
    public void A_module_list_is_admitted_only_with_the_signed_bytes(string list, ModuleCheckStatus expected)
    {
        (byte[] manifest, byte[] signature, string publicKey) = SignRelease(m_Temp.Combine("keys"));
        using var verifier = new ModuleManifestVerifier(publicKey);
        // With the manifest accepted here, the status in each row comes from the list check alone.
        Assert.True(verifier.Verify(manifest, signature).IsOk);
        (string asset, byte[] bytes) = list switch
        {
            "signed" => (ListAsset, m_List),
            "reordered" => (ListAsset, Encoding.UTF8.GetBytes("[\"Game.HotUpdate\",\"Game.HotUpdate.Battle\"]")),
            "shortened" => (ListAsset, Encoding.UTF8.GetBytes("[\"Game.HotUpdate.Battle\"]")),
            _ => (EntryAsset, m_Entry),
        };

        // The last row passes a signed module with its correct bytes. It is still NotInManifest,
        // because CheckList looks only among the lists and not among the modules.
        ModuleCheckResult result = verifier.CheckList(asset, bytes);

        Assert.Equal(expected, result.Status);
        if (!result.IsOk)
        {
            Assert.StartsWith($"Module list '{asset}' ", result.Error, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Each row puts something unusable where the public key should be. The constructor must not
    /// throw; the verifier keeps the reason and answers each call with it.
    /// </summary>
    [Theory]
    [InlineData("missing file", "does not exist")]
    [InlineData("private key", "holds a private key")]
    [InlineData("key on another curve", "not an ECDSA key on curve P-256")]
    [InlineData("RSA key", "not an ECDSA key on curve P-256")]
    [InlineData("not PEM", "holds no PEM \"PUBLIC KEY\" block")]
    public void Without_a_trusted_key_nothing_is_admitted(string kind, string reason)
    {
        (byte[] manifest, byte[] signature, _) = SignRelease(m_Temp.Combine("keys"));
        // The "missing file" row has no case in the switch, so nothing is ever written to this
        // path.
        string path = m_Temp.Combine("trusted.pub.pem");
        switch (kind)
        {
            case "private key":
                // A public key could be derived from this file, but the verifier must refuse it,
                // so that a private key put in the wrong place is noticed.
                File.Copy(m_Temp.Combine("keys", ModuleManifestSigner.LocalKeyFileName), path);
                break;
            case "key on another curve":
                // This is a valid ECDSA key in the right PEM form, so only a check of the curve
                // can turn it down.
                using (var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384))
                {
                    File.WriteAllText(path, p384.ExportSubjectPublicKeyInfoPem());
                }
                break;
            case "RSA key":
                // An RSA key is exported under the same "PUBLIC KEY" label, so the label alone
                // does not prove the key type.
                using (var rsa = RSA.Create(2048))
                {
                    File.WriteAllText(path, rsa.ExportSubjectPublicKeyInfoPem());
                }
                break;
            case "not PEM":
                File.WriteAllText(path, "trust me");
                break;
        }
        using var verifier = new ModuleManifestVerifier(path);

        Assert.False(verifier.HasTrustedKey);
        Assert.StartsWith("No trusted module signing key: ", verifier.TrustedKeyError);
        Assert.Contains(reason, verifier.TrustedKeyError);
        // Manifest and signature are both good, which leaves the key as the only cause of the
        // refusal.
        Assert.Equal(ModuleCheckStatus.NoTrustedKey, verifier.Verify(manifest, signature).Status);
        ModuleCheckResult module = verifier.CheckModule(EntryAsset, m_Entry);
        Assert.Equal(ModuleCheckStatus.NoTrustedKey, module.Status);
        Assert.Equal(verifier.TrustedKeyError, module.Error);
    }

    /// <summary>
    /// Walks one verifier through three states: nothing verified, verified, and failed again. The
    /// failure must clear the accepted manifest, or its modules would still be admitted after a bad
    /// update.
    /// </summary>
    [Fact]
    public void A_failed_verification_forgets_the_manifest_verified_before()
    {
        (byte[] manifest, byte[] signature, string publicKey) = SignRelease(m_Temp.Combine("keys"));
        using var verifier = new ModuleManifestVerifier(publicKey);
        Assert.Equal(ModuleCheckStatus.ManifestNotVerified, verifier.CheckModule(EntryAsset, m_Entry).Status);

        Assert.True(verifier.Verify(manifest, signature).IsOk);
        // The last two bytes are replaced by zeros, so the length stays right and only the
        // signature's value is wrong.
        Assert.False(verifier.Verify(manifest, [.. signature[..^2], 0, 0]).IsOk);

        Assert.Null(verifier.Manifest);
        ModuleCheckResult result = verifier.CheckModule(EntryAsset, m_Entry);
        Assert.Equal(ModuleCheckStatus.ManifestNotVerified, result.Status);
        Assert.Contains("signature is invalid", result.Error);
    }

    /// <summary>
    /// A valid signature proves who signed, not that the content is usable, so the structure has to
    /// be checked as well.
    /// </summary>
    [Fact]
    public void A_validly_signed_but_malformed_manifest_is_refused()
    {
        using ModuleManifestSigner signer = ModuleManifestSigner.FromLocalKeyFolder(m_Temp.Combine("keys"));
        string publicKey = m_Temp.Combine("trusted.pub.pem");
        signer.WritePublicKeyPem(publicKey);
        // Format and version are right, so parsing gets as far as "modules", which is an object
        // here. "lists" is missing too, but the error must name "modules".
        byte[] manifest = Encoding.UTF8.GetBytes("{\"format\":\"module-manifest\",\"version\":2,\"resourceVersion\":1,\"modules\":{}}");
        using var verifier = new ModuleManifestVerifier(publicKey);

        ModuleCheckResult result = verifier.Verify(manifest, signer.Sign(manifest));

        Assert.Equal(ModuleCheckStatus.MalformedManifest, result.Status);
        Assert.Contains("\"modules\" property is not an array", result.Error);
        Assert.Equal(ModuleCheckStatus.ManifestNotVerified, verifier.CheckModule(EntryAsset, m_Entry).Status);
    }

    [Fact]
    public void The_manifest_bytes_are_canonical_and_read_back()
    {
        // The metadata module is put in first, against ordinal order, so that the order of
        // insertion could show in the output.
        var images = new Dictionary<string, byte[]> { [MetadataAsset] = m_Metadata, [EntryAsset] = m_Entry };
        var lists = new Dictionary<string, byte[]> { [ListAsset] = m_List };
        byte[] forward = ModuleManifest.Create(images, 7, lists).ToBytes();
        // The same pairs in the opposite order must give identical bytes; otherwise a rebuild of
        // the same release could differ from the signed manifest.
        byte[] backward = ModuleManifest.Create(images.Reverse(), 7, lists).ToBytes();

        Assert.Equal(forward, backward);
        // Written manifests carry no byte order mark, but the next step shows that Parse accepts
        // one in front.
        Assert.False(forward.AsSpan().StartsWith("\uFEFF"u8));
        ModuleManifest parsed = ModuleManifest.Parse([.. "\uFEFF"u8, .. forward]);
        Assert.True(parsed.TryGetDigest(EntryAsset, out ReadOnlyMemory<byte> digest));
        Assert.Equal(SHA256.HashData(m_Entry), digest.ToArray());
        // Pins the text form as well: lower-case hex and one space after the colon.
        Assert.Contains("\"sha256\": \"" + Convert.ToHexStringLower(SHA256.HashData(m_Entry)) + "\"", Encoding.UTF8.GetString(forward));
        Assert.Equal(7, parsed.ResourceVersion);
        Assert.True(parsed.TryGetListDigest(ListAsset, out ReadOnlyMemory<byte> listDigest));
        Assert.Equal(SHA256.HashData(m_List), listDigest.ToArray());
        // A list's name is not found as a module, so a list can not be passed off as one.
        Assert.False(parsed.TryGetDigest(ListAsset, out _));
        // A name given twice is refused even though the contents differ, since a lookup by name
        // could then have two answers.
        Assert.Throws<ArgumentException>(() => ModuleManifest.Create([new(EntryAsset, m_Entry), new(EntryAsset, m_Metadata)], 7));
        Assert.Throws<ArgumentException>(() => ModuleManifest.Create([new("", m_Entry)], 7));
    }

    /// <summary>
    /// Each row breaks one rule and names a part of the message that must report it. 2147483648 is
    /// one above int.MaxValue, and 1e400 is beyond the range of a double, so both must be reported
    /// and not overflow. The last row only nests arrays deeply and must be refused as "not JSON",
    /// so the depth is limited.
    /// </summary>
    [Theory]
    [InlineData("not json", "not JSON")]
    [InlineData("[]", "not a JSON object")]
    [InlineData("{\"format\":\"other\",\"version\":2,\"resourceVersion\":1,\"modules\":[],\"lists\":[]}", "\"format\"")]
    [InlineData("{\"format\":\"module-manifest\",\"version\":1,\"modules\":[]}", "\"version\" property is not 2")]
    [InlineData("{\"format\":\"module-manifest\",\"version\":3,\"resourceVersion\":1,\"modules\":[],\"lists\":[]}", "\"version\"")]
    [InlineData("{\"format\":\"module-manifest\",\"version\":1e400,\"modules\":[]}", "\"version\"")]
    [InlineData("{\"format\":\"module-manifest\",\"version\":2,\"modules\":[],\"lists\":[]}", "\"resourceVersion\"")]
    [InlineData("{\"format\":\"module-manifest\",\"version\":2,\"resourceVersion\":\"7\",\"modules\":[],\"lists\":[]}", "\"resourceVersion\"")]
    [InlineData("{\"format\":\"module-manifest\",\"version\":2,\"resourceVersion\":2147483648,\"modules\":[],\"lists\":[]}", "\"resourceVersion\"")]
    [InlineData("{\"format\":\"module-manifest\",\"version\":2,\"resourceVersion\":1,\"lists\":[]}", "\"modules\"")]
    [InlineData("{\"format\":\"module-manifest\",\"version\":2,\"resourceVersion\":1,\"modules\":[]}", "\"lists\"")]
    [InlineData("{\"format\":\"module-manifest\",\"version\":2,\"resourceVersion\":1,\"modules\":[{\"asset\":\"a\"}],\"lists\":[]}", "module entry 0")]
    [InlineData("{\"format\":\"module-manifest\",\"version\":2,\"resourceVersion\":1,\"modules\":[],\"lists\":[{\"asset\":\"a\"}]}", "list entry 0")]
    [InlineData("{\"format\":\"module-manifest\",\"version\":2,\"resourceVersion\":1,\"modules\":[{\"asset\":\"a\",\"sha256\":\"00\"}],\"lists\":[]}", "SHA-256")]
    [InlineData("{\"format\":\"module-manifest\",\"version\":2,\"resourceVersion\":1,\"modules\":[{\"asset\":\"a\",\"sha256\":\"zz00000000000000000000000000000000000000000000000000000000000000\"}],\"lists\":[]}", "SHA-256")]
    [InlineData("{\"format\":\"module-manifest\",\"version\":2,\"resourceVersion\":1,\"modules\":[{\"asset\":\"\",\"sha256\":\"0000000000000000000000000000000000000000000000000000000000000000\"}],\"lists\":[]}", "empty")]
    [InlineData("{\"format\":\"module-manifest\",\"version\":2,\"resourceVersion\":1,\"modules\":[{\"asset\":\"a\\u0000b\",\"sha256\":\"0000000000000000000000000000000000000000000000000000000000000000\"}],\"lists\":[]}", "control character")]
    [InlineData("{\"format\":\"module-manifest\",\"version\":2,\"resourceVersion\":1,\"modules\":[{\"asset\":\"a\",\"sha256\":\"0000000000000000000000000000000000000000000000000000000000000000\"},{\"asset\":\"a\",\"sha256\":\"0000000000000000000000000000000000000000000000000000000000000000\"}],\"lists\":[]}", "listed twice")]
    [InlineData("{\"format\":\"module-manifest\",\"version\":2,\"resourceVersion\":1,\"modules\":[[[[[[[[[[]]]]]]]]]]}", "not JSON")]
    public void Malformed_manifests_are_reported(string text, string reason)
    {
        // Assert.Throws wants this exact type, so errors from the JSON reader or the hex decoder
        // must be turned into InvalidDataException.
        var error = Assert.Throws<InvalidDataException>(() => ModuleManifest.Parse(Encoding.UTF8.GetBytes(text)));
        Assert.Contains(reason, error.Message);
    }

    /// <summary>
    /// Makes a complete signed release and returns what a verifier needs. The manifest and
    /// signature are plain arrays, so a test may alter them after the signer is disposed.
    /// </summary>
    private (byte[] Manifest, byte[] Signature, string PublicKeyPath) SignRelease(string keyFolder)
    {
        using ModuleManifestSigner signer = ModuleManifestSigner.FromLocalKeyFolder(keyFolder);
        byte[] manifest = ModuleManifest.Create([new(EntryAsset, m_Entry), new(MetadataAsset, m_Metadata)], ReleaseVersion, [new(ListAsset, m_List)]).ToBytes();
        // Combine only builds the path, so WritePublicKeyPem has to create the "package" folder
        // itself. It lies apart from the folder with the private key.
        string publicKey = m_Temp.Combine("package", ModuleManifest.PublicKeyFileName);
        signer.WritePublicKeyPem(publicKey);
        // The signature covers exactly the bytes returned with it; serializing again after a
        // change would need a new signature.
        return (manifest, signer.Sign(manifest), publicKey);
    }
}
