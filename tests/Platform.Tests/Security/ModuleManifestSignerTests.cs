/*
 * Checks where the manifest signer gets its key and that its signatures hold. An environment
 * variable can name a release key file; when it is unset or blank, a local key pair is created in
 * a folder and reused. Tests set the variable, create a signer, and verify its signature with a
 * separate verifier that reads only the exported public key. The variable belongs to the whole
 * process, so its old value is saved before each test and put back afterwards.
 */
using System.Security.Cryptography;
using Platform.Security;
using Xunit;

namespace Platform.Tests.Security;

public sealed class ModuleManifestSignerTests : IDisposable
{
    private static readonly byte[] s_Manifest = ModuleManifest.Create([new("Assets/GameMain/Dlls/HotUpdate/Game.HotUpdate.bytes", [1, 2, 3])], 1).ToBytes();

    private readonly TempFolder m_Temp = new();
    /// <summary>
    /// Read by a field initialiser, so before any test body changes the variable. Null means it was
    /// not set, and writing null back removes it again.
    /// </summary>
    private readonly string? m_SavedVariable = Environment.GetEnvironmentVariable(ModuleManifestSigner.KeyFileEnvironmentVariable);

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(ModuleManifestSigner.KeyFileEnvironmentVariable, m_SavedVariable);
        m_Temp.Dispose();
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  ")]
    public void Without_the_variable_a_local_key_pair_is_made_once_and_reused(string? variable)
    {
        Environment.SetEnvironmentVariable(ModuleManifestSigner.KeyFileEnvironmentVariable, variable);
        string folder = m_Temp.Combine("artifacts", "keys");

        using ModuleManifestSigner first = ModuleManifestSigner.Create(folder);
        using ModuleManifestSigner second = ModuleManifestSigner.Create(folder);

        string keyFile = Path.Combine(folder, ModuleManifestSigner.LocalKeyFileName);
        Assert.Equal(keyFile, first.KeyFilePath);
        Assert.Contains("local key pair", first.KeySource);
        // Both signers come from the same folder, so equal public keys mean that the second call
        // loaded the stored pair instead of making a new one.
        Assert.Equal(first.PublicKeyPem, second.PublicKeyPem);
        // The single pattern "*" makes Git ignore everything in the folder, which keeps the
        // private key out of commits.
        Assert.Equal("*\n", File.ReadAllText(Path.Combine(folder, ".gitignore")));
        Assert.Equal(first.PublicKeyPem, File.ReadAllText(Path.Combine(folder, ModuleManifest.PublicKeyFileName)));
        // Unix file modes are not supported on Windows. Elsewhere only the owner may read and
        // write the key, which is mode 600.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        }
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        // Signed by the first signer and checked with the public key of the second, so the
        // reloaded pair has to match the one that was created.
        AssertVerifies(second, first.Sign(s_Manifest));
    }

    [Theory]
    [InlineData("pkcs8")]
    [InlineData("sec1 with parameters")]
    public void The_variable_names_the_release_key(string format)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string keyFile = m_Temp.Combine("release.pem");
        File.WriteAllText(keyFile, format == "pkcs8"
            ? key.ExportPkcs8PrivateKeyPem()
            // The shape a command-line tool writes when it generates a curve key: parameters first, then the key.
            : "-----BEGIN EC PARAMETERS-----\nBggqhkjOPQMBBw==\n-----END EC PARAMETERS-----\n" + key.ExportECPrivateKeyPem());
        Environment.SetEnvironmentVariable(ModuleManifestSigner.KeyFileEnvironmentVariable, keyFile);
        string folder = m_Temp.Combine("keys");

        using ModuleManifestSigner signer = ModuleManifestSigner.Create(folder);

        Assert.Equal(keyFile, signer.KeyFilePath);
        Assert.Contains(ModuleManifestSigner.KeyFileEnvironmentVariable, signer.KeySource);
        // The exported PEM has no line end of its own, while the signer's text closes with a
        // newline.
        Assert.Equal(key.ExportSubjectPublicKeyInfoPem() + "\n", signer.PublicKeyPem);
        // With a release key in use, the local key folder is not even created.
        Assert.False(Directory.Exists(folder));
        AssertVerifies(signer, signer.Sign(s_Manifest));
    }

    [Theory]
    [InlineData("missing", typeof(FileNotFoundException), "does not exist")]
    [InlineData("P-384", typeof(InvalidDataException), "not on curve P-256")]
    [InlineData("public key only", typeof(InvalidDataException), "holds no PEM private key")]
    [InlineData("encrypted", typeof(InvalidDataException), "encrypted private key")]
    public void A_bad_release_key_is_an_error_never_a_fallback(string kind, Type errorType, string reason)
    {
        string keyFile = m_Temp.Combine("release.pem");
        using (var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384))
        using (var p256 = ECDsa.Create(ECCurve.NamedCurves.nistP256))
        {
            // "missing" has no case here on purpose: the file is never written, so the variable
            // points to a path that does not exist.
            switch (kind)
            {
                case "P-384":
                    File.WriteAllText(keyFile, p384.ExportPkcs8PrivateKeyPem());
                    break;
                case "public key only":
                    File.WriteAllText(keyFile, p256.ExportSubjectPublicKeyInfoPem());
                    break;
                case "encrypted":
                    File.WriteAllText(keyFile, p256.ExportEncryptedPkcs8PrivateKeyPem("secret",
                        new PbeParameters(PbeEncryptionAlgorithm.Aes256Cbc, HashAlgorithmName.SHA256, 1000)));
                    break;
            }
        }
        Environment.SetEnvironmentVariable(ModuleManifestSigner.KeyFileEnvironmentVariable, keyFile);
        string folder = m_Temp.Combine("keys");

        // Assert.Throws with a type wants exactly that type and rejects derived ones. The message
        // must give both the reason and the path of the key file, so that whoever runs the build
        // can find the cause.
        Exception error = Assert.Throws(errorType, () => ModuleManifestSigner.Create(folder));

        Assert.Contains(reason, error.Message);
        Assert.Contains(keyFile, error.Message);
        // No folder means that no local key pair was made in place of the bad key.
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void The_public_key_is_written_where_the_build_asks()
    {
        using ModuleManifestSigner signer = ModuleManifestSigner.FromLocalKeyFolder(m_Temp.Combine("keys"));
        // The parent folders do not exist yet, so writing the key has to create them.
        string output = m_Temp.Combine("resources", "packaged", ModuleManifest.PublicKeyFileName);
        File.WriteAllText(m_Temp.Combine("stale.pem"), "old");

        signer.WritePublicKeyPem(output);
        // The second write has to replace the existing file, and the single file found below shows
        // that no temporary file stays beside it.
        signer.WritePublicKeyPem(output);

        Assert.Equal(signer.PublicKeyPem, File.ReadAllText(output));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(output)!));
        using var verifier = new ModuleManifestVerifier(output);
        Assert.True(verifier.Verify(s_Manifest, signer.Sign(s_Manifest)).IsOk);
    }

    /// <summary>
    /// Verifies through an exported public key file, as a client would, and not through the signer
    /// itself. A new GUID in the name gives each call its own file.
    /// </summary>
    private void AssertVerifies(ModuleManifestSigner signer, byte[] signature)
    {
        string publicKey = m_Temp.Combine("check", Guid.NewGuid().ToString("N") + ".pub.pem");
        signer.WritePublicKeyPem(publicKey);
        using var verifier = new ModuleManifestVerifier(publicKey);
        Assert.Equal(ModuleCheckResult.Ok, verifier.Verify(s_Manifest, signature));
    }
}
