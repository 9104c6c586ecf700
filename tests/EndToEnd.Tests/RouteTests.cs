/*
 * Starts the launcher as a child process for each resource route and compares the procedures,
 * design events and log lines it reports with exact expected lists. Each test first requires the
 * staged outputs. Updatable tests then start a resource server (or pick a closed port), launch,
 * and check the collected run. All launches of one test share the persistent folder under its temp
 * folder, so what one run downloads is what the next run finds; the multi-run tests depend on that
 * order. Shared helpers check that the game was entered and that its modules loaded.
 */
using System.Net;
using System.Net.Sockets;
using Launcher;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// The real launcher, headless and as a separate process, through each route on the staged outputs, on the
/// repository's own launcher scene; the updatable routes against the real resource server on a free port. Transitions
/// come from the design events each procedure sends on entry, and the log lines are checked exactly.
/// </summary>
public sealed class RouteTests : IDisposable
{
    /// <summary>Frames the game logic runs after its entry: its title image loads within them.</summary>
    private const string FramesAfterEntry = "30";

    /// <summary>A bound on a run that is stuck (60 s at 60 frames a second); a healthy one ends long before.</summary>
    private const string FrameBound = "3600";

    /// <summary>
    /// Each run that enters the game ends its design events with these three, so the expected lists
    /// spread them in last. A run that stops earlier must not contain them.
    /// </summary>
    private static readonly string[] s_LoadHotUpdateEvents =
    [
        "ProcedureBase:ProcedureLoadHotUpdate", "ProcedureBase:ProcedureLoadHotUpdate:Loaded", "ProcedureBase:ProcedureLoadHotUpdate:Initialized",
    ];

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test starts with an empty
    /// persistent folder.
    /// </summary>
    private readonly TempFolder m_Temp = new();

    /// <summary>
    /// Runs after the test method has returned, when its using declarations have already disposed
    /// the server, so the server's folder is no longer in use by then.
    /// </summary>
    public void Dispose() => m_Temp.Dispose();

    [Fact]
    public void The_editor_route_enters_the_game_logic_compiled_in_without_reading_modules()
    {
        // Fails with the staging instructions before a process is started when the outputs are
        // missing, so a missing build is not mistaken for a launcher failure.
        StagedOutputs staged = Staged.Require(LaunchRoute.Editor);

        RouteRun run = Launch("--route", "editor");

        AssertEnteredTheGame(run);
        // The whole sequence is compared, so an additional procedure, such as a version check,
        // fails the test as surely as a missing one.
        Assert.Equal(["ProcedureLaunch", "ProcedureLoadHotUpdate"], run.Procedures);
        Assert.Equal(["ProcedureBase:ProcedureLaunch", .. s_LoadHotUpdateEvents], run.DesignEvents);
        run.AssertLine($"[Info] Route editor: editor resources under {staged.AssetsDir}; game modules loaded: Game.HotUpdate");
        run.AssertLine("[Info] Init language settings complete, current language is 'English'.");
        run.AssertLine("[Info] Editor resource mode detected.");
        // The editor host has the game's code already: no variant, no module list, no module.
        run.AssertNoLine("[Info] Init current variant complete.");
        run.AssertNoLine("[Info] [Debug] Loading metadata ...");
        run.AssertNoLine("[Info] [Debug] Loading hot update dlls ...");
    }

    [Fact]
    public void The_package_route_initialises_the_package_and_loads_the_signed_modules()
    {
        Staged.Require(LaunchRoute.Package);

        RouteRun run = Launch("--route", "package");

        AssertEnteredTheGame(run);
        Assert.Equal(["ProcedureLaunch", "ProcedureInitResources", "ProcedureLoadHotUpdate"], run.Procedures);
        Assert.Equal(["ProcedureBase:ProcedureLaunch", "ProcedureBase:ProcedureInitResources", .. s_LoadHotUpdateEvents], run.DesignEvents);
        run.AssertLine($"[Info] Route package: package resources from {Staged.Outputs.PackageDir}");
        // The two order checks share their middle line and so pin a chain of three: variant, then
        // package mode, then resources complete.
        run.AssertOrder("[Info] Init current variant complete.", "[Info] Package resource mode detected.");
        run.AssertOrder("[Info] Package resource mode detected.", "[Info] Init resources complete.");
        AssertModulesLoaded(run);
        run.AssertNoLine("[Info] Updatable resource mode detected.");
    }

    [Fact]
    public void The_updatable_route_downloads_everything_then_nothing_then_the_one_resource_that_fails_verification()
    {
        StagedOutputs staged = Staged.Require(LaunchRoute.Updatable);
        // The expected names, counts and lengths come from the build's own report, so the test
        // follows a changed set of assets without edits.
        StagedReport report = StagedReport.Read(Path.Combine(staged.Root, "resources"));
        using ResourceServerProcess server = ResourceServerProcess.Start(staged.ServerDir, m_Temp.Combine("server"));
        // Must name the same persistent folder that Launch passes to the launcher, because the
        // test looks for stored files here and later damages one.
        string readWrite = Path.Combine(m_Temp.Combine("persistent"), RouteOverrides.ReadWriteFolderName);
        int count = report.BaseResourceNames.Length;

        // 1. An empty read-write folder: the version list and every resource of "Base" are downloaded.
        RouteRun first = LaunchUpdatable(server);

        AssertEnteredTheGame(first);
        // The only one of the three runs that passes through ProcedureUpdateVersion, as no version
        // list is stored yet.
        Assert.Equal(
            [
                "ProcedureLaunch", "ProcedureCheckVersion", "ProcedureUpdateVersion", "ProcedureVerifyResources", "ProcedureCheckResources",
                "ProcedureUpdateResources", "ProcedureLoadHotUpdate",
            ],
            first.Procedures);
        // One ResourceUpdateSuccess is expected per resource of the group: with 5 resources the
        // list holds 10 events before the three load events, 5 of them repeated, 18 in all.
        Assert.Equal(
            [
                "ProcedureBase:ProcedureLaunch", "ProcedureBase:ProcedureCheckVersion", "CheckRemoteVersion:Begin", "CheckRemoteVersion:Success",
                "ProcedureBase:ProcedureUpdateVersion", "UpdateVersionListSuccess", "ProcedureBase:ProcedureVerifyResources",
                "ProcedureBase:ProcedureCheckResources", "ProcedureBase:ProcedureUpdateResources", "StartUpdateResources",
                .. Enumerable.Repeat("ResourceUpdateSuccess", count), .. s_LoadHotUpdateEvents,
            ],
            first.DesignEvents);
        first.AssertLine($"[Info] Route updatable: read-only {staged.PackagedDir}, read-write {readWrite}");
        first.AssertLine("[Info] Updatable resource mode detected.");
        first.AssertLine($"[Info] [Debug] Checking version by url: {server.VersionUrl} ...");
        first.AssertLine("[Info] Latest game version is '1.0.0 (1)', local game version is '1.0.0 (1)'.");
        first.AssertLine($"[Info] Check remote version success, UpdatePrefixUri is '{server.Url}': need update");
        first.AssertLine($"[Info] Update remote version list from '{server.Url}{report.VersionListFileName}' success.");
        // Verification still runs on an empty folder; it has nothing to look at, so it reports
        // zero resources and the result 'True'.
        first.AssertLine("[Info] Start verify remote resources, verify resource count '0', verify resource total length '0'.");
        first.AssertLine("[Info] Verify remote resources complete, result is 'True'.");
        // Both lengths are totals over group "Base" from the report: the compressed one is what is
        // downloaded, the other is the plain size.
        first.AssertLine($"[Info] Check remote resources complete, '{count}' resources need to update, compressed length is '{report.BaseCompressedLength}', uncompressed length is '{report.BaseLength}'.");
        first.AssertOrder("[Info] Start update resources...", "[Info] Update remote resources complete with no errors.");
        // Looks up each resource by name rather than by position, so the order in which downloads
        // finish does not matter.
        foreach (string name in report.BaseResourceNames)
        {
            first.AssertLine($"[Info] Update resource '{name}' success.");
            Assert.True(File.Exists(Path.Combine(readWrite, report.FileNameOf(name))), $"{name} is stored in the read-write folder.\n{first}");
        }
        AssertModulesLoaded(first);

        // 2. Everything is there: the list is current, every resource verifies, nothing is downloaded.
        RouteRun second = LaunchUpdatable(server);

        AssertEnteredTheGame(second);
        // Neither update procedure appears: the stored list is current, so ProcedureUpdateVersion
        // is skipped, and no resource is missing, so ProcedureUpdateResources is too.
        Assert.Equal(["ProcedureLaunch", "ProcedureCheckVersion", "ProcedureVerifyResources", "ProcedureCheckResources", "ProcedureLoadHotUpdate"], second.Procedures);
        Assert.Equal(
            [
                "ProcedureBase:ProcedureLaunch", "ProcedureBase:ProcedureCheckVersion", "CheckRemoteVersion:Begin", "CheckRemoteVersion:Success",
                "ProcedureBase:ProcedureVerifyResources", "ProcedureBase:ProcedureCheckResources", .. s_LoadHotUpdateEvents,
            ],
            second.DesignEvents);
        second.AssertLine($"[Info] Check remote version success, UpdatePrefixUri is '{server.Url}': no need update");
        // The length verified is the compressed total, since the stored files are counted in their
        // download form.
        second.AssertLine($"[Info] Start verify remote resources, verify resource count '{count}', verify resource total length '{report.BaseCompressedLength}'.");
        foreach (string name in report.BaseResourceNames)
        {
            second.AssertLine($"[Info] Verify resource '{name}' success.");
        }
        second.AssertLine("[Info] Check remote resources complete, '0' resources need to update, compressed length is '0', uncompressed length is '0'.");
        // The prefix runs up to the opening quote, so it matches the line of a single resource
        // whatever its name, and not the "Update remote resources" summary.
        Assert.Empty(second.LinesStartingWith("[Info] Update resource '"));
        AssertModulesLoaded(second);

        // 3. One stored resource damaged: verification fails it, and it alone is downloaded again.
        string damaged = report.BaseResourceNames[0];
        // A resource's stored file name differs from its resource name, so the path has to go
        // through the report.
        string damagedFile = Path.Combine(readWrite, report.FileNameOf(damaged));
        byte[] bytes = File.ReadAllBytes(damagedFile);
        // Inverts every bit of the middle byte, which is certain to change it while the length
        // stays the same: in a file of 100 bytes, index 50 goes from 0x0F to 0xF0. Verification
        // therefore has to look at content, not just size.
        bytes[bytes.Length / 2] ^= 0xFF;
        File.WriteAllBytes(damagedFile, bytes);

        RouteRun third = LaunchUpdatable(server);

        AssertEnteredTheGame(third);
        // The version list itself was not touched, so ProcedureUpdateVersion is still skipped;
        // only the resource update comes back.
        Assert.Equal(
            ["ProcedureLaunch", "ProcedureCheckVersion", "ProcedureVerifyResources", "ProcedureCheckResources", "ProcedureUpdateResources", "ProcedureLoadHotUpdate"],
            third.Procedures);
        Assert.Equal(
            [
                "ProcedureBase:ProcedureLaunch", "ProcedureBase:ProcedureCheckVersion", "CheckRemoteVersion:Begin", "CheckRemoteVersion:Success",
                "ProcedureBase:ProcedureVerifyResources", "ProcedureBase:ProcedureCheckResources", "ProcedureBase:ProcedureUpdateResources",
                "StartUpdateResources", "ResourceUpdateSuccess", .. s_LoadHotUpdateEvents,
            ],
            third.DesignEvents);
        third.AssertLine($"[Warning] Verify resource '{damaged}' failure.");
        third.AssertLine("[Info] Verify remote resources complete, result is 'False'.");
        // Comparing the complete set of matching lines proves both that the damaged resource was
        // fetched and that no other one was.
        Assert.Equal([$"[Info] Update resource '{damaged}' success."], third.LinesStartingWith("[Info] Update resource '"));
        third.AssertLine("[Info] Update remote resources complete with no errors.");
        // The array still holds the damaged content, so equal length with different bytes shows
        // that the file on disk was written anew.
        Assert.Equal(bytes.Length, new FileInfo(damagedFile).Length);
        Assert.NotEqual(bytes, File.ReadAllBytes(damagedFile));
        AssertModulesLoaded(third);
    }

    /// <summary>
    /// Two builds share one persistent folder: the foreign one is installed by a full run, then the
    /// genuine one must take over in a single launch.
    /// </summary>
    [Fact]
    public void A_read_write_folder_of_a_build_signed_with_another_key_is_replaced_by_the_genuine_build_in_one_run()
    {
        StagedOutputs staged = Staged.Require(LaunchRoute.Updatable);
        // The same assets and resource version, built and signed with a key of its own: another build whose stored
        // list and resources the genuine key refuses to run.
        string foreign = m_Temp.Combine("foreign");
        BuildWithOwnKey(staged.AssetsDir, foreign, m_Temp.Combine("foreign-keys"));
        // The block ends the foreign server before the genuine one starts, so the second run can
        // only get its files from the genuine server.
        using (ResourceServerProcess foreignServer = ResourceServerProcess.Start(Path.Combine(foreign, "server"), m_Temp.Combine("foreign-server")))
        {
            // Spelled out instead of using LaunchUpdatable because the read-only folder must also
            // come from the foreign build; otherwise the run would mix files of two keys.
            RouteRun installed = Launch("--route", "updatable", "--check-version-url", foreignServer.VersionUrl, "--dialog", "confirm",
                "--read-only-dir", Path.Combine(foreign, "packaged"));
            AssertEnteredTheGame(installed);
        }
        using ResourceServerProcess server = ResourceServerProcess.Start(staged.ServerDir, m_Temp.Combine("server"));

        RouteRun run = LaunchUpdatable(server);

        AssertEnteredTheGame(run);
        // An update is needed although both builds carry the same resource version, so an equal
        // version number alone must not make the stored list count as current.
        run.AssertLine($"[Info] Check remote version success, UpdatePrefixUri is '{server.Url}': need update");
        AssertModulesLoaded(run);
        Assert.Empty(run.LinesStartingWith("[Error] No code module will be loaded"));
    }

    // Runs the build tool on the staged assets into a folder of its own with a key of its own.
    private static void BuildWithOwnKey(string assets, string output, string keys)
    {
        // Assets, layout and version numbers are fixed here so that the key is what sets this
        // build apart. The update prefix is only a placeholder argument.
        System.Diagnostics.ProcessStartInfo start = ToolProcess.StartInfo("ResourceTool",
        [
            "build", "--assets", assets, "--layout", Path.Combine(LauncherProcess.RepositoryRoot, "samples", "Game.HotUpdate", "layout.json"),
            "--app-version", "1.0.0", "--internal-resource-version", "1", "--internal-game-version", "1",
            "--update-prefix", "http://127.0.0.1:1/", "--out", output, "--keys", keys,
        ]);
        // The child inherits the environment of the test run, so a key file configured there is
        // removed to leave the key folder given by --keys in charge.
        start.Environment.Remove(Platform.Security.ModuleManifestSigner.KeyFileEnvironmentVariable);
        using var process = System.Diagnostics.Process.Start(start)!;
        // Both streams are read while the tool runs. Waiting for exit first could hang, as a child
        // blocks once a redirected pipe is full.
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "the build ends");
        // The message is built even on success, so both reads have finished when this line is
        // passed.
        Assert.True(process.ExitCode == 0, stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult());
    }

    /// <summary>
    /// Consent covers the resources, not the version list: ProcedureUpdateVersion has already run
    /// when the dialog is answered.
    /// </summary>
    [Fact]
    public void Cancelling_the_download_consent_quits_before_anything_is_downloaded()
    {
        StagedOutputs staged = Staged.Require(LaunchRoute.Updatable);
        using ResourceServerProcess server = ResourceServerProcess.Start(staged.ServerDir, m_Temp.Combine("server"));

        RouteRun run = Launch("--route", "updatable", "--check-version-url", server.VersionUrl, "--dialog", "cancel");

        // Quitting by the dialog is a normal end, so the exit code is 0 here as well.
        Assert.True(run.Process.ExitCode == 0, run.ToString());
        Assert.Equal(
            ["ProcedureLaunch", "ProcedureCheckVersion", "ProcedureUpdateVersion", "ProcedureVerifyResources", "ProcedureCheckResources", "ProcedureUpdateResources"],
            run.Procedures);
        // The entry event being the last one shows that StartUpdateResources, which follows it in
        // a confirmed run, was not sent.
        Assert.Equal("ProcedureBase:ProcedureUpdateResources", run.DesignEvents[^1]);
        run.AssertLine("[Info] Shutdown framework (Quit)...");
        run.AssertNoLine("[Info] Start update resources...");
        Assert.Empty(run.LinesStartingWith("[Info] Game entry after"));
    }

    [Fact]
    public void Without_a_server_the_no_network_dialog_opens_and_its_quit_button_ends_the_run()
    {
        Staged.Require(LaunchRoute.Updatable);
        string url = $"http://127.0.0.1:{ClosedPort()}/version.txt";

        RouteRun run = Launch("--route", "updatable", "--check-version-url", url, "--dialog", "cancel");

        Assert.True(run.Process.ExitCode == 0, run.ToString());
        // The failed check leaves the launcher in ProcedureCheckVersion, where the dialog's cancel
        // answer ends the run.
        Assert.Equal(["ProcedureLaunch", "ProcedureCheckVersion"], run.Procedures);
        Assert.Equal(["ProcedureBase:ProcedureLaunch", "ProcedureBase:ProcedureCheckVersion", "CheckRemoteVersion:Begin", "CheckRemoteVersion:Failure"], run.DesignEvents);
        run.AssertLine($"[Info] [Debug] Checking version by url: {url} ...");
        // The error text comes from the network failure and can differ between systems, so the
        // pattern only demands that it is not empty.
        run.AssertLineMatching(@"\[Warning\] Check remote version failure, error message is '.+'\.");
        run.AssertLine("[Info] Shutdown framework (Quit)...");
        Assert.Empty(run.LinesStartingWith("[Info] Game entry after"));
    }

    /// <summary>
    /// Answers the download dialog with confirm and leaves the read-only folder at the launcher's
    /// default, the staged packaged one.
    /// </summary>
    private RouteRun LaunchUpdatable(ResourceServerProcess server) =>
        Launch("--route", "updatable", "--check-version-url", server.VersionUrl, "--dialog", "confirm");

    /// <summary>
    /// Fixes the folders and frame limits for every run, then appends the route's arguments. A
    /// second call in the same test reuses the persistent folder and thereby continues from the
    /// state the first one left.
    /// </summary>
    private RouteRun Launch(params string[] args) =>
        RouteRun.Launch(m_Temp.Combine("persistent"), m_Temp.Combine("logs"), ["--frames-after-entry", FramesAfterEntry, "--frames", FrameBound, .. args]);

    /// <summary>The common end of every route: the entry called once, the game's title shown, and no error on the way.</summary>
    private static void AssertEnteredTheGame(RouteRun run)
    {
        Assert.True(run.Process.ExitCode == 0, run.ToString());
        run.AssertLine("[Info] [Debug] Splash starting ...");
        // The time varies from run to run, so only its form is checked.
        run.AssertLineMatching(@"\[Info\] Game entry after \d+ ms");
        run.AssertLine("[Info] Game started.");
        run.AssertOrder("[Info] Analytics design event: ProcedureBase:ProcedureLoadHotUpdate:Initialized", "[Info] Game started.");
        // The game's dictionary, form and sound, all from group "Base", each awaited in turn.
        run.AssertOrder("[Info] Game started.", "[Info] Game dictionary read: Assets/Game/Dictionaries/Game.json, Game.Welcome is 'Welcome to the game'.");
        run.AssertOrder("[Info] Game dictionary read: Assets/Game/Dictionaries/Game.json, Game.Welcome is 'Welcome to the game'.",
            "[Info] Game form opened: Assets/Game/Forms/Welcome.template.json in group 'Normal' at depth 2, serial id 1.");
        // The serial and entity ids may vary and are matched as digits, while the length of 0.30 s
        // is fixed by the sound asset.
        run.AssertLineMatching(@"\[Info\] Game sound played: Assets/Game/Sounds/Chime\.wav in group 'Sound', serial id \d+, 0\.30 s, bound to entity \d+\.");
        Assert.Single(run.LinesStartingWith("[Info] Game entry after"));
        // Only errors are counted. Warnings pass, which the run with a damaged resource needs,
        // since its failed verification is logged as one.
        Assert.True(run.LinesStartingWith("[Error]").Length == 0,
            $"No error is logged (a refused metadata module can mean the staged outputs are older than the build: {StagedOutputs.StageCommand}).\n{run}");
    }

    /// <summary>Both module lists read, and the signed modules registered and loaded without a refusal.</summary>
    private static void AssertModulesLoaded(RouteRun run)
    {
        // Seeing the list's "loaded" line after the "Loading" line shows that the list was read,
        // and the last check that no module behind it failed.
        run.AssertOrder("[Info] [Debug] Loading metadata ...", "[Info] [Debug] Assets/GameMain/Dlls/Metadata/MetadataList.txt loaded");
        run.AssertOrder("[Info] [Debug] Loading hot update dlls ...", "[Info] [Debug] Assets/GameMain/Dlls/HotUpdate/HotUpdateList.txt loaded");
        Assert.Empty(run.LinesStartingWith("[Error] Failed to load"));
    }

    /// <summary>A port on 127.0.0.1 that nothing listens on (taken and released at once).</summary>
    private static int ClosedPort()
    {
        // Port 0 lets the system choose a free port. The number is known only after Start and has
        // to be read before Stop.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
