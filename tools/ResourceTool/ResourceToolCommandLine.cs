/*
 * Turns command-line arguments into calls on ResourceBuilder and its results into console text and
 * an exit code. Run declares the options and commands, then parses and invokes. The build and
 * set-prefix actions do their work inside Guard, which turns expected failures into an error line
 * and code 1. Run itself overrides the code with 2 when parsing fails. The option objects double
 * as lookup keys: an action reads a value through the same instance that was added to its command.
 */
using System.CommandLine;
using System.Globalization;
using Framework.Resource.Format;
using ResourceTool.Signing;
using ResourceTool.Staging;

namespace ResourceTool;

/// <summary>The tool's command line: "build" and "set-prefix".</summary>
public static class ResourceToolCommandLine
{
    /// <summary>Parses and runs <paramref name="args"/>, writing to the given writers; returns the exit code (0 success, 1 failure, 2 usage).</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, bool outputIsTerminal)
    {
        ArgumentNullException.ThrowIfNull(args);
        Option<string> assets = new("--assets") { Description = "The asset folder; asset names are paths relative to it, such as Assets/Game/Title.png.", Required = true };
        Option<string> layout = new("--layout") { Description = "The layout file (JSON).", Required = true };
        Option<string> appVersion = new("--app-version") { Description = "The application version, such as 1.2.0.", Required = true };
        Option<int> internalResourceVersion = new("--internal-resource-version") { Description = "The internal resource version.", Required = true };
        Option<int> internalGameVersion = new("--internal-game-version") { Description = "The internal game version written into the version files.", DefaultValueFactory = _ => 0 };
        Option<string> updatePrefix = new("--update-prefix") { Description = "The http, https or file URI that will serve the server folder.", Required = true };
        Option<string> outDir = new("--out") { Description = "The output folder; its package/, packaged/, server/ and report.json are replaced.", Required = true };
        // The default factory supplies a value when the option is absent, which is what lets the
        // build action read it with a null-forgiving operator.
        Option<string> keys = new("--keys") { Description = "The local module signing key folder, used when RESOURCE_SIGNING_KEY_FILE is unset.", DefaultValueFactory = _ => "artifacts/keys" };

        Command build = new("build", "Packs assets into resources and writes the package, packaged and server outputs and a report.")
        {
            assets, layout, appVersion, internalResourceVersion, internalGameVersion, updatePrefix, outDir, keys,
        };
        // The lambda runs only on Invoke, and only for a command line that parsed, so required
        // options have values by then.
        build.SetAction(parse => Guard(error, () =>
        {
            using ConsoleProgressBar? bar = outputIsTerminal ? new ConsoleProgressBar(output) : null;
            // Held in a local because one instance serves twice: the build runs it as a step,
            // first to add assets and later to write outputs, and WriteSigning reads it
            // afterwards.
            var signing = new ModuleManifestStep(parse.GetValue(keys)!);
            ResourceBuildResult result = ResourceBuilder.Build(new ResourceBuildOptions
            {
                AssetsDirectory = parse.GetRequiredValue(assets),
                LayoutFile = parse.GetRequiredValue(layout),
                ApplicationVersion = parse.GetRequiredValue(appVersion),
                InternalResourceVersion = parse.GetValue(internalResourceVersion),
                InternalGameVersion = parse.GetValue(internalGameVersion),
                UpdatePrefix = parse.GetRequiredValue(updatePrefix),
                OutputDirectory = parse.GetRequiredValue(outDir),
                Progress = bar,
                Steps = [signing],
            });
            // Ends the bar before the summary goes to the same writer. The using declaration still
            // covers a failed build, disposing the bar before Guard prints the error; after a
            // success it disposes a second time, so Dispose must tolerate repeats.
            bar?.Dispose();
            ResourceChecksums list = result.VersionListChecksums;
            // The invariant culture keeps the numbers, including any minus sign, the same whatever
            // the machine's regional settings.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Built {result.Resources.Count} resources ({result.VersionList.Assets.Count} assets, {result.VersionList.Groups.Count} groups) into '{result.OutputDirectory}'."));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Version list {result.VersionListFileName}: length {list.Length}, hash code {list.HashCode}, compressed length {list.CompressedLength}, compressed hash code {list.CompressedHashCode}."));
            StagingCommand.WriteSigning(output, signing);
        }));

        Option<string> server = new("--server") { Description = "The server output folder whose version.txt is rewritten.", Required = true };
        // Shares its name with the build option but is a separate object, belonging to set-prefix
        // alone; reading the other one here would miss the value.
        Option<string> newPrefix = new("--update-prefix") { Description = "The new update prefix (http, https or file URI).", Required = true };
        Command setPrefix = new("set-prefix", "Rewrites only the remote version file's update prefix.") { server, newPrefix };
        setPrefix.SetAction(parse => Guard(error, () =>
        {
            string serverDirectory = parse.GetRequiredValue(server);
            // The prefix is validated before the version file is read, so a bad URI fails with the
            // file untouched.
            VersionFile file = ResourceBuilder.SetUpdatePrefix(serverDirectory, parse.GetRequiredValue(newPrefix));
            output.WriteLine($"Update prefix of '{Path.Combine(serverDirectory, ResourceFileNames.RemoteVersionFileName)}' is now '{file.UpdatePrefixUri}'.");
        }));

        RootCommand root = new("Builds resources, version lists and version files for the client.") { build, setPrefix, StagingCommand.Create(output, error) };
        ParseResult result = root.Parse(args);
        // With the default handler off, exceptions that Guard does not catch leave Run and reach
        // its caller.
        int code = result.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
        // Parse errors take precedence over the invocation's own code: build without --layout
        // prints the error, never starts the action and returns 2.
        return result.Errors.Count > 0 ? 2 : code;
    }

    /// <summary>
    /// Runs a command body and returns 0, or 1 after printing the message of a build or file access
    /// failure. Other exception types pass through, keeping their stack trace.
    /// </summary>
    private static int Guard(TextWriter error, Action action)
    {
        try
        {
            action();
            return 0;
        }
        catch (Exception exception) when (exception is ResourceBuildException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine("error: " + exception.Message);
            return 1;
        }
    }
}
