/*
 * Starts the built launcher as a child process with different command lines and judges it by its
 * exit code, standard output and standard error. The codes checked are 0 for a finished run, 2 for
 * a rejected option, content folder or scene, 3 for a display that cannot be opened and 4 for a
 * persistent folder already in use. Cases that go through Launch get a persistent folder inside
 * m_Temp; the others call LauncherProcess.Run with just the arguments they list. xUnit builds a
 * new instance for each case, so cases do not share m_Temp.
 */
using Xunit;

namespace EndToEnd.Tests;

/// <summary>The launcher's options, exit codes and messages, seen from outside the process.</summary>
public sealed class LauncherCommandLineTests : IDisposable
{
    /// <summary>
    /// Compared with the whole trimmed standard error, so one extra line printed by the launcher
    /// fails the test as surely as a changed word.
    /// </summary>
    private const string NoDisplay = "No display: set DISPLAY, run under xvfb-run, or pass --headless";
    private readonly TempFolder m_Temp = new();

    public void Dispose() => m_Temp.Dispose();

    [Fact]
    public void Headless_runs_the_frames_asked_for_and_exits_0()
    {
        string log = m_Temp.Combine("logs/launcher.log");

        // The platform goes in as lower-case android and must come back as Android, so the name
        // has to be matched without regard to case. Launch adds the persistent folder that the
        // expected line ends with.
        LauncherRun run = Launch("--headless", "--frames", "5", "--log", log, "--platform", "android", "--language", "Japanese",
            "--reachability", "Unreachable", "--app-version", "9.8.7", "--read-only-dir", m_Temp.Combine("ro"), "--data-dir", m_Temp.Path);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Matches(@"First frame after \d+ ms", run.StandardOutput);
        Assert.Contains($"platform Android, language Japanese, reachability Unreachable, version 9.8.7; data {m_Temp.Path}, "
            + $"read-only {m_Temp.Combine("ro")}, persistent {m_Temp.Combine("persistent")}", run.StandardOutput);
        Assert.Matches(@"\[Info\] First frame after \d+ ms", File.ReadAllText(log));
        Assert.True(Directory.Exists(m_Temp.Combine("persistent")), "the persistent folder is created");
    }

    /// <summary>
    /// Each string is split at its spaces, so no argument here can contain one. Launch appends
    /// --persistent-dir, so the bare --frames is followed by that option instead of a number, and
    /// the message must still name --frames. The value 11 is there because Enum.TryParse accepts
    /// numbers as well as names. README.md is found relative to the repository root, the child's
    /// working directory.
    /// </summary>
    [Theory]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames ten", "'ten'")]
    [InlineData("--frames", "--frames")]
    [InlineData("--no-such-option", "--no-such-option")]
    [InlineData("--platform Nintendo", "'Nintendo' is not a RunningPlatform")]
    [InlineData("--platform 11", "'11' is not a RunningPlatform")]
    [InlineData("--language Klingon", "'Klingon' is not a SystemLanguage")]
    [InlineData("--reachability Sometimes", "'Sometimes' is not a NetworkReachability")]
    [InlineData("--screenshot shot.png", "--screenshot needs a window")]
    [InlineData("--data-dir README.md", "--data-dir README.md: that is a file")]
    [InlineData("--log /proc/no-such-process/launcher.log", "Cannot open the log file")]
    public void A_bad_option_exits_2_with_a_message_naming_it(string args, string expected)
    {
        // Headless throughout, so the failure can only come from the option itself.
        LauncherRun run = Launch(["--headless", .. args.Split(' ')]);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(expected, run.StandardError);
        Assert.DoesNotContain("First frame", run.StandardOutput);
    }

    [Fact]
    public void A_missing_launcher_scene_exits_2_naming_the_file()
    {
        // The content folder exists but holds nothing, so the run has to fail on the scene file
        // and not on the folder.
        string empty = m_Temp.Combine("content");
        Directory.CreateDirectory(empty);

        LauncherRun run = LauncherProcess.Run(["--headless", "--frames", "1", "--content", empty]);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(Path.Combine(empty, "Assets", "Launcher", "Launcher.scene.json"), run.StandardError);
    }

    [Fact]
    public void A_missing_content_folder_exits_2_naming_it()
    {
        string missing = m_Temp.Combine("nowhere");

        LauncherRun run = LauncherProcess.Run(["--headless", "--frames", "1", "--content", missing]);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(missing, run.StandardError);
    }

    /// <summary>
    /// The first scene is cut off in mid-object and the second names an unknown component type. The
    /// rest are valid JSON with a value that is refused, and the message must give the object, the
    /// field as Type.field and the reason. Where the missing procedure stands in both the available
    /// list and the entrance field, the list's error is expected, so the list has to be checked
    /// first.
    /// </summary>
    [Theory]
    [InlineData("{ \"objects\": [ { \"name\": \"Broken\" ", "not valid JSON")]
    [InlineData("{ \"objects\": [ { \"name\": \"Root\", \"components\": [ { \"type\": \"No.Such.Component\" } ] } ] }", "No.Such.Component")]
    [InlineData(
        "{ \"objects\": [ { \"name\": \"GF\", \"components\": [ { \"type\": \"Client.Shell.GF\" } ] }, { \"name\": \"Framework\", \"components\": [ { \"type\": \"Framework.Procedure.ProcedureComponent\", \"fields\": { \"m_AvailableProcedureTypeNames\": [ \"Client.Launch.ProcedureSplash\" ], \"m_EntranceProcedureTypeName\": \"Client.Launch.NoSuchProcedure\" } } ] } ] }",
        "object 'Framework', field 'ProcedureComponent.m_EntranceProcedureTypeName': Entrance procedure 'Client.Launch.NoSuchProcedure' is not among the available procedures.")]
    [InlineData(
        "{ \"objects\": [ { \"name\": \"Framework\", \"components\": [ { \"type\": \"Framework.Procedure.ProcedureComponent\", \"fields\": { \"m_AvailableProcedureTypeNames\": [ \"Client.Launch.NoSuchProcedure\" ], \"m_EntranceProcedureTypeName\": \"Client.Launch.NoSuchProcedure\" } } ] } ] }",
        "object 'Framework', field 'ProcedureComponent.m_AvailableProcedureTypeNames': Can not find procedure type 'Client.Launch.NoSuchProcedure'.")]
    [InlineData(
        "{ \"objects\": [ { \"name\": \"Framework\", \"components\": [ { \"type\": \"Framework.BaseComponent\", \"fields\": { \"m_JsonHelperTypeName\": \"Client.Shell.NoSuchJsonHelper\" } } ] } ] }",
        "object 'Framework', field 'BaseComponent.m_JsonHelperTypeName': Can not find helper type 'Client.Shell.NoSuchJsonHelper'.")]
    [InlineData(
        "{ \"objects\": [ { \"name\": \"Framework\", \"components\": [ { \"type\": \"Framework.WebRequest.WebRequestComponent\", \"fields\": { \"m_WebRequestAgentCount\": -1 } } ] } ] }",
        "object 'Framework', field 'WebRequestComponent.m_WebRequestAgentCount': Web request agent count -1 is invalid: it must not be negative.")]
    [InlineData(
        "{ \"objects\": [ { \"name\": \"Framework\", \"components\": [ { \"type\": \"Framework.Download.DownloadComponent\", \"fields\": { \"m_DownloadAgentCount\": -2 } } ] } ] }",
        "object 'Framework', field 'DownloadComponent.m_DownloadAgentCount': Download agent count -2 is invalid: it must not be negative.")]
    [InlineData(
        "{ \"objects\": [ { \"name\": \"Framework\", \"components\": [ { \"type\": \"Framework.Sound.SoundComponent\", \"fields\": { \"m_SoundGroups\": [ { \"name\": \"Music\", \"agentHelperCount\": -1 } ] } } ] } ] }",
        "object 'Framework', field 'SoundComponent.m_SoundGroups': Sound agent count -1 of sound group 'Music' is invalid: it must not be negative.")]
    public void A_malformed_launcher_scene_exits_2_naming_the_file_and_the_fault(string scene, string expected)
    {
        // The path below content must match the one the launcher looks for under --content, or the
        // run would fail as a missing scene instead.
        m_Temp.Write("content/Assets/Launcher/Launcher.scene.json", scene);

        LauncherRun run = Launch("--headless", "--frames", "1", "--content", m_Temp.Combine("content"));

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("Assets/Launcher/Launcher.scene.json", run.StandardError);
        Assert.Contains(expected, run.StandardError);
    }

    [Fact]
    public void Without_a_display_or_headless_it_exits_3_and_says_so()
    {
        // A null value removes the variable from the child's environment. Both must go, or a
        // desktop session on the test machine could supply a display and the window would open.
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

        LauncherRun run = LauncherProcess.Run(["--frames", "1"], noDisplay);

        Assert.True(run.ExitCode == 3, run.ToString());
        Assert.Equal(NoDisplay, run.StandardError.Trim());
    }

    [Fact]
    public void A_display_that_does_not_answer_exits_3_naming_it_instead_of_crashing()
    {
        // DISPLAY is set this time, so the launcher has a display to try; removing WAYLAND_DISPLAY
        // keeps it from using a Wayland session instead.
        var deadDisplay = new Dictionary<string, string?> { ["DISPLAY"] = ":4711", ["WAYLAND_DISPLAY"] = null };

        LauncherRun run = LauncherProcess.Run(["--frames", "1"], deadDisplay);

        Assert.True(run.ExitCode == 3, run.ToString());
        Assert.Contains("Cannot open the display ':4711'", run.StandardError);
    }

    [Fact]
    public void A_second_launcher_on_a_taken_persistent_folder_exits_4_in_one_line_and_a_killed_one_frees_the_folder()
    {
        // The same path that Launch passes, so the second and third runs compete for this folder.
        // The huge frame count keeps the first launcher alive while the second runs.
        string persistent = m_Temp.Combine("persistent");
        using BackgroundLauncher first = LauncherProcess.Start(["--headless", "--frames", "1000000", "--persistent-dir", persistent]);
        // Without this wait the second launcher could reach the folder first and run normally.
        first.WaitForOutput("First frame after", TimeSpan.FromSeconds(60));

        LauncherRun second = Launch("--headless", "--frames", "1");

        Assert.True(second.ExitCode == 4, second.ToString());
        // Blank lines are dropped before counting, so the closing newline does not matter, while a
        // stack trace or a second message fails Assert.Single.
        string line = Assert.Single(second.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith($"The persistent folder {persistent} is in use: ", line);
        Assert.DoesNotContain("First frame", second.StandardOutput);
        Assert.False(first.HasExited, first.Output);

        // A crash (killed at once) must not leave the folder taken for ever: the system drops the lock with the process.
        first.Kill();
        LauncherRun third = Launch("--headless", "--frames", "5");

        Assert.True(third.ExitCode == 0, third.ToString());
        Assert.Matches(@"First frame after \d+ ms", third.StandardOutput);
    }

    [Fact]
    public void Help_lists_the_options_and_exits_0()
    {
        LauncherRun run = LauncherProcess.Run(["--help"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        // Dropping one of these options from the help fails here, but a new option goes unnoticed
        // until it is added to this array.
        foreach (string option in new[] { "--headless", "--frames", "--screenshot", "--read-only-dir", "--persistent-dir", "--data-dir",
                     "--platform", "--language", "--reachability", "--app-version", "--log", "--content" })
        {
            Assert.Contains(option, run.StandardOutput);
        }
    }

    /// <summary>Runs the launcher on the repository's own content, with a persistent folder inside the temp folder.</summary>
    private LauncherRun Launch(params string[] args) =>
        LauncherProcess.Run([.. args, "--persistent-dir", m_Temp.Combine("persistent")]);
}
