/*
 * Takes a first launch through the real server inside the test process and checks what it reports,
 * what it downloads and where each asset ends up. The harness runs the launch while the build
 * fixture supplies the expected lengths and bytes, so the numbers follow the layout in that
 * fixture. Each test instance has its own server and its own read-write folder, which makes the
 * launch a first one.
 */
using Framework.Resource;
using Framework.Resource.Format;
using Xunit;

namespace Framework.Tests.Resource;

/// <summary>The updatable launch in-process against the real resource server: downloads, faults, verification, the check's bookkeeping.</summary>
public sealed class ResourceLaunchTests : IClassFixture<ResourceBuildFixture>, IDisposable
{
    private readonly ResourceBuildFixture m_Build;
    private readonly string m_Folder = Directory.CreateTempSubdirectory("resource-launch-").FullName;
    private readonly TestServer m_Server;

    public ResourceLaunchTests(ResourceBuildFixture build)
    {
        m_Build = build;
        // Started per test instance, while the folder it serves belongs to the shared build and
        // must stay unchanged.
        m_Server = TestServer.Start(m_Build.ServerDirectory);
    }

    private string ReadWrite => Path.Combine(m_Folder, "rw");

    public void Dispose()
    {
        m_Server.Dispose();
        Directory.Delete(m_Folder, recursive: true);
    }

    [Fact]
    public void First_launch_downloads_what_is_not_packaged_and_every_asset_of_Base_matches_its_input()
    {
        using ResourceHarness harness = new(ResourceMode.Updatable, m_Build.PackagedDirectory, ReadWrite);
        ResourceHarness.LaunchResult result = harness.Launch(m_Server.Url, m_Build.RemoteVersionFile);

        Assert.Equal(CheckVersionListResult.NeedUpdate, result.VersionListCheck);
        Assert.Equal(Path.Combine(ReadWrite, ResourceFileNames.VersionListFileName), result.VersionListPath);
        Assert.True(result.Verified);
        // Noise, Sub/Noise2 (Base) and Extra/More are on the server only; Base and Loc.en ship packaged.
        Assert.Equal(3, result.UpdateCount);
        // The check covers the whole version list, so Extra/More is part of the sum even though
        // the launch updates only Base.
        Assert.Equal(m_Build.Resource("Noise").Checksums.CompressedLength + m_Build.Resource("Sub/Noise2").Checksums.CompressedLength
            + m_Build.Resource("Extra/More").Checksums.CompressedLength, result.UpdateCompressedLength);
        Assert.True(result.Updated);
        // Compares the complete event line, so both the name and the compressed length have to
        // match.
        Assert.Contains("update-success Noise " + m_Build.Resource("Noise").Checksums.CompressedLength, harness.EventLines);
        Assert.Contains("update-success Sub/Noise2 " + m_Build.Resource("Sub/Noise2").Checksums.CompressedLength, harness.EventLines);
        Assert.DoesNotContain(harness.EventLines, l => l.StartsWith("update-start Base", StringComparison.Ordinal));

        IResourceGroup group = harness.Resource.GetResourceGroup("Base")!;
        Assert.True(group.Ready);
        // The four are Base, Noise, Sub/Noise2 and the "en" variant of Loc; the "fr" variant is
        // not counted.
        Assert.Equal(4, group.TotalCount);
        // The order matters as well: the group must return its names in the ordinal order of
        // BaseAssets.
        Assert.Equal(m_Build.BaseAssets, group.GetAssetNames());
        foreach (string asset in m_Build.BaseAssets)
        {
            (byte[]? bytes, string? failure) = harness.LoadBytes(asset);
            Assert.True(failure is null, failure);
            Assert.Equal(m_Build.Inputs[asset], bytes);
        }
        // One asset for each state: shipped in the read-only folder, downloaded to the read-write
        // folder, known but not downloaded because its group was not updated, and absent from the
        // version list.
        Assert.Equal(HasAssetResult.AssetInReadOnly, harness.Resource.HasAsset("Assets/Game/Hello.txt"));
        Assert.Equal(HasAssetResult.AssetInReadWrite, harness.Resource.HasAsset("Assets/Noise/a.bin"));
        Assert.Equal(HasAssetResult.NotReady, harness.Resource.HasAsset("Assets/Extra/More.txt"));
        Assert.Equal(HasAssetResult.NotExist, harness.Resource.HasAsset("Assets/Nothing.txt"));
        // A count above zero would mean that a success event's arguments were taken from the pool
        // and not returned after the handlers ran.
        Assert.Equal(0, ReferencePool.GetInfo<ResourceUpdateSuccessEventArgs>().UsingReferenceCount);
    }
}
