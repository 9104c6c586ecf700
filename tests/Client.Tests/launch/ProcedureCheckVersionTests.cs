/*
 * Drives the launch through its version check against a local HTTP server and checks what each
 * kind of version file, platform and failure leads to. A test usually has the fixture serve a
 * version file, builds a scene on its address through Remote or Scene, runs frames until a
 * procedure, dialog or log line appears, and then compares logs, events, state machine data and
 * the static GF components. The packaged version file, with resource version 7, is the other side
 * of the comparison: a lower remote version sends the launch to the packaged file. Tests that
 * change that file depend on doing so between two frames.
 */
using System.Text;
using Client.Launch;
using Client.Shell;
using Engine;
using Framework;
using Framework.Resource.Format;
using Framework.WebRequest;
using ResourceServer;
using Xunit;

namespace Client.Tests.Launch;

[Collection(LaunchCollection.Name)]
public sealed class ProcedureCheckVersionTests
{
    private readonly LaunchServerFixture m_Server;

    public ProcedureCheckVersionTests(LaunchServerFixture server)
    {
        m_Server = server;
    }

    /// <summary>
    /// Each call writes a new numbered file on the shared server, so tests do not overwrite one
    /// another's version file.
    /// </summary>
    private LaunchScene Remote(string versionJson, LaunchSceneOptions? options = null) =>
        Scene(m_Server.ServeVersionFile(versionJson), options);

    /// <summary>
    /// Only Platform and ReadWritePath are taken over from the options, and the address comes from
    /// the argument, so another option set by a caller has no effect here. The default platform,
    /// LinuxPlayer, has no store page and reads the packaged file from disk.
    /// </summary>
    private LaunchScene Scene(string checkVersionUrl, LaunchSceneOptions? options = null) => new(m_Server, new LaunchSceneOptions
    {
        CheckVersionUrl = checkVersionUrl,
        Platform = options?.Platform ?? RunningPlatform.LinuxPlayer,
        ReadWritePath = options?.ReadWritePath,
    });

    [Fact]
    public void An_accepted_remote_file_sets_the_version_and_prefix_and_hands_the_version_list_on()
    {
        // A prefix written with backslashes has to come out with forward slashes. VersionJson
        // inserts values as raw JSON text, so the serializer is needed to add the quotes and
        // escape the backslashes.
        string backslashed = m_Server.Server.Url.Replace('/', '\\');
        using LaunchScene scene = Remote(m_Server.VersionJson(("UpdatePrefixUri", System.Text.Json.JsonSerializer.Serialize(backslashed))));
        scene.RunUntil<ProcedureUpdateVersion>();

        VersionFile expected = m_Server.ServerVersionFile;
        Assert.Equal(LaunchServerFixture.InternalResourceVersion, GF.BuiltinData.InternalResourceVersion);
        Assert.Equal(m_Server.Server.Url, GF.Resource.UpdatePrefix);
        string[] info = scene.Lines(FrameworkLogLevel.Info);
        // The 0 comes from InternalGameVersion in VersionJson. It differs from the local 3 and the
        // launch still goes on, so a differing game version alone does not force an update.
        Assert.Contains("Latest game version is '1.0.0 (0)', local game version is '1.0.0 (3)'.", info);
        Assert.Contains($"Check remote version success, UpdatePrefixUri is '{m_Server.Server.Url}': need update", info);
        // The order matters here, and Take(5) leaves out events that the version-list update may
        // already have added.
        Assert.Equal(
            ["ProcedureBase:ProcedureLaunch", "ProcedureBase:ProcedureCheckVersion", "CheckRemoteVersion:Begin", "CheckRemoteVersion:Success", "ProcedureBase:ProcedureUpdateVersion"],
            scene.DesignEvents.Take(5));
        // The version list keys were read and removed on entry; "CheckRemote" stays.
        Assert.True(scene.Fsm.GetData<VarBoolean>(ProcedureDataKey.CheckRemote)!.Value);
        Assert.False(scene.Fsm.HasData(ProcedureDataKey.VersionListLength));
        Assert.False(scene.Fsm.HasData(ProcedureDataKey.VersionListHashCode));
        Assert.False(scene.Fsm.HasData(ProcedureDataKey.VersionListCompressedLength));
        Assert.False(scene.Fsm.HasData(ProcedureDataKey.VersionListCompressedHashCode));
        Assert.Equal(0.2f, scene.ProgressBarValue);
        Assert.Equal(string.Empty, scene.Hint);
        Assert.Empty(scene.Dialog.Dialogs);

        // What reached the version-list update: the download is named by the compressed hash code, and it succeeds,
        // and stores the list, only when all four numbers are the file's.
        scene.RunUntil<ProcedureVerifyResources>();
        Assert.Contains($"Update remote version list from '{m_Server.Server.Url}{ResourceFileNames.GetVersionListDownloadFileName(expected.VersionListCompressedHashCode)}' success.", scene.Lines(FrameworkLogLevel.Info));
        byte[] stored = File.ReadAllBytes(Path.Combine(scene.ReadWritePath, ResourceFileNames.VersionListFileName));
        // Length and hash code are compared with the uncompressed values, so the list has to be
        // stored unpacked and not as the compressed bytes that were downloaded.
        Assert.Equal(expected.VersionListLength, stored.Length);
        Assert.Equal(expected.VersionListHashCode, VersionListSerializer.ComputeHashCode(stored));
    }

    [Fact]
    public void A_version_list_that_does_not_match_the_file_fails_and_the_launch_waits()
    {
        using LaunchScene scene = Remote(m_Server.VersionJson(
            ("VersionListLength", "11"), ("VersionListHashCode", "-22"), ("VersionListCompressedLength", "33"), ("VersionListCompressedHashCode", "2147483647")));
        // The launch stays in the same procedure after this failure, so there is no change of
        // procedure to wait for and the event is used instead.
        scene.RunUntil(() => scene.DesignEvents.Contains("UpdateVersionListFailure"), "version list failure reported");
        // The extra frames give a wrong retry or a wrong step forward time to show before the
        // state is checked.
        scene.Host.RunFrames(30);

        Assert.IsType<ProcedureUpdateVersion>(scene.Current);
        string warning = Assert.Single(scene.Lines(FrameworkLogLevel.Warning));
        // The rest of the file name is derived from the compressed hash code, here 2147483647, so
        // only the part before it is pinned.
        Assert.StartsWith($"Update remote version list from '{m_Server.Server.Url}versionlist.", warning, StringComparison.Ordinal);
        Assert.Contains("' failure, error message is '", warning, StringComparison.Ordinal);
        Assert.Single(scene.DesignEvents, e => e == "UpdateVersionListFailure");
        Assert.False(scene.Fsm.HasData(ProcedureDataKey.VersionListLength));
        Assert.False(scene.Fsm.HasData(ProcedureDataKey.VersionListCompressedHashCode));
        Assert.True(scene.Fsm.HasData(ProcedureDataKey.CheckRemote));
        Assert.Equal(0.2f, scene.ProgressBarValue);
    }

    [Fact]
    public void A_stored_version_list_of_the_same_version_needs_no_update()
    {
        // Both launches use this folder: the version list stored by the first is what lets the
        // second find nothing to update. The test creates it, so the test also deletes it.
        string readWrite = Directory.CreateTempSubdirectory("launch-readwrite-").FullName;
        try
        {
            // The block ends the first scene before the second one starts on the same folder and
            // the same static components.
            using (LaunchScene first = Scene(m_Server.VersionUrl, new LaunchSceneOptions { ReadWritePath = readWrite }))
            {
                // Verification follows the version-list update, so reaching it means that the list
                // has been stored.
                first.RunUntil<ProcedureVerifyResources>();
                Assert.Contains($"Update remote version list from '{m_Server.Server.Url}{m_Server.Build.VersionListFileName}' success.", first.Lines(FrameworkLogLevel.Info));
                Assert.Contains("UpdateVersionListSuccess", first.DesignEvents);
            }
            using LaunchScene scene = Scene(m_Server.VersionUrl, new LaunchSceneOptions { ReadWritePath = readWrite });
            // This procedure is reached in both launches, so the wait alone proves nothing; the
            // log line and the absent ProcedureUpdateVersion event show that the update was passed
            // over.
            scene.RunUntil<ProcedureVerifyResources>();
            Assert.Contains($"Check remote version success, UpdatePrefixUri is '{m_Server.Server.Url}': no need update", scene.Lines(FrameworkLogLevel.Info));
            Assert.DoesNotContain("ProcedureBase:ProcedureUpdateVersion", scene.DesignEvents);
            Assert.True(scene.Fsm.GetData<VarBoolean>(ProcedureDataKey.CheckRemote)!.Value);
        }
        finally
        {
            // The second scene is disposed at the end of the try block, before this runs, so the
            // folder is no longer in use by it.
            Directory.Delete(readWrite, recursive: true);
        }
    }

    [Fact]
    public void A_remote_file_older_than_the_packaged_one_is_checked_again_against_the_packaged_file()
    {
        using LaunchScene scene = Remote(m_Server.VersionJson(("InternalResourceVersion", "5")));
        // Remote 5 is below packaged 7, so the launch enters the check a second time with the
        // packaged file and only then goes on to the version-list update.
        scene.RunUntil<ProcedureUpdateVersion>();

        Assert.Contains($"Remote resource version(5) is less than builtin resource version({LaunchServerFixture.InternalResourceVersion})", scene.Lines(FrameworkLogLevel.Error));
        string localUrl = Utility.Path.GetRemotePath(Path.Combine(scene.ReadOnlyPath, Constant.HotUpdate.VersionFileName))!;
        Assert.StartsWith("file:///", localUrl, StringComparison.Ordinal);
        Assert.Contains($"Checking version by url: {localUrl} ...", scene.Lines(FrameworkLogLevel.Debug));
        // After a local check the update prefix is the folder of the packaged version file. The
        // parent path has no closing slash, hence the trim on the other side.
        string prefix = PathUtility.GetParentPath(localUrl);
        Assert.Equal(prefix, GF.Resource.UpdatePrefix?.TrimEnd('/'));
        Assert.Contains($"Check local version success, UpdatePrefixUri is '{GF.Resource.UpdatePrefix}': need update", scene.Lines(FrameworkLogLevel.Info));
        Assert.False(scene.Fsm.GetData<VarBoolean>(ProcedureDataKey.CheckRemote)!.Value);
        // The packaged file's 7 is stored; the refused 5 must not remain.
        Assert.Equal(LaunchServerFixture.InternalResourceVersion, GF.BuiltinData.InternalResourceVersion);
        // Two attempts; the local one sends no remote step events.
        Assert.Equal(2, scene.DesignEvents.Count(e => e == "ProcedureBase:ProcedureCheckVersion"));
        // The remote attempt reports success although its version is then refused, because the
        // file itself arrived and could be read.
        Assert.Equal(["CheckRemoteVersion:Begin", "CheckRemoteVersion:Success"], scene.DesignEvents.Where(e => e.StartsWith("CheckRemoteVersion:", StringComparison.Ordinal)));
        Assert.Empty(scene.Dialog.Dialogs);
    }

    /// <summary>
    /// Remote 7 meets packaged 7: only a strictly lower version is refused, so this one is accepted
    /// without an error.
    /// </summary>
    [Fact]
    public void Equal_resource_versions_pass()
    {
        using LaunchScene scene = Remote(m_Server.VersionJson(("InternalResourceVersion", "7")));
        scene.RunUntil<ProcedureUpdateVersion>();
        Assert.Empty(scene.Lines(FrameworkLogLevel.Error));
        Assert.True(scene.Fsm.GetData<VarBoolean>(ProcedureDataKey.CheckRemote)!.Value);
    }

    [Fact]
    public void Without_a_packaged_file_the_comparison_is_skipped_and_the_remote_file_accepted()
    {
        using LaunchScene scene = Remote(m_Server.VersionJson(("InternalResourceVersion", "5")));
        // Constructing the scene puts the packaged file in place, and the check needs frames to
        // run, so the deletion belongs between the two.
        File.Delete(Path.Combine(scene.ReadOnlyPath, Constant.HotUpdate.VersionFileName));
        scene.RunUntil<ProcedureUpdateVersion>();
        Assert.Contains(scene.Logs.EngineLines(LogLevel.Error), l => l.StartsWith("Failed to read version file in PackagedData: ", StringComparison.Ordinal));
        // With the packaged 7 present this 5 would be refused; without it there is nothing to
        // compare and 5 becomes the current version.
        Assert.Equal(5, GF.BuiltinData.InternalResourceVersion);
        Assert.True(scene.Fsm.GetData<VarBoolean>(ProcedureDataKey.CheckRemote)!.Value);
    }

    /// <summary>
    /// A null value makes VersionJson drop the member from the file, which is different from
    /// writing a JSON null.
    /// </summary>
    [Fact]
    public void A_remote_file_without_update_prefix_clears_it_and_the_version_list_update_fails_clearly()
    {
        using LaunchScene scene = Remote(m_Server.VersionJson(("UpdatePrefixUri", null!)));
        scene.RunUntil<ProcedureUpdateVersion>();
        scene.RunUntil(() => scene.DesignEvents.Contains("UpdateVersionListFailure"), "version list failure reported");
        Assert.Contains("Check remote version success, UpdatePrefixUri is '': need update", scene.Lines(FrameworkLogLevel.Info));
        // The missing prefix is kept as null, while the log lines show it as an empty text.
        Assert.Null(GF.Resource.UpdatePrefix);
        Assert.Single(scene.Lines(FrameworkLogLevel.Warning), l => l.StartsWith("Update remote version list from '' failure, error message is '", StringComparison.Ordinal));
        // The failure must stay a single one: these frames would reveal a repeated attempt or a
        // step to the next procedure.
        scene.Host.RunFrames(30);
        Assert.IsType<ProcedureUpdateVersion>(scene.Current);
        Assert.Single(scene.DesignEvents, e => e == "UpdateVersionListFailure");
    }

    /// <summary>
    /// Editor and player of the same system share a store page. Linux has none, so null stands for
    /// opening nothing, and the launch quits all the same.
    /// </summary>
    [Theory]
    [InlineData(RunningPlatform.Android, "https://store.example/android")]
    [InlineData(RunningPlatform.WindowsEditor, "https://store.example/windows")]
    [InlineData(RunningPlatform.WindowsPlayer, "https://store.example/windows")]
    [InlineData(RunningPlatform.MacPlayer, "https://store.example/mac")]
    [InlineData(RunningPlatform.MacEditor, "https://store.example/mac")]
    [InlineData(RunningPlatform.IPhonePlayer, "https://store.example/ios")]
    [InlineData(RunningPlatform.LinuxPlayer, null)]
    public void A_forced_update_waits_for_the_player_then_opens_the_store_of_the_platform_and_quits(RunningPlatform platform, string? store)
    {
        using LaunchScene scene = Remote(m_Server.VersionJson(("ForceUpdateGame", "true")), new LaunchSceneOptions { Platform = platform });
        scene.RunUntil(() => scene.Dialog.Dialogs.Count > 0, "forced-update dialog");
        // With the dialog left unanswered, these frames show that it is not opened twice and that
        // the check is not started again.
        scene.Host.RunFrames(10);

        ScriptedDialog.Opened dialog = Assert.Single(scene.Dialog.Dialogs);
        Assert.Equal(("Update required", "A new version is out.", "Update", "Quit"), (dialog.Title, dialog.Message, dialog.ConfirmText, dialog.CancelText));
        Assert.IsType<ProcedureCheckVersion>(scene.Current);
        // Nothing from the remote file is applied while the player has yet to answer, so the
        // version is still at its initial 0.
        Assert.Equal(0, GF.BuiltinData.InternalResourceVersion);
        Assert.Equal(1, scene.DesignEvents.Count(e => e == "ProcedureBase:ProcedureCheckVersion"));
        Assert.Single(scene.Lines(FrameworkLogLevel.Debug), l => l.StartsWith("Checking version by url: ", StringComparison.Ordinal));

        dialog.Press(confirm: true);
        // A second press on the same dialog must have no further effect; the list of opened
        // addresses below allows one entry at most.
        dialog.Press(confirm: true);
        scene.Host.RunFrame();
        Assert.Equal(store is null ? [] : [store], scene.OpenedUrls);
        Assert.True(Application.IsQuitting);
    }

    [Theory]
    [InlineData(RunningPlatform.Android)]
    [InlineData(RunningPlatform.IPhonePlayer)]
    [InlineData(RunningPlatform.WindowsPlayer)]
    [InlineData(RunningPlatform.MacPlayer)]
    public void An_empty_store_page_opens_nothing_and_the_update_still_quits(RunningPlatform platform)
    {
        using LaunchScene scene = Remote(m_Server.VersionJson(("ForceUpdateGame", "true")), new LaunchSceneOptions { Platform = platform });
        BuildInfo buildInfo = FrameworkComponents.Get<BuiltinDataComponent>()!.BuildInfo;
        // All four addresses are cleared before the dialog is answered, so the result does not
        // hinge on which one the platform selects.
        buildInfo.androidAppUrl = buildInfo.iOSAppUrl = buildInfo.windowsAppUrl = buildInfo.macOSAppUrl = string.Empty;
        scene.RunUntil(() => scene.Dialog.Dialogs.Count > 0, "forced-update dialog");

        scene.Dialog.Last!.Press(confirm: true);
        scene.Host.RunFrame();
        Assert.Empty(scene.OpenedUrls);
        Assert.True(Application.IsQuitting);
    }

    [Fact]
    public void The_check_against_the_packaged_file_ignores_its_forced_update_flag()
    {
        using LaunchScene scene = Remote(m_Server.VersionJson(("InternalResourceVersion", "5")));
        // The wait has to stop at the refusal. At this point the packaged file has served for the
        // comparison but the local attempt has not read it yet, which leaves room to replace it.
        scene.RunUntil(() => scene.Lines(FrameworkLogLevel.Error).Any(l => l.StartsWith("Remote resource version(5)", StringComparison.Ordinal)), "remote refused");
        // The local attempt reads a packaged file that asks for a store update.
        File.WriteAllText(Path.Combine(scene.ReadOnlyPath, Constant.HotUpdate.VersionFileName), m_Server.VersionJson(("ForceUpdateGame", "true"), ("UpdatePrefixUri", "\"\"")));
        scene.RunUntil<ProcedureUpdateVersion>();

        // The replaced file sets ForceUpdateGame to true, so an empty list here shows that the
        // flag counts only when it comes from the remote file.
        Assert.Empty(scene.Dialog.Dialogs);
        Assert.Empty(scene.OpenedUrls);
        Assert.Contains(scene.Lines(FrameworkLogLevel.Info), l => l.StartsWith("Check local version success", StringComparison.Ordinal));
    }

    /// <summary>
    /// Remote version 5 is used in each case. With the packaged 7 present it is refused; with the
    /// file deleted it is accepted, silently on Android and with a logged read error on Linux.
    /// </summary>
    [Theory]
    [InlineData(RunningPlatform.Android, true, "compared")]
    [InlineData(RunningPlatform.Android, false, "skipped silently")]
    [InlineData(RunningPlatform.LinuxPlayer, false, "skipped with the read error")]
    public void The_packaged_file_is_read_through_an_HTTP_GET_on_Android_and_as_a_file_elsewhere(RunningPlatform platform, bool present, string comparison)
    {
        using LaunchScene scene = Remote(m_Server.VersionJson(("InternalResourceVersion", "5")), new LaunchSceneOptions { Platform = platform });
        if (!present)
        {
            File.Delete(Path.Combine(scene.ReadOnlyPath, Constant.HotUpdate.VersionFileName));
        }
        // An accepted file ends in the info line and a refused one in an error, so the wait has to
        // take either, or one of the cases would never finish.
        scene.RunUntil(() => scene.Lines(FrameworkLogLevel.Info).Any(l => l.StartsWith("Check remote version success", StringComparison.Ordinal))
            || scene.Lines(FrameworkLogLevel.Error).Length > 0, "the comparison");

        bool compared = scene.Lines(FrameworkLogLevel.Error).Contains($"Remote resource version(5) is less than builtin resource version({LaunchServerFixture.InternalResourceVersion})");
        // The read error is looked up among the engine's lines, whereas the refusal above is a
        // framework line.
        string[] readErrors = scene.Logs.EngineLines(LogLevel.Error).Where(l => l.StartsWith("Failed to read version file in PackagedData: ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(comparison == "compared", compared);
        // A GET that finds nothing leaves the comparison out without a word; a file read that fails says so.
        Assert.Equal(comparison == "skipped with the read error" ? 1 : 0, readErrors.Length);
    }

    [Fact]
    public void A_failure_of_another_request_is_not_taken_for_the_version_check()
    {
        // The file is valid, so a failure reported by the check could only come from mixing up the
        // two requests.
        string url = m_Server.ServeVersionFile(m_Server.VersionJson());
        // The version file trickles in, so the other request fails while the check still waits.
        m_Server.Server.Faults.Set(new Uri(url).AbsolutePath, ServerFault.SlowTrickle(100));
        try
        {
            using LaunchScene scene = Scene(url);
            // Being in this procedure means that the check has begun, so the second request is
            // added while the first is still pending.
            scene.RunUntil<ProcedureCheckVersion>();
            object other = new();
            bool otherFailed = false;
            // The handler also sees failures of other requests, so it compares the user data by
            // reference and sets the flag only for the request added here. The |= keeps the flag
            // set once it is true.
            GF.Event.Subscribe(WebRequestFailureEventArgs.EventId, (_, e) => otherFailed |= e is WebRequestFailureEventArgs f && f.UserData == other);
            GF.WebRequest.AddWebRequest(m_Server.Server.Url + "vf/missing.txt", other);
            scene.RunUntil(() => otherFailed, "the other request failed");
            scene.Host.RunFrames(10);

            Assert.IsType<ProcedureCheckVersion>(scene.Current);
            Assert.Empty(scene.Dialog.Dialogs);
            Assert.DoesNotContain(scene.Lines(FrameworkLogLevel.Warning), l => l.StartsWith("Check remote version failure", StringComparison.Ordinal));
            Assert.DoesNotContain("CheckRemoteVersion:Failure", scene.DesignEvents);
        }
        finally
        {
            // The fault sits on the server shared by the whole collection, so it is removed even
            // when an assertion fails.
            m_Server.Server.Faults.Clear(new Uri(url).AbsolutePath);
        }
    }

    /// <summary>
    /// Android has a store address, as the forced-update test shows, so the empty list here results
    /// from the refusal and not from a missing address.
    /// </summary>
    [Fact]
    public void Quitting_the_forced_update_opens_nothing()
    {
        using LaunchScene scene = Remote(m_Server.VersionJson(("ForceUpdateGame", "true")), new LaunchSceneOptions { Platform = RunningPlatform.Android });
        scene.RunUntil(() => scene.Dialog.Dialogs.Count > 0, "forced-update dialog");
        scene.Dialog.Last!.Press(confirm: false);
        scene.Host.RunFrame();
        Assert.Empty(scene.OpenedUrls);
        Assert.True(Application.IsQuitting);
    }

    [Fact]
    public void A_failed_request_opens_the_no_network_dialog_and_retry_checks_the_remote_file_again()
    {
        // ServeVersionFile names its files by number, so this name is never created and the server
        // answers with 404.
        string missing = m_Server.Server.Url + "vf/missing.txt";
        using LaunchScene scene = Scene(missing);
        scene.RunUntil(() => scene.Dialog.Dialogs.Count > 0, "no-network dialog");

        ScriptedDialog.Opened dialog = scene.Dialog.Last!;
        Assert.Equal(("No network", "Check the network.", "Retry", "Quit"), (dialog.Title, dialog.Message, dialog.ConfirmText, dialog.CancelText));
        string warning = Assert.Single(scene.Lines(FrameworkLogLevel.Warning));
        Assert.StartsWith("Check remote version failure, error message is '", warning, StringComparison.Ordinal);
        Assert.Contains("404", warning, StringComparison.Ordinal);
        Assert.Contains("CheckRemoteVersion:Failure", scene.DesignEvents);
        // The launch has to stay where it is until the dialog is answered.
        scene.Host.RunFrames(5);
        Assert.IsType<ProcedureCheckVersion>(scene.Current);

        dialog.Press(confirm: true);
        scene.RunUntil(() => scene.Dialog.Dialogs.Count > 1, "second no-network dialog");
        // Retry enters the procedure anew, which gives one event for each attempt.
        Assert.Equal(2, scene.DesignEvents.Count(e => e == "ProcedureBase:ProcedureCheckVersion"));
        Assert.Equal(2, scene.Lines(FrameworkLogLevel.Debug).Count(l => l == $"Checking version by url: {missing} ..."));
        Assert.Equal(0.2f, scene.ProgressBarValue);

        scene.Dialog.Last!.Press(confirm: false);
        scene.Host.RunFrame();
        // Cancelling asks for a quit, which also shows in the framework's shutdown line below.
        Assert.True(Application.IsQuitting);
        Assert.Contains("Shutdown framework (Quit)...", scene.Lines(FrameworkLogLevel.Info));
    }

    [Fact]
    public void A_failed_local_attempt_retries_against_the_remote_file()
    {
        using LaunchScene scene = Remote(m_Server.VersionJson(("InternalResourceVersion", "5")));
        // The packaged file is readable for the comparison but gone by the local attempt.
        scene.RunUntil(() => scene.Lines(FrameworkLogLevel.Error).Any(l => l.StartsWith("Remote resource version(5)", StringComparison.Ordinal)), "remote refused");
        // This has to happen between the refusal and the local attempt; deleted earlier, the file
        // would be missing from the comparison and 5 would be accepted.
        File.Delete(Path.Combine(scene.ReadOnlyPath, Constant.HotUpdate.VersionFileName));
        scene.RunUntil(() => scene.Dialog.Dialogs.Count > 0, "no-network dialog");
        Assert.StartsWith("Check local version failure, error message is '", Assert.Single(scene.Lines(FrameworkLogLevel.Warning)), StringComparison.Ordinal);
        // The refused remote attempt had reported success, and a local failure sends no remote
        // event, so no failure event may exist.
        Assert.DoesNotContain("CheckRemoteVersion:Failure", scene.DesignEvents);

        scene.Dialog.Last!.Press(confirm: true);
        // The first Begin belongs to the refused remote attempt. A second one proves that retry
        // goes back to the remote address and not to the packaged file.
        scene.RunUntil(() => scene.DesignEvents.Count(e => e == "CheckRemoteVersion:Begin") == 2, "remote attempt after retry");
    }

    /// <summary>
    /// An empty address, a text without a scheme and a scheme other than http cannot be sent, yet
    /// must lead to the same dialog, warning and event as a request that the server answered with
    /// an error.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/version.txt")]
    public void A_request_that_cannot_be_sent_fails_like_one_that_was_sent(string url)
    {
        using LaunchScene scene = Scene(url);
        scene.RunUntil(() => scene.Dialog.Dialogs.Count > 0, "no-network dialog");
        Assert.Equal("No network", scene.Dialog.Last!.Title);
        string warning = Assert.Single(scene.Lines(FrameworkLogLevel.Warning));
        Assert.StartsWith("Check remote version failure, error message is 'Web request uri ", warning, StringComparison.Ordinal);
        Assert.Contains("CheckRemoteVersion:Failure", scene.DesignEvents);
        Assert.IsType<ProcedureCheckVersion>(scene.Current);
    }

    [Fact]
    public void A_success_of_another_request_is_not_taken_for_the_version_file()
    {
        using LaunchScene scene = Scene(m_Server.Server.Url + "vf/missing.txt");
        scene.RunUntil<ProcedureCheckVersion>();
        // This file asks for a forced update, so if its success were taken for the check's own
        // answer, the update dialog would open instead of the no-network one.
        GF.WebRequest.AddWebRequest(m_Server.ServeVersionFile(m_Server.VersionJson(("ForceUpdateGame", "true"))), new object());
        scene.RunUntil(() => scene.Dialog.Dialogs.Count > 0, "no-network dialog");
        scene.Host.RunFrames(10);
        // The title tells which dialog opened, and the single entry shows that the other answer
        // did not add a second one.
        Assert.Equal("No network", Assert.Single(scene.Dialog.Dialogs).Title);
        Assert.DoesNotContain(scene.Lines(FrameworkLogLevel.Info), l => l.StartsWith("Latest game version", StringComparison.Ordinal));
    }

    [Fact]
    public void Outside_values_reach_the_log_cut_to_a_sane_length_and_without_credentials()
    {
        // A 1 MB update prefix with credentials, from a version file fetched through an address with credentials.
        string withCredentials = m_Server.Server.Url.Replace("http://", "http://user:secret@", StringComparison.Ordinal);
        // The prefix is far longer than a log line may be and carries credentials, so cutting and
        // masking are both put to work on one value.
        string hugePrefix = withCredentials + new string('p', 1_000_000) + "/";
        string url = m_Server.ServeVersionFile(m_Server.VersionJson(("UpdatePrefixUri", System.Text.Json.JsonSerializer.Serialize(hugePrefix))))
            .Replace("http://", "http://user:secret@", StringComparison.Ordinal);
        using LaunchScene scene = Scene(url);
        scene.RunUntil(() => scene.DesignEvents.Contains("UpdateVersionListFailure"), "version list failure reported");

        string[] lines = scene.Logs.FrameworkEntries.Select(l => l.Message).ToArray();
        // The limit applies to one value, while a line holds fixed text and possibly more than one
        // value, hence three times the limit.
        Assert.All(lines, l => Assert.True(l.Length < 3 * LogText.MaxValueLength, $"a line of {l.Length} characters"));
        Assert.DoesNotContain(lines.Concat(scene.Logs.EngineEntries.Select(l => l.Message)), l => l.Contains("secret", StringComparison.Ordinal));
        Assert.Contains($"Checking version by url: {url.Replace("user:secret@", "***@", StringComparison.Ordinal)} ...", scene.Lines(FrameworkLogLevel.Debug));
        string success = Assert.Single(scene.Lines(FrameworkLogLevel.Info), l => l.StartsWith("Check remote version success", StringComparison.Ordinal));
        Assert.StartsWith($"Check remote version success, UpdatePrefixUri is '{m_Server.Server.Url.Replace("http://", "http://***@", StringComparison.Ordinal)}ppp", success, StringComparison.Ordinal);
        // The reported length is counted after masking: the 11 characters of the credentials are
        // taken off and the length of the mask is added.
        int maskedLength = hugePrefix.Length - "user:secret".Length + LogText.MaskedCredentials.Length;
        Assert.EndsWith($"... (cut, {maskedLength} characters in all)': need update", success, StringComparison.Ordinal);
    }

    [Fact]
    public void A_byte_order_mark_before_the_file_is_skipped()
    {
        // The mark has to be the first three bytes of the file, so the content is put together as
        // bytes and served through the byte overload.
        byte[] json = Encoding.UTF8.GetBytes(m_Server.VersionJson());
        using LaunchScene scene = Scene(m_Server.ServeVersionFile([0xEF, 0xBB, 0xBF, .. json]));
        // A remote file that cannot be parsed would stop at the no-network dialog, so reaching
        // this procedure shows that the content was read.
        scene.RunUntil<ProcedureUpdateVersion>();
        Assert.DoesNotContain("Skip version check", scene.Lines(FrameworkLogLevel.Warning));
    }

    /// <summary>
    /// A null error means that the message comes from the parser and its wording is left open. The
    /// number 99999999999 does not fit an int, and the relative prefix appears with a forward slash
    /// because separators are converted before the address is checked.
    /// </summary>
    [Theory]
    [InlineData("null", "Can not parse version info: null")]
    [InlineData("", null)]
    [InlineData("not json", null)]
    [InlineData("<html><body>Sign in to the network</body></html>", null)]
    [InlineData("{\"InternalResourceVersion\":\"x\"}", null)]
    [InlineData("{\"InternalResourceVersion\":99999999999}", null)]
    [InlineData("{\"InternalResourceVersion\":7,\"UpdatePrefixUri\":\"ftp://127.0.0.1/res/\"}", "Update prefix uri 'ftp://127.0.0.1/res/' is invalid: a remote update prefix must be an http or https address.")]
    [InlineData("{\"InternalResourceVersion\":7,\"UpdatePrefixUri\":\"file:///etc/\"}", "Update prefix uri 'file:///etc/' is invalid: a remote update prefix must be an http or https address.")]
    [InlineData("{\"InternalResourceVersion\":7,\"UpdatePrefixUri\":\"res\\\\relative\"}", "Update prefix uri 'res/relative' is invalid: a remote update prefix must be an http or https address.")]
    public void A_remote_file_that_does_not_parse_or_check_is_a_failed_remote_check_with_the_no_network_dialog(string body, string? error)
    {
        string url = m_Server.ServeVersionFile(body);
        using LaunchScene scene = Scene(url);
        scene.RunUntil(() => scene.Dialog.Dialogs.Count > 0, "no-network dialog");
        scene.Host.RunFrames(10);

        string[] errors = scene.Lines(FrameworkLogLevel.Error);
        // One error for each attempt; its text is kept because the warning below has to repeat it
        // word for word.
        string logged = Assert.Single(errors);
        if (error is not null)
        {
            Assert.Equal(error, logged);
        }
        Assert.Equal([$"Check remote version failure, error message is '{logged}'."], scene.Lines(FrameworkLogLevel.Warning));
        Assert.Equal("No network", Assert.Single(scene.Dialog.Dialogs).Title);
        Assert.Contains("CheckRemoteVersion:Failure", scene.DesignEvents);
        Assert.IsType<ProcedureCheckVersion>(scene.Current);
        // A refused file leaves no trace: the version stays 0 and the prefix stays unset, even for
        // the bodies that carry a valid version 7.
        Assert.Equal(0, GF.BuiltinData.InternalResourceVersion);
        Assert.Null(GF.Resource.UpdatePrefix);

        // Retry asks the remote source again.
        scene.Dialog.Last!.Press(confirm: true);
        scene.RunUntil(() => scene.Dialog.Dialogs.Count > 1, "second no-network dialog");
        // One line comes from the first attempt and one from the retry, both with the same remote
        // address.
        Assert.Equal(2, scene.Lines(FrameworkLogLevel.Debug).Count(l => l == $"Checking version by url: {url} ..."));
        Assert.DoesNotContain("Skip version check", scene.Lines(FrameworkLogLevel.Warning));
    }

    [Theory]
    [InlineData("null", "Can not parse version info: null")]
    [InlineData("not json", null)]
    public void A_packaged_file_that_does_not_parse_skips_the_version_check(string body, string? error)
    {
        using LaunchScene scene = Remote(m_Server.VersionJson(("InternalResourceVersion", "5")));
        // Readable for the comparison, unusable by the local attempt.
        scene.RunUntil(() => scene.Lines(FrameworkLogLevel.Error).Any(l => l.StartsWith("Remote resource version(5)", StringComparison.Ordinal)), "remote refused");
        // Written after the comparison has read the valid file and before the local attempt reads
        // it; an earlier write would spoil the comparison itself.
        File.WriteAllText(Path.Combine(scene.ReadOnlyPath, Constant.HotUpdate.VersionFileName), body);
        // An unusable packaged file does not open the dialog as an unusable remote file does: the
        // launch passes over the version check and goes on to this procedure.
        scene.RunUntil("ProcedureLoadHotUpdate");

        string[] errors = scene.Lines(FrameworkLogLevel.Error);
        // The first error is the refusal of remote version 5 and the second is the parse failure,
        // so the expected text is compared with index 1.
        Assert.Equal(2, errors.Length);
        if (error is not null)
        {
            Assert.Equal(error, errors[1]);
        }
        Assert.Equal(["Skip version check"], scene.Lines(FrameworkLogLevel.Warning));
        // With the check skipped, neither source was accepted, so the key that would name one is
        // absent instead of false.
        Assert.False(scene.Fsm.HasData(ProcedureDataKey.CheckRemote));
        Assert.Empty(scene.Dialog.Dialogs);
    }
}
