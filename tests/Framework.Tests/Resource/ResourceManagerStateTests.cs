/*
 * Drives a ResourceManager through its launch operations in updatable and package mode and asserts
 * its State after each step. An operation is started through the ResourceComponent, the state is
 * read while the operation is still pending, other calls are tried for their refusal messages, and
 * RunUntil then advances the harness until a callback has set a local. The order of steps inside a
 * test matters, since each refusal depends on the state left by the call before it.
 */
using Framework.Resource;
using Framework.Resource.Format;
using Xunit;

namespace Framework.Tests.Resource;

/// <summary>The manager's one state through a launch, the refusals it words, and completions that follow their events and saves.</summary>
public sealed class ResourceManagerStateTests : IClassFixture<ResourceBuildFixture>, IDisposable
{
    private readonly ResourceBuildFixture m_Build;
    /// <summary>
    /// xUnit creates a new instance for each test, so no stored list leaks from one test into
    /// another.
    /// </summary>
    private readonly string m_Folder = Directory.CreateTempSubdirectory("resource-state-").FullName;

    public ResourceManagerStateTests(ResourceBuildFixture build)
    {
        m_Build = build;
    }

    /// <summary>
    /// Not created here, so a test starts with nothing stored and its first version check finds no
    /// list.
    /// </summary>
    private string ReadWrite => Path.Combine(m_Folder, "rw");

    private string Prefix => new Uri(m_Build.ServerDirectory + "/").AbsoluteUri;

    public void Dispose()
    {
        Directory.Delete(m_Folder, recursive: true);
    }

    [Fact]
    public void The_state_follows_each_operation_and_a_refusal_names_the_one_running()
    {
        using ResourceHarness harness = new(ResourceMode.Updatable, Path.Combine(m_Folder, "no-packaged"), ReadWrite);
        ResourceManager manager = (ResourceManager)harness.Manager;
        ResourceComponent resource = harness.Resource;
        VersionFile version = m_Build.RemoteVersionFile;
        resource.UpdatePrefix = Prefix;
        Assert.Equal(ResourceManagerState.NotInitialised, manager.State);

        // The answer comes back from the call itself: the folder holds no list, hence NeedUpdate.
        // Even so the call moves the state from NotInitialised to NotReady, and from then on the
        // read-write path is fixed.
        Assert.Equal(CheckVersionListResult.NeedUpdate, resource.CheckVersionList(version.InternalResourceVersion));
        Assert.Equal(ResourceManagerState.NotReady, manager.State);
        Assert.Equal("The read-write path can not change once resources are in use.",
            Assert.Throws<FrameworkException>(() => manager.SetReadWritePath(m_Folder)).Message);

        bool listed = false;
        resource.UpdateVersionList(version.VersionListLength, version.VersionListHashCode, version.VersionListCompressedLength, version.VersionListCompressedHashCode,
            new UpdateVersionListCallbacks((_, _) => listed = true, (_, message) => Assert.Fail(message)));
        // Read before RunUntil, so the state has to change inside the starting call and not in a
        // later update.
        Assert.Equal(ResourceManagerState.UpdatingVersionList, manager.State);
        Assert.True(resource.UpdatingVersionList);
        Assert.Equal("Verify resources can not run while the version list is being updated.",
            Assert.Throws<FrameworkException>(() => resource.VerifyResources(_ => { })).Message);
        harness.RunUntil(() => listed, "version list updated");
        // Back to NotReady and not Ready: a new list alone does not make resources usable, only a
        // finished check does.
        Assert.Equal(ResourceManagerState.NotReady, manager.State);

        bool? verified = null;
        resource.VerifyResources(r => verified = r);
        Assert.Equal(ResourceManagerState.Verifying, manager.State);
        Assert.Equal("Check resources can not run while the resources are being verified.",
            Assert.Throws<FrameworkException>(() => resource.CheckResources((_, _, _, _, _) => { })).Message);
        // Verification is running here, yet the message names the missing check: that condition is
        // reported ahead of the running operation.
        Assert.Equal("Update resources needs the resources to be checked first.",
            Assert.Throws<FrameworkException>(() => resource.UpdateResources("Base", (_, _) => { })).Message);
        Assert.Equal("The current variant can not change while the resources are being verified.",
            Assert.Throws<FrameworkException>(() => resource.SetCurrentVariant("fr")).Message);
        harness.RunUntil(() => verified is not null, "resources verified");
        Assert.Equal(ResourceManagerState.NotReady, manager.State);

        bool checkedDone = false;
        resource.CheckResources((_, _, _, _, _) => checkedDone = true);
        Assert.Equal(ResourceManagerState.Checking, manager.State);
        Assert.True(manager.Checking);
        Assert.Equal("Check version list can not run while the resources are being checked.",
            Assert.Throws<FrameworkException>(() => resource.CheckVersionList(version.InternalResourceVersion)).Message);
        harness.RunUntil(() => checkedDone, "resources checked");
        Assert.Equal(ResourceManagerState.Ready, manager.State);
        // The same call was refused during verification for another reason. Nothing is running
        // now, and the finished check itself is what fixes the variant.
        Assert.Equal("The current variant can not change once the resources have been checked.",
            Assert.Throws<FrameworkException>(() => resource.SetCurrentVariant("fr")).Message);

        bool? updated = null;
        resource.UpdateResources("Base", (_, r) => updated = r);
        Assert.Equal(ResourceManagerState.UpdatingGroup, manager.State);
        Assert.Equal("Update resources can not start while the group 'Base' is being updated.",
            Assert.Throws<FrameworkException>(() => resource.UpdateResources("Base", (_, _) => { })).Message);
        Assert.Equal("Verify resources can not run while the group 'Base' is being updated.",
            Assert.Throws<FrameworkException>(() => resource.VerifyResources(_ => { })).Message);
        harness.RunUntil(() => updated is not null, "group updated", 120);
        Assert.True(updated);
        // A finished group update returns to Ready, because the earlier check still holds.
        Assert.Equal(ResourceManagerState.Ready, manager.State);

        // The stored list read again is a new current list: its resources are located by the next check.
        Assert.Equal(CheckVersionListResult.Updated, resource.CheckVersionList(version.InternalResourceVersion));
        Assert.Equal(ResourceManagerState.NotReady, manager.State);
    }

    [Fact]
    public void A_group_update_completes_after_its_last_event_is_handled_and_its_resources_are_recorded_on_disk()
    {
        using ResourceHarness harness = new(ResourceMode.Updatable, Path.Combine(m_Folder, "no-packaged"), ReadWrite);
        // Null means the completion callback has not run yet, and RunUntil waits on that.
        string[]? linesAtCompletion = null;
        string[]? recordedAtCompletion = null;
        string list = Path.Combine(ReadWrite, ResourceFileNames.ReadWriteListFileName);
        bool checkedDone = false;
        harness.Resource.UpdatePrefix = Prefix;
        VersionFile version = m_Build.RemoteVersionFile;
        bool listed = false;
        harness.Resource.UpdateVersionList(version.VersionListLength, version.VersionListHashCode, version.VersionListCompressedLength, version.VersionListCompressedHashCode,
            new UpdateVersionListCallbacks((_, _) => listed = true, (_, message) => Assert.Fail(message)));
        harness.RunUntil(() => listed, "version list updated");
        harness.Resource.CheckResources((_, _, _, _, _) => checkedDone = true);
        harness.RunUntil(() => checkedDone, "resources checked");
        // With no packaged folder, the resources of the group have to be downloaded, so these
        // names are what both snapshots must contain.
        string[] expected = harness.Resource.GetResourceGroup("Base")!.GetResourceNames();

        harness.Resource.UpdateResources("Base", (_, _) =>
        {
            // Copied inside the callback, so events raised after the completion can not slip into
            // the snapshot.
            linesAtCompletion = [.. harness.EventLines];
            // Read from disk and not from the manager, so a list saved only after the callback
            // would lack entries. A variant is joined with a dot, as in Loc.fr, to match the
            // group's resource names.
            recordedAtCompletion = [.. LocalResourceListSerializer.DeserializeReadWrite(File.ReadAllBytes(list), list).Select(r => r.Variant is null ? r.Name : r.Name + "." + r.Variant)];
        });
        harness.RunUntil(() => linesAtCompletion is not null, "group updated", 120);

        // Splitting "update-success Noise 12" on spaces gives the name at index 1. Both sides are
        // sorted because the download order is not part of the rule.
        Assert.Equal(expected.Order(StringComparer.Ordinal), linesAtCompletion!.Where(l => l.StartsWith("update-success ", StringComparison.Ordinal)).Select(l => l.Split(' ')[1]).Order(StringComparer.Ordinal));
        Assert.Equal(expected.Order(StringComparer.Ordinal), recordedAtCompletion!.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Package_mode_initialises_once_and_a_failed_package_list_is_not_read_again()
    {
        using (ResourceHarness harness = new(ResourceMode.Package, m_Build.PackageDirectory, null))
        {
            ResourceManager manager = (ResourceManager)harness.Manager;
            bool done = false;
            harness.Resource.InitResources(() => done = true);
            Assert.Equal(ResourceManagerState.Initialising, manager.State);
            // Refused while the first call is still running; the last assertion of this test
            // expects the same message after a failure.
            Assert.Equal("Init resources has already been called.", Assert.Throws<FrameworkException>(() => harness.Resource.InitResources(() => { })).Message);
            harness.RunUntil(() => done, "init resources");
            Assert.Equal(ResourceManagerState.Ready, manager.State);
            Assert.Equal("Check resources is not available in package mode.",
                Assert.Throws<FrameworkException>(() => harness.Resource.CheckResources((_, _, _, _, _) => { })).Message);
        }

        // The fixture's package folder is shared between tests, so the list is deleted from a
        // copy.
        string folder = m_Build.Copy(m_Build.PackageDirectory, Path.Combine(m_Folder, "package"));
        File.Delete(Path.Combine(folder, ResourceFileNames.PackageListFileName));
        using LogCapture log = new();
        using ResourceHarness failing = new(ResourceMode.Package, folder, null);
        ResourceManager failed = (ResourceManager)failing.Manager;
        failing.Resource.InitResources(() => Assert.Fail("no callback follows a failed read"));
        // The callback reports success only, so a failed read shows itself in the state and the
        // log, and the wait is on the state.
        failing.RunUntil(() => failed.State == ResourceManagerState.InitialisationFailed, "the read failed");
        Assert.True(log.Has(FrameworkLogLevel.Error, "Init resources failed"));
        Assert.Equal("Init resources has already been called.", Assert.Throws<FrameworkException>(() => failing.Resource.InitResources(() => { })).Message);
    }
}
