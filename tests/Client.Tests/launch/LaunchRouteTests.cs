/*
 * Drives the launch procedures frame by frame through a LaunchScene and checks the route by its
 * design events, log lines, dialogs and the data held in the procedure state machine. The scenes
 * fetch from one shared resource server, so a fault set on it has to be cleared by the test that
 * set it. Each test makes its own read-write folder and passes it to Scene, which lets several
 * scenes in a row act as successive launches of one installation. The folder outlives the scenes
 * and is deleted in the finally block, after the last of them has been disposed.
 */
using Client.Launch;
using Client.Shell;
using Framework;
using Framework.Event;
using Framework.Resource;
using ResourceServer;
using Xunit;

namespace Client.Tests.Launch;

/// <summary>The updatable route from the splash to the game logic's loading, against the resource server.</summary>
[Collection(LaunchCollection.Name)]
public sealed class LaunchRouteTests
{
    private readonly LaunchServerFixture m_Server;

    public LaunchRouteTests(LaunchServerFixture server)
    {
        m_Server = server;
    }

    /// <summary>
    /// Exactly one resource of the build must be called Data, because Single throws on none or
    /// several. The name serves both as the request path on the server and as the file name in the
    /// packaged folder.
    /// </summary>
    private string DataFileName => m_Server.Build.Resources.Single(r => r.Name == "Data").FileName;

    /// <summary>
    /// Without a URL the scene checks against the server's regular version file. The dialog is
    /// scripted to confirm before a test runs any frames, so the download question does not hold up
    /// the route.
    /// </summary>
    private LaunchScene Scene(string readWrite, string? checkVersionUrl = null)
    {
        var scene = new LaunchScene(m_Server, new LaunchSceneOptions { CheckVersionUrl = checkVersionUrl ?? m_Server.VersionUrl, ReadWritePath = readWrite });
        scene.Dialog.Mode = ScriptedDialog.Answer.Confirm;
        return scene;
    }

    [Fact]
    public void First_launch_downloads_group_Base_then_the_next_launch_verifies_it_and_a_damaged_copy_is_downloaded_again()
    {
        // One folder serves all three scenes below: the first fills it, the second finds it
        // complete and the third finds it damaged.
        string readWrite = Directory.CreateTempSubdirectory("launch-route-").FullName;
        long length = m_Server.DataCompressedLength;
        string size = ProcedureUpdateResources.GetByteLengthString(length);
        try
        {
            using (LaunchScene scene = Scene(readWrite))
            {
                var progress = new List<(float, string?)>();
                scene.RunUntil<ProcedureUpdateResources>();
                // Samples the bar and the hint at each change and success event. Subscribing only
                // once the update procedure is current keeps the earlier stages out of the list.
                EventHandler<GameEventArgs> record = (_, _) => progress.Add((scene.ProgressBarValue, scene.Hint));
                GF.Event.Subscribe(ResourceUpdateChangedEventArgs.EventId, record);
                GF.Event.Subscribe(ResourceUpdateSuccessEventArgs.EventId, record);
                scene.RunUntil<ProcedureLoadHotUpdate>();

                // Take(12) compares just the opening events, in order, so whatever is sent after
                // the hot-update procedure is entered does not matter.
                Assert.Equal(
                    [
                        "ProcedureBase:ProcedureLaunch", "ProcedureBase:ProcedureCheckVersion", "CheckRemoteVersion:Begin", "CheckRemoteVersion:Success",
                        "ProcedureBase:ProcedureUpdateVersion", "UpdateVersionListSuccess", "ProcedureBase:ProcedureVerifyResources",
                        "ProcedureBase:ProcedureCheckResources", "ProcedureBase:ProcedureUpdateResources", "StartUpdateResources", "ResourceUpdateSuccess",
                        "ProcedureBase:ProcedureLoadHotUpdate",
                    ],
                    scene.DesignEvents.Take(12));
                ScriptedDialog.Opened dialog = Assert.Single(scene.Dialog.Dialogs);
                Assert.Equal($"Download {size}?", dialog.Message);
                string[] info = scene.Lines(FrameworkLogLevel.Info);
                Assert.Contains($"Check remote resources complete, '1' resources need to update, compressed length is '{length}', uncompressed length is '{m_Server.Build.Resources.Single(r => r.Name == "Data").Checksums.Length}'.", info);
                Assert.Contains("Start update resources...", info);
                Assert.Contains("Update resource 'Data' success.", info);
                Assert.Contains("Update remote resources complete with no errors.", info);
                Assert.Contains("Verify remote resources complete, result is 'True'.", info);
                Assert.False(scene.Fsm.HasData(ProcedureDataKey.CheckRemote));
                Assert.False(scene.Fsm.HasData(ProcedureDataKey.UpdateResourceCount));

                Assert.NotEmpty(progress);
                Assert.All(progress, p => Assert.InRange(p.Item1, 0.2f, 0.7f));
                // The update owns the stretch of the bar from 0.2 to 0.7, so a finished download
                // must end at 0.2 + 0.5.
                Assert.Equal(0.2f + 0.5f, progress[^1].Item1);
                // Follows the scene's UpdateResource.Tips text, {0}/{1} {2}/{3} {4}: one of one
                // resource, then the size twice. The fifth value is left unchecked, hence only the
                // start is compared.
                Assert.StartsWith($"1/1 {size}/{size} ", progress[^1].Item2, StringComparison.Ordinal);
                for (int i = 1; i < progress.Count; i++)
                {
                    Assert.True(progress[i].Item1 >= progress[i - 1].Item1, "progress never goes back while nothing fails");
                }
            }

            // The copy stored by the first scene passes verification, so neither the update
            // procedure nor a question may appear.
            using (LaunchScene scene = Scene(readWrite))
            {
                scene.RunUntil<ProcedureLoadHotUpdate>();
                string[] info = scene.Lines(FrameworkLogLevel.Info);
                Assert.Contains("Check remote version success, UpdatePrefixUri is '" + m_Server.Server.Url + "': no need update", info);
                Assert.Contains("Start verify remote resources, verify resource count '1', verify resource total length '" + m_Server.Build.Resources.Single(r => r.Name == "Data").Checksums.Length + "'.", info);
                Assert.Contains("Verify resource 'Data' success.", info);
                Assert.Contains("Check remote resources complete, '0' resources need to update, compressed length is '0', uncompressed length is '0'.", info);
                Assert.DoesNotContain("ProcedureBase:ProcedureUpdateResources", scene.DesignEvents);
                Assert.Empty(scene.Dialog.Dialogs);
                Assert.False(scene.Fsm.HasData(ProcedureDataKey.CheckRemote));
                // Events after the verification has been left no longer reach it.
                GF.Event.Fire(null, ResourceVerifySuccessEventArgs.Create("Late", 1));
                // Runs a frame so that the fired event can be dispatched before its absence from
                // the log is checked.
                scene.Host.RunFrame();
                Assert.DoesNotContain("Verify resource 'Late' success.", scene.Lines(FrameworkLogLevel.Info));
            }

            string stored = Directory.GetFiles(readWrite, "Data.*", SearchOption.AllDirectories).Single(f => !f.EndsWith(".tmp", StringComparison.Ordinal));
            byte[] bytes = File.ReadAllBytes(stored);
            // Inverts all bits of the middle byte, 0x3A becoming 0xC5 for example. The value is
            // sure to change while the length stays the same, so a check of the length alone would
            // not notice.
            bytes[bytes.Length / 2] ^= 0xFF;
            File.WriteAllBytes(stored, bytes);
            using (LaunchScene scene = Scene(readWrite))
            {
                scene.RunUntil<ProcedureLoadHotUpdate>();
                Assert.Single(scene.Lines(FrameworkLogLevel.Warning), l => l == "Verify resource 'Data' failure.");
                string[] info = scene.Lines(FrameworkLogLevel.Info);
                Assert.Contains("Verify remote resources complete, result is 'False'.", info);
                Assert.Contains($"Check remote resources complete, '1' resources need to update, compressed length is '{length}', uncompressed length is '{m_Server.Build.Resources.Single(r => r.Name == "Data").Checksums.Length}'.", info);
                Assert.Contains("Update resource 'Data' success.", info);
            }
        }
        finally
        {
            Directory.Delete(readWrite, recursive: true);
        }
    }

    [Fact]
    public void Content_republished_under_the_same_resource_version_is_picked_up()
    {
        string readWrite = Directory.CreateTempSubdirectory("launch-route-").FullName;
        try
        {
            // Leaves the first content in the read-write folder, so the second scene begins with
            // an older copy in place.
            using (LaunchScene scene = Scene(readWrite))
            {
                scene.RunUntil<ProcedureLoadHotUpdate>();
                Assert.Equal("Hello, launch.", LoadText(scene, "Assets/Game/Hello.txt"));
            }
            using (LaunchScene scene = Scene(readWrite, m_Server.RepublishedVersionUrl))
            {
                scene.RunUntil<ProcedureLoadHotUpdate>();
                string[] info = scene.Lines(FrameworkLogLevel.Info);
                // The prefix now ends in republished/, and the check must ask for an update
                // although the folder already holds the earlier content.
                Assert.Contains($"Check remote version success, UpdatePrefixUri is '{m_Server.Server.Url}republished/': need update", info);
                Assert.Contains("Update resource 'Base' success.", info);
                Assert.Equal(LaunchServerFixture.RepublishedText, LoadText(scene, "Assets/Game/Hello.txt"));
            }
        }
        finally
        {
            Directory.Delete(readWrite, recursive: true);
        }
    }

    private static string LoadText(LaunchScene scene, string assetName)
    {
        // The load goes on while frames run, so this thread keeps running them until the task has
        // finished. GetResult then returns without blocking and, if the load failed, throws its
        // own exception rather than an AggregateException.
        Task<Engine.Assets.TextAsset> load = Client.Extensions.ResourceComponentExtension.LoadAssetAsync<Engine.Assets.TextAsset>(GF.Resource, assetName);
        scene.RunUntil(() => load.IsCompleted, "asset " + assetName);
        return load.GetAwaiter().GetResult().Text;
    }

    [Fact]
    public void Without_a_group_Base_nothing_is_downloaded_and_the_game_logic_is_loaded()
    {
        string readWrite = Directory.CreateTempSubdirectory("launch-route-").FullName;
        try
        {
            using LaunchScene scene = Scene(readWrite, m_Server.NoBaseVersionUrl);
            scene.RunUntil<ProcedureLoadHotUpdate>();
            // The missing group is reported as an error, yet the route goes on: no check result is
            // logged and the update procedure is not entered.
            Assert.Contains("has no resource group 'Base'", scene.Lines(FrameworkLogLevel.Error));
            Assert.DoesNotContain(scene.Lines(FrameworkLogLevel.Info), l => l.StartsWith("Check remote resources complete", StringComparison.Ordinal));
            Assert.DoesNotContain("ProcedureBase:ProcedureUpdateResources", scene.DesignEvents);
            Assert.False(scene.Fsm.HasData(ProcedureDataKey.CheckRemote));
            Assert.False(scene.Fsm.HasData(ProcedureDataKey.UpdateResourceCount));
        }
        finally
        {
            Directory.Delete(readWrite, recursive: true);
        }
    }

    [Fact]
    public void A_download_that_ends_with_errors_leaves_the_player_on_the_loading_screen()
    {
        string readWrite = Directory.CreateTempSubdirectory("launch-route-").FullName;
        // Makes the server answer the download with not found. Other tests of the collection use
        // the same server, so the finally block takes the fault away again.
        m_Server.Server.Faults.Set("/" + DataFileName, ServerFault.NotFound());
        try
        {
            using LaunchScene scene = Scene(readWrite);
            scene.RunUntil(() => scene.Lines(FrameworkLogLevel.Error).Contains("Update remote resources complete with errors."), "download with errors");
            // Thirty more frames give the procedure time to move on, which it must not do.
            scene.Host.RunFrames(30);

            Assert.IsType<ProcedureUpdateResources>(scene.Current);
            string final = Assert.Single(scene.Lines(FrameworkLogLevel.Error), l => l.StartsWith("Update resource 'Data' failure from '", StringComparison.Ordinal));
            Assert.Contains($"from '{m_Server.Server.Url}{DataFileName}' with error message '", final, StringComparison.Ordinal);
            // The scene allows one retry by default. The failure that is followed by a retry is
            // logged as information with retry count 0, and the last one as an error, which is why
            // at least two failure events are expected below.
            Assert.Contains(scene.Lines(FrameworkLogLevel.Info), l => l.StartsWith("Update resource 'Data' failure from '", StringComparison.Ordinal) && l.EndsWith("retry count '0'.", StringComparison.Ordinal));
            Assert.DoesNotContain("ResourceUpdateSuccess", scene.DesignEvents);
            Assert.True(scene.DesignEvents.Count(e => e == "ResourceUpdateFailure") >= 2);
            Assert.True(scene.Fsm.HasData(ProcedureDataKey.CheckRemote));
            Assert.Single(scene.Dialog.Dialogs);
        }
        finally
        {
            m_Server.Server.Faults.ClearAll();
            Directory.Delete(readWrite, recursive: true);
        }
    }

    [Fact]
    public void The_local_route_takes_resources_from_the_packaged_folder_without_asking()
    {
        string readWrite = Directory.CreateTempSubdirectory("launch-route-").FullName;
        try
        {
            using LaunchScene scene = Scene(readWrite, m_Server.ServeVersionFile(m_Server.VersionJson(("InternalResourceVersion", "5"))));
            // The scene creates its read-only folder while it is built, so the file can be put
            // there only now, and it has to be in place before the frames that look for it.
            File.Copy(Path.Combine(m_Server.Build.ServerDirectory, DataFileName), Path.Combine(scene.ReadOnlyPath, DataFileName));
            scene.RunUntil<ProcedureLoadHotUpdate>();

            string[] info = scene.Lines(FrameworkLogLevel.Info);
            Assert.Contains(info, l => l.StartsWith("Update local version list from 'file:///", StringComparison.Ordinal) && l.EndsWith("' success.", StringComparison.Ordinal));
            Assert.Contains("Verify local resources complete, result is 'True'.", info);
            Assert.Contains(info, l => l.StartsWith("Check local resources complete, '1' resources need to update", StringComparison.Ordinal));
            Assert.Contains("Start update resources...", info);
            Assert.Contains("Update local resources complete with no errors.", info);
            Assert.Empty(scene.Dialog.Dialogs);
            Assert.Contains("StartUpdateResources", scene.DesignEvents);
            Assert.False(scene.Fsm.HasData(ProcedureDataKey.CheckRemote));
        }
        finally
        {
            Directory.Delete(readWrite, recursive: true);
        }
    }
}
