/*
 * Runs the launcher headless with route options and checks that it refuses bad input with exit
 * code 2 and a usable message. The cases go from the option's own value, through staged files that
 * are absent, to a module list or module whose content is wrong. For the later stages a test
 * builds an artifacts folder in its temp folder and passes it with --artifacts, so the
 * repository's real staged outputs play no part.
 */
using Xunit;

namespace EndToEnd.Tests;

/// <summary>The route options' refusals, seen from outside the process: each bad value exits 2 with a message naming it.</summary>
public sealed class RouteOptionTests : IDisposable
{
    private readonly TempFolder m_Temp = new();

    public void Dispose() => m_Temp.Dispose();

    /// <summary>
    /// The split arguments are placed last on the command line, so the bare --route really has no
    /// value after it. The two addresses fail for different reasons: ftp is absolute but has the
    /// wrong scheme, version.txt is relative. For --frames-after-entry, -1 is the first value below
    /// the allowed minimum of 0.
    /// </summary>
    [Theory]
    [InlineData("--route nowhere", "--route: 'nowhere' is not a route; use one of: editor, package, updatable.")]
    [InlineData("--route", "--route")]
    [InlineData("--dialog maybe", "--dialog: 'maybe' is not a dialog answer; use one of: confirm, cancel.")]
    [InlineData("--check-version-url ftp://127.0.0.1/version.txt", "--check-version-url needs an absolute http, https or file address, not 'ftp://127.0.0.1/version.txt'.")]
    [InlineData("--check-version-url version.txt", "--check-version-url needs an absolute http, https or file address, not 'version.txt'.")]
    [InlineData("--frames-after-entry -1", "--frames-after-entry needs a whole number of at least 0, not '-1'.")]
    public void A_bad_route_option_exits_2_with_a_message_naming_it(string args, string expected)
    {
        LauncherRun run = LauncherProcess.Run(["--headless", "--persistent-dir", m_Temp.Combine("persistent"), .. args.Split(' ')]);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(expected, run.StandardError);
    }

    [Theory]
    [InlineData("editor", "Assets/GameMain/Dlls/HotUpdate/HotUpdateList.txt")]
    [InlineData("package", "package.dat")]
    [InlineData("updatable", "readonly.dat")]
    public void A_route_without_its_staged_outputs_exits_2_naming_the_staging_command(string route, string missingFile)
    {
        // The folders are created but left empty, so the message has to name the missing file.
        string artifacts = m_Temp.Combine("artifacts");
        Directory.CreateDirectory(Path.Combine(artifacts, "assets"));
        Directory.CreateDirectory(Path.Combine(artifacts, "resources", "package"));
        Directory.CreateDirectory(Path.Combine(artifacts, "resources", "packaged"));

        LauncherRun run = LauncherProcess.Run(["--headless", "--frames", "1", "--route", route, "--artifacts", artifacts,
            "--persistent-dir", m_Temp.Combine("persistent")]);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(missingFile, run.StandardError);
        Assert.Contains("run ./scripts/stage.sh first", run.StandardError);
        Assert.DoesNotContain("First frame", run.StandardOutput);
    }

    /// <summary>
    /// The cases cover a name with a path in it, a null entry, a null document, an object in place
    /// of an array, and a well-formed name whose module file does not exist.
    /// </summary>
    [Theory]
    [InlineData("[\"../Escape\"]", "names a module '../Escape' that is not a plain file name")]
    [InlineData("[null]", "names a module 'null' that is not a plain file name")]
    [InlineData("null", "is not a JSON array of names: it holds null")]
    [InlineData("{ \"Game.HotUpdate\": 1 }", "is not a JSON array of names")]
    [InlineData("[\"Missing\"]", "Cannot read the game-logic module")]
    public void The_editor_route_refuses_a_bad_module_list_before_the_scene_is_built(string list, string expected)
    {
        string artifacts = m_Temp.Combine("artifacts");
        m_Temp.Write("artifacts/assets/Assets/GameMain/Dlls/HotUpdate/HotUpdateList.txt", list);
        // This is where ../Escape leads from the HotUpdate folder once .bytes is added. Because
        // the file exists, the first case can pass only if the name itself is refused, not because
        // a read failed.
        m_Temp.Write("artifacts/assets/Assets/GameMain/Dlls/Escape.bytes", "not a module");

        LauncherRun run = LauncherProcess.Run(["--headless", "--frames", "1", "--route", "editor", "--artifacts", artifacts,
            "--persistent-dir", m_Temp.Combine("persistent")]);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(expected, run.StandardError);
    }

    [Fact]
    public void The_editor_route_refuses_a_module_that_is_no_code_module()
    {
        string artifacts = m_Temp.Combine("artifacts");
        // The list is valid and the file it names is present, which leaves the module's content as
        // the only thing to refuse.
        m_Temp.Write("artifacts/assets/Assets/GameMain/Dlls/HotUpdate/HotUpdateList.txt", "[\"Game.HotUpdate\"]");
        m_Temp.Write("artifacts/assets/Assets/GameMain/Dlls/HotUpdate/Game.HotUpdate.bytes", "not a module");

        LauncherRun run = LauncherProcess.Run(["--headless", "--frames", "1", "--route", "editor", "--artifacts", artifacts,
            "--persistent-dir", m_Temp.Combine("persistent")]);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("Game.HotUpdate.bytes is not a code module", run.StandardError);
    }

    [Fact]
    public void Help_lists_the_route_options()
    {
        LauncherRun run = LauncherProcess.Run(["--help"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        // The accepted values of --route and --dialog are matched as literal text, so adding a
        // route or an answer to the help means updating this list.
        foreach (string option in new[] { "--route", "editor|package|updatable", "--artifacts", "--check-version-url", "--dialog", "confirm|cancel", "--frames-after-entry" })
        {
            Assert.Contains(option, run.StandardOutput);
        }
    }
}
