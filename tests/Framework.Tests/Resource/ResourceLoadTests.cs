/*
 * Checks how asset loads behave in package, editor and updatable-while-playing mode, using
 * resources built once for the class. Most tests make a harness, start it with InitResources or
 * Launch, and then load through LoadBytes or through their own callbacks while frames run. Tests
 * that need damaged files copy the package into their own folder first, because the build is
 * shared. The harness must be disposed before that folder is deleted, which the using declarations
 * ensure.
 */
using Engine;
using Engine.Assets;
using Framework.Resource;
using Framework.Resource.Format;
using Xunit;

namespace Framework.Tests.Resource;

/// <summary>Asset loads: statuses, callbacks never inside the request, dependencies, reference counts, editor files, loads that download.</summary>
public sealed class ResourceLoadTests : IClassFixture<ResourceBuildFixture>, IDisposable
{
    private readonly ResourceBuildFixture m_Build;
    private readonly string m_Folder = Directory.CreateTempSubdirectory("resource-load-").FullName;

    public ResourceLoadTests(ResourceBuildFixture build)
    {
        m_Build = build;
    }

    public void Dispose()
    {
        Directory.Delete(m_Folder, recursive: true);
    }

    /// <summary>
    /// Assets/Extra/More.txt is among the build's inputs but not in the package, so it is answered
    /// like an unknown name. The two type rows differ: Texture is an engine type that does not fit
    /// the file, string is no engine type at all.
    /// </summary>
    [Theory]
    [InlineData("", null, LoadResourceStatus.NotExist, "Asset name is invalid")]
    [InlineData("Assets/Nothing.txt", null, LoadResourceStatus.NotExist, "does not exist")]
    [InlineData("Assets/Extra/More.txt", null, LoadResourceStatus.NotExist, "does not exist")]
    [InlineData("Assets/Game/Hello.txt", typeof(Texture), LoadResourceStatus.TypeError, "not a Engine.Texture")]
    [InlineData("Assets/Game/Hello.txt", typeof(string), LoadResourceStatus.TypeError, "assets are engine objects")]
    [InlineData("Assets/Game/Broken.png", null, LoadResourceStatus.AssetError, "can not be made from its bytes")]
    public void A_load_that_cannot_succeed_is_answered_by_the_failure_callback_after_the_request(string name, Type? type, LoadResourceStatus status, string fragment)
    {
        using ResourceHarness harness = InitPackage();
        string? failure = null;
        bool succeeded = false;

        harness.Resource.LoadAsset(name, type, new LoadAssetCallbacks((n, a, d, u) => succeeded = true, (n, s, m, u) => failure = $"{s}: {m} ({u})"), "user");

        // No frame has run since the request, so a failure here would mean the callback was called
        // inside LoadAsset.
        Assert.Null(failure);
        harness.RunUntil(() => failure is not null || succeeded, "load answered");
        // Waiting for either callback lets an unexpected success fail here at once instead of
        // running into the time limit.
        Assert.False(succeeded);
        Assert.StartsWith(status + ": ", failure);
        Assert.Contains(fragment, failure);
        Assert.EndsWith("(user)", failure);
        // A failed load must leave neither a pending entry nor a loaded asset, including the one
        // whose bytes were read but could not be decoded.
        Assert.Equal(0, harness.Resource.LoadingAssetCount);
        Assert.Equal(0, harness.Resource.LoadedAssetCount);
    }

    [Fact]
    public void Dependencies_load_first_and_references_are_counted_until_the_last_unload()
    {
        using ResourceHarness harness = InitPackage();
        List<string> calls = [];
        List<object> assets = [];
        // Both requests share these callbacks; the user data, 1 or 2, tells their answers apart.
        LoadAssetCallbacks callbacks = new(
            (name, asset, duration, userData) => { calls.Add($"success {name} {userData}"); assets.Add(asset); },
            (name, status, message, userData) => calls.Add($"failure {message}"),
            (name, progress, userData) => calls.Add($"update {progress:0.##}"),
            (name, dependency, loaded, total, userData) => calls.Add($"dependency {dependency} {loaded}/{total} loaded={harness.Resource.LoadedAssetCount}"));

        harness.Resource.LoadAsset("Assets/Game/Hello.txt", callbacks, 1);
        // Asked for before the first request is answered and with an explicit type, yet it must
        // yield the same object.
        harness.Resource.LoadAsset("Assets/Game/Hello.txt", typeof(TextAsset), callbacks, 2);
        harness.RunUntil(() => assets.Count == 2, "both loads answered");

        // The first call of all: with loaded=1 the dictionary is in and the asset that needs it is
        // not yet counted.
        Assert.Equal("dependency Assets/Loc/Dictionary.xml 1/1 loaded=1", calls[0]);
        Assert.Contains("success Assets/Game/Hello.txt 1", calls);
        Assert.Contains("success Assets/Game/Hello.txt 2", calls);
        Assert.Same(assets[0], assets[1]);
        Assert.Equal("Hello, resources.", ((TextAsset)assets[0]).Text);
        // Two assets are the text and its dictionary; the second request for the text adds a
        // reference, not an asset.
        Assert.Equal(2, harness.Resource.LoadedAssetCount);

        harness.Resource.UnloadAsset(assets[0]);
        // One of the two references is gone, so the text and its dictionary both stay loaded and
        // alive.
        Assert.Equal(2, harness.Resource.LoadedAssetCount);
        Assert.True(EngineObject.IsAlive((TextAsset)assets[0]));
        harness.Resource.UnloadAsset(assets[1]);
        harness.Host.RunFrame();
        // Giving back the last reference also frees the dictionary, which nobody unloads by hand,
        // so the count falls from 2 to 0.
        Assert.Equal(0, harness.Resource.LoadedAssetCount);
        Assert.False(EngineObject.IsAlive((TextAsset)assets[0]));
        // With no reference left, one more unload is an error rather than being ignored.
        Assert.Throws<FrameworkException>(() => harness.Resource.UnloadAsset(assets[0]));
    }

    [Fact]
    public void Package_mode_reads_the_package_list_and_every_asset_of_Base()
    {
        using ResourceHarness harness = InitPackage();

        Assert.Equal(HasAssetResult.AssetInReadOnly, harness.Resource.HasAsset("Assets/Noise/b.bin"));
        Assert.Equal(HasAssetResult.NotExist, harness.Resource.HasAsset("Assets/Extra/More.txt"));
        // An empty name throws here, whereas LoadAsset reports it through the failure callback.
        Assert.Throws<FrameworkException>(() => harness.Resource.HasAsset(""));
        Assert.True(harness.Resource.GetResourceGroup("Base")!.Ready);
        foreach (string asset in m_Build.BaseAssets)
        {
            (byte[]? bytes, string? failure) = harness.LoadBytes(asset);
            // The failure text doubles as the assertion message, so a broken asset shows its
            // reason.
            Assert.True(failure is null, failure);
            Assert.Equal(m_Build.Inputs[asset], bytes);
        }
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("damaged")]
    public void A_package_list_that_cannot_be_read_is_reported_by_name_and_no_callback_follows(string problem)
    {
        // Works on a copy, as the other tests read the same built package.
        string folder = m_Build.Copy(m_Build.PackageDirectory, Path.Combine(m_Folder, "package"));
        string list = Path.Combine(folder, ResourceFileNames.PackageListFileName);
        if (problem == "missing")
        {
            File.Delete(list);
        }
        else
        {
            // Keeps the first 40 bytes, so the file exists but ends too early to be read.
            File.WriteAllBytes(list, [.. File.ReadAllBytes(list).AsSpan(0, 40)]);
        }
        using LogCapture log = new();
        using ResourceHarness harness = new(ResourceMode.Package, folder, null);
        bool called = false;

        harness.Resource.InitResources(() => called = true);
        // The list's path must appear in the logged error; that log entry is the only sign of the
        // failure to wait for.
        harness.RunUntil(() => log.Has(FrameworkLogLevel.Error, list), "the error is logged");
        // A few more frames give a late callback the chance to show up before its absence is
        // checked.
        harness.Host.RunFrames(3);

        Assert.False(called);
        Assert.Equal(LoadResourceStatus.NotExist.ToString(), harness.LoadBytes("Assets/Game/Hello.txt").Failure!.Split(':')[0]);
    }

    [Fact]
    public void A_packaged_resource_whose_bytes_are_damaged_is_never_used()
    {
        string folder = m_Build.Copy(m_Build.PackageDirectory, Path.Combine(m_Folder, "package"));
        string noise = Path.Combine(folder, m_Build.FileName("Noise"));
        byte[] bytes = File.ReadAllBytes(noise);
        // Flipping all bits changes the last byte whatever it was, and the length stays the same,
        // so only the content can give it away.
        bytes[^1] ^= 0xff;
        File.WriteAllBytes(noise, bytes);
        using ResourceHarness harness = new(ResourceMode.Package, folder, null);
        bool done = false;
        harness.Resource.InitResources(() => done = true);
        // Initialization still completes, as the damage comes to light when the resource is
        // loaded.
        harness.RunUntil(() => done, "init resources");

        (byte[]? loaded, string? failure) = harness.LoadBytes("Assets/Noise/a.bin");

        Assert.Null(loaded);
        Assert.StartsWith("NotReady: ", failure);
        Assert.Contains("hash code", failure);
        // Asked after the failed load, the resource counts as not ready although its file is still
        // there.
        Assert.Equal(HasAssetResult.NotReady, harness.Resource.HasAsset("Assets/Noise/a.bin"));
    }

    [Fact]
    public void Editor_resource_mode_reads_loose_files_inside_the_asset_root_only()
    {
        // Set before the harness is built, which then comes up in editor resource mode without a
        // call to SetEditorResourceMode; its Dispose clears the flag.
        Engine.Application.InEditor = true;
        AssetDatabase.Root = m_Build.AssetsDirectory;
        using ResourceHarness harness = new(ResourceMode.Package, null, null);

        Assert.True(harness.Resource.EditorResourceMode);
        Assert.Equal(HasAssetResult.AssetOnDisk, harness.Resource.HasAsset("Assets/Game/Hello.txt"));
        Assert.Equal(m_Build.Inputs["Assets/Game/Big.txt"], harness.LoadBytes("Assets/Game/Big.txt").Bytes);
        // Covers parent steps, an absolute path, backslashes and a name outside Assets/; each has
        // to be refused for its name, not merely as a file that was not found.
        foreach (string escaping in new[] { "Assets/../layout.json", "Assets/../../etc/passwd", "/etc/passwd", "Assets\\Game\\Hello.txt", "layout.json" })
        {
            Assert.Equal(HasAssetResult.NotExist, harness.Resource.HasAsset(escaping));
            string? failure = harness.LoadBytes(escaping).Failure;
            Assert.StartsWith("NotExist: Asset name '", failure);
        }
        Assert.StartsWith("NotExist: ", harness.LoadBytes("Assets/Game/Missing.txt").Failure);
    }

    [Fact]
    public void Updatable_while_playing_downloads_a_resource_that_a_load_needs()
    {
        using ResourceHarness harness = new(ResourceMode.UpdatableWhilePlaying, m_Build.PackagedDirectory, Path.Combine(m_Folder, "rw"));
        // Before the launch there is no list at all, and the load is answered with that reason
        // instead of waiting.
        Assert.Equal("NotExist: Asset 'Assets/Game/Hello.txt' does not exist: no resource list is loaded yet.", harness.LoadBytes("Assets/Game/Hello.txt").Failure);
        // The build folder serves as the update source through a file URI; the slash at the end
        // marks it as a folder to which file names are added.
        ResourceHarness.LaunchResult result = harness.Launch(new Uri(m_Build.ServerDirectory + "/").AbsoluteUri, m_Build.RemoteVersionFile);
        Assert.True(result.Updated);
        // The launch updated only the Base group, so this asset is listed but its resource has not
        // been downloaded.
        Assert.Equal(HasAssetResult.NotReady, harness.Resource.HasAsset("Assets/Extra/More.txt"));

        // The load itself triggers the download and answers once the resource has arrived.
        Assert.Equal(m_Build.Inputs["Assets/Extra/More.txt"], harness.LoadBytes("Assets/Extra/More.txt").Bytes);

        Assert.Contains(harness.EventLines, l => l.StartsWith("update-success Extra/More ", StringComparison.Ordinal));
        Assert.Equal(HasAssetResult.AssetInReadWrite, harness.Resource.HasAsset("Assets/Extra/More.txt"));
    }

    /// <summary>
    /// Returns a package-mode harness whose list is already loaded, so callers can request assets
    /// right away; the caller has to dispose it.
    /// </summary>
    private ResourceHarness InitPackage()
    {
        ResourceHarness harness = new(ResourceMode.Package, m_Build.PackageDirectory, null);
        bool done = false;
        harness.Resource.InitResources(() => done = true);
        harness.RunUntil(() => done, "init resources");
        return harness;
    }
}
