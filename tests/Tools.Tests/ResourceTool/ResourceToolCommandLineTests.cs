/*
 * Drives the tool through ResourceToolCommandLine.Run, passing arguments, writers and a terminal
 * flag in place of the real console, and checks exit codes, printed text and files. The fixture
 * supplies the assets and the layout, and each test case works in its own temp folder.
 */
using Framework.Resource.Format;
using ResourceTool;

namespace Tools.Tests.ResourceTool;

public sealed class ResourceToolCommandLineTests : IDisposable
{
    private readonly BuildFixture m_Fixture = new();

    public void Dispose()
    {
        m_Fixture.Dispose();
    }

    /// <summary>
    /// A complete and valid build command line; the application version 1.2.0 is what gives the
    /// packaged file its name version_1_2_0.txt.
    /// </summary>
    private string[] BuildArgs(string outDirectory) =>
    [
        "build", "--assets", m_Fixture.AssetsDirectory, "--layout", m_Fixture.LayoutFile, "--app-version", "1.2.0",
        "--internal-resource-version", "5", "--update-prefix", "http://127.0.0.1:1/", "--out", outDirectory,
    ];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BuildDrawsAProgressBarOnlyOnATerminal(bool terminal)
    {
        StringWriter output = new();
        StringWriter error = new();

        int code = ResourceToolCommandLine.Run(BuildArgs(m_Fixture.Out()), output, error, terminal);

        Assert.Equal(0, code);
        Assert.Equal(string.Empty, error.ToString());
        Assert.Contains("Built 5 resources (6 assets, 2 groups)", output.ToString());
        // The summary is printed either way, but the carriage returns and the count up to 5/5 must
        // appear just when the flag is true, so redirected output stays plain lines.
        Assert.Equal(terminal, output.ToString().Contains('\r'));
        Assert.Equal(terminal, output.ToString().Contains("] 5/5 "));
        Assert.True(File.Exists(Path.Combine(m_Fixture.Out(), "packaged", "version_1_2_0.txt")));
    }

    [Fact]
    public void SetPrefixCommandRewritesTheRemoteVersionFile()
    {
        // The set-prefix command edits an existing version.txt, so a build has to come first.
        Assert.Equal(0, ResourceToolCommandLine.Run(BuildArgs(m_Fixture.Out()), TextWriter.Null, TextWriter.Null, false));
        string server = Path.Combine(m_Fixture.Out(), "server");

        int code = ResourceToolCommandLine.Run(["set-prefix", "--server", server, "--update-prefix", "http://127.0.0.1:9999/"], TextWriter.Null, TextWriter.Null, false);

        Assert.Equal(0, code);
        Assert.Equal("http://127.0.0.1:9999/", VersionFile.Parse(File.ReadAllBytes(Path.Combine(server, "version.txt")), "v").UpdatePrefixUri);
    }

    [Fact]
    public void FailuresAndUsageErrorsHaveTheirOwnExitCodes()
    {
        StringWriter error = new();
        string missing = m_Fixture.Folder.Combine("missing-server");

        // Code 1 means that a well-formed command failed while running, here because the folder
        // has no version.txt. Code 2 means the command line itself is wrong: required options are
        // missing, or the command is unknown.
        Assert.Equal(1, ResourceToolCommandLine.Run(["set-prefix", "--server", missing, "--update-prefix", "http://127.0.0.1:1/"], TextWriter.Null, error, false));
        Assert.StartsWith("error: ", error.ToString());
        Assert.Contains("version.txt", error.ToString());
        Assert.Equal(2, ResourceToolCommandLine.Run(["build", "--assets", m_Fixture.AssetsDirectory], TextWriter.Null, TextWriter.Null, false));
        Assert.Equal(2, ResourceToolCommandLine.Run(["publish"], TextWriter.Null, TextWriter.Null, false));
    }
}
