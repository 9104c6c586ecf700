/*
 * Connects the command line to the staging run and turns its outcome into text and an exit code.
 * Create declares the options and attaches an action; nothing is staged until that action is
 * invoked, when it fills a StageOptions from the parsed values, runs SampleStager.Stage and
 * reports from the StageResult. WriteSigning stands apart from that path: it reports from a
 * ModuleManifestStep that the caller has already passed through a build.
 */
using System.CommandLine;
using ResourceTool.Signing;

namespace ResourceTool.Staging;

/// <summary>The tool's "stage" command: stages the sample game logic and packs it (see <see cref="SampleStager"/>).</summary>
public static class StagingCommand
{
    /// <summary>Makes the command, writing its report to <paramref name="output"/> and its errors ("error: ...") to <paramref name="error"/>.</summary>
    public static Command Create(TextWriter output, TextWriter error)
    {
        // Only the optional properties of this instance are read, by the default factories below,
        // so StageOptions stays the single source of defaults. The empty strings merely satisfy
        // its required members and never reach Stage, which gets its four paths from the parsed,
        // required options.
        var defaults = new StageOptions { SampleDirectory = string.Empty, SampleBinaryDirectory = string.Empty, AssetsDirectory = string.Empty, OutputDirectory = string.Empty };
        Option<string> sample = new("--sample") { Description = "The sample's folder (its Assets/ and layout.json).", Required = true };
        Option<string> binaries = new("--sample-bin") { Description = "The sample's build output folder (its module image and the client assemblies).", Required = true };
        Option<string> assets = new("--assets") { Description = "The staged asset folder, replaced whole.", Required = true };
        Option<string> outDir = new("--out") { Description = "The resource output folder (package/, packaged/, server/, report.json).", Required = true };
        Option<string> module = new("--module") { Description = "The game-logic module's assembly name.", DefaultValueFactory = _ => defaults.ModuleName };
        Option<string> appVersion = new("--app-version") { Description = "The application version.", DefaultValueFactory = _ => defaults.ApplicationVersion };
        Option<int> resourceVersion = new("--internal-resource-version") { Description = "The internal resource version.", DefaultValueFactory = _ => defaults.InternalResourceVersion };
        Option<int> gameVersion = new("--internal-game-version") { Description = "The internal game version.", DefaultValueFactory = _ => defaults.InternalGameVersion };
        Option<string> updatePrefix = new("--update-prefix") { Description = "The update prefix of the remote version file.", DefaultValueFactory = _ => defaults.UpdatePrefix };
        Option<string> keys = new("--keys") { Description = "The local module signing key folder, used when RESOURCE_SIGNING_KEY_FILE is unset.", DefaultValueFactory = _ => defaults.KeyFolder };

        Command stage = new("stage", "Stages the sample game logic (its assets, module image, metadata copies and module lists) and packs it into resources with signed modules.")
        {
            sample, binaries, assets, outDir, module, appVersion, resourceVersion, gameVersion, updatePrefix, keys,
        };
        // The value the action returns is the command's exit code: 0 after a complete run, 1 after
        // a reported failure.
        stage.SetAction(parse =>
        {
            try
            {
                // Staging and the resource build both finish inside this call, before the first
                // report line, so a failure in either leaves only the error line and no partial
                // report.
                StageResult result = SampleStager.Stage(new StageOptions
                {
                    SampleDirectory = parse.GetRequiredValue(sample),
                    SampleBinaryDirectory = parse.GetRequiredValue(binaries),
                    AssetsDirectory = parse.GetRequiredValue(assets),
                    OutputDirectory = parse.GetRequiredValue(outDir),
                    ModuleName = parse.GetValue(module)!,
                    ApplicationVersion = parse.GetValue(appVersion)!,
                    InternalResourceVersion = parse.GetValue(resourceVersion),
                    InternalGameVersion = parse.GetValue(gameVersion),
                    UpdatePrefix = parse.GetValue(updatePrefix)!,
                    KeyFolder = parse.GetValue(keys)!,
                });
                output.WriteLine($"Staged '{result.AssetsDirectory}': game-logic modules [{string.Join(", ", result.HotUpdateModules)}], metadata modules [{string.Join(", ", result.MetadataModules)}].");
                output.WriteLine($"Built {result.Build.Resources.Count} resources into '{result.Build.OutputDirectory}' (package/, packaged/, server/).");
                if (result.KeySource is not null)
                {
                    // The sum works because Stage copies one image per listed name: one game-logic
                    // module with three metadata assemblies gives 4.
                    output.WriteLine($"Signed {result.HotUpdateModules.Count + result.MetadataModules.Count} modules with the key from {result.KeySource}.");
                }
                return 0;
            }
            catch (Exception exception) when (exception is ResourceBuildException or IOException or UnauthorizedAccessException)
            {
                // Stage words its ResourceBuildException messages for the user, so the message is
                // printed without a stack trace. Exception types outside the filter leave this
                // handler unreported.
                error.WriteLine("error: " + exception.Message);
                return 1;
            }
        });
        return stage;
    }

    /// <summary>Reports what a build's signing step signed, if anything.</summary>
    public static void WriteSigning(TextWriter output, ModuleManifestStep signing)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(signing);
        // Call this after a successful build. The step clears KeySource at the start of AddAssets
        // and leaves it null when there are no module images, so nothing is printed then; it sets
        // KeySource before SignedModules and ManifestResource, which are filled only once both
        // assets are added.
        if (signing.KeySource is not null)
        {
            output.WriteLine($"Signed {signing.SignedModules.Count} modules into '{ModuleManifestStep.ManifestAssetName}' (resource '{signing.ManifestResource}') with the key from {signing.KeySource}.");
        }
    }
}
