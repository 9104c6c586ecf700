/*
 * Defines the launcher's command line and turns arguments into a LauncherOptions. Each option is a
 * property whose object is registered on the root command and later serves as the key by which
 * Read fetches its value. Parsers report bad text by adding an error to the result, and Parse
 * prints the collected errors before giving up. Only the text is checked here; whether a folder or
 * file exists is left to LauncherApp and the route code. Parse returns null whenever the program
 * should exit without starting a run.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using Engine;

namespace Launcher;

/// <summary>
/// The launcher's options and their parsing. To add an option: declare it here, add it to the root command in the
/// constructor, carry its value in <see cref="LauncherOptions"/> through <see cref="Read"/>, and list it in
/// docs/command-line.md.
/// </summary>
public sealed class LauncherCommandLine
{
    /// <summary>
    /// Property initialisers run before this body, so the option objects already exist when they
    /// are added to the command.
    /// </summary>
    public LauncherCommandLine()
    {
        // An option missing from this list is not recognised on the command line, even when its
        // property and its line in Read exist.
        Command = new RootCommand("Runs the client's launcher scene in a window, or headless.")
        {
            Headless, Frames, Screenshot, ReadOnlyDir, PersistentDir, DataDir, Platform, Language, Reachability,
            AppVersion, Log, Content, Route, Artifacts, CheckVersionUrl, Dialog, FramesAfterEntry, FrameRate,
        };
        // A rule about two options fits in neither one's own parser, so it is checked on the whole
        // command. Its error joins those of the parsers, and Parse then ends with BadInput.
        Command.Validators.Add(result =>
        {
            if (result.GetValue(Headless) && result.GetValue(Screenshot) is not null)
            {
                result.AddError("--screenshot needs a window; it cannot be combined with --headless.");
            }
        });
    }

    public RootCommand Command { get; }

    public Option<bool> Headless { get; } = new("--headless") { Description = "Run without a window, with null devices." };

    public Option<int?> Frames { get; } = new("--frames")
    {
        Description = "Stop after N frames (default: run until quit or until the window closes).",
        HelpName = "N",
        CustomParser = ParseFrameCount,
    };

    public Option<string?> Screenshot { get; } = PathOption("--screenshot", "FILE", "Write a PNG of the last frame to FILE (window only).");

    public Option<string?> ReadOnlyDir { get; } = PathOption("--read-only-dir", "DIR", "Packaged read-only data folder.");

    public Option<string?> PersistentDir { get; } = PathOption("--persistent-dir", "DIR", "Writable folder that survives restarts (created if missing).");

    public Option<string?> DataDir { get; } = PathOption("--data-dir", "DIR", "The program's own data folder.");

    public Option<RunningPlatform?> Platform { get; } = EnumOption<RunningPlatform>("--platform", "The running platform to report.");

    public Option<SystemLanguage?> Language { get; } = EnumOption<SystemLanguage>("--language", "The system language to report, such as English or ChineseSimplified.", listNames: false);

    public Option<NetworkReachability?> Reachability { get; } = EnumOption<NetworkReachability>("--reachability", "The network reachability to report.");

    /// <summary>
    /// Taken as free text: a value that is not blank is accepted, and its form as a version is not
    /// checked.
    /// </summary>
    public Option<string?> AppVersion { get; } = new("--app-version")
    {
        Description = "The application version to report.",
        HelpName = "TEXT",
        CustomParser = result => NonEmpty(result, "--app-version"),
    };

    public Option<string?> Log { get; } = PathOption("--log", "FILE", "Also append the engine log to FILE.");

    public Option<string?> Content { get; } = PathOption("--content", "DIR", "The asset root holding Assets/... (default: the content folder next to the program).");

    public Option<LaunchRoute?> Route { get; } = LowerCaseEnumOption<LaunchRoute>("--route", "route",
        "Take this route for the run instead of the scene's resource settings, on the staged outputs under --artifacts.");

    public Option<string?> Artifacts { get; } = PathOption("--artifacts", "DIR",
        "The folder holding the staged outputs the routes read, assets/ and resources/ (default: artifacts in the current folder).");

    public Option<string?> CheckVersionUrl { get; } = new("--check-version-url")
    {
        Description = "Fetch the remote version file from URL (http, https or file) instead of the build information's address.",
        HelpName = "URL",
        CustomParser = ParseCheckVersionUrl,
    };

    public Option<DialogAnswer?> Dialog { get; } = LowerCaseEnumOption<DialogAnswer>("--dialog", "dialog answer",
        "Answer every native dialog of the run by pressing this button.");

    /// <summary>
    /// Zero is not the same as leaving the option out: null keeps the host's default rate, while 0
    /// is passed on to the host.
    /// </summary>
    public Option<int?> FrameRate { get; } = new("--frame-rate")
    {
        Description = "Cap the frame loop at N frames per second; 0 runs uncapped (default: 60).",
        HelpName = "N",
        CustomParser = result => ParseCount(result, "--frame-rate", minimum: 0),
    };

    /// <summary>
    /// Zero is allowed here, unlike for --frames. Giving the option also makes a HotUpdateComponent
    /// in the scene mandatory, which LauncherApp checks once the scene is loaded.
    /// </summary>
    public Option<int?> FramesAfterEntry { get; } = new("--frames-after-entry")
    {
        Description = "Stop N frames after the first call of the game logic's entry point.",
        HelpName = "N",
        CustomParser = result => ParseCount(result, "--frames-after-entry", minimum: 0),
    };

    /// <summary>
    /// Parses <paramref name="args"/>. Returns the options to run with, or null when the run ends here: help or version
    /// was printed (exit code 0), or the command line is bad (its errors go to <paramref name="error"/>, exit code 2).
    /// </summary>
    public LauncherOptions? Parse(IReadOnlyList<string> args, TextWriter error, out int exitCode)
    {
        ParseResult result = Command.Parse(args);
        // Errors are handled before any action, so a bad command line ends with BadInput and
        // nothing is invoked.
        if (result.Errors.Count > 0)
        {
            foreach (ParseError parseError in result.Errors)
            {
                error.WriteLine(parseError.Message);
            }
            error.WriteLine("Run with --help to see the options.");
            exitCode = ExitCode.BadInput;
            return null;
        }
        // The root command has no action of its own: an action here is --help or --version.
        if (result.Action is not null)
        {
            exitCode = result.Invoke();
            return null;
        }
        // The caller uses the exit code only when null is returned; with options in hand, the code
        // comes from LauncherApp.Run.
        exitCode = ExitCode.Success;
        return Read(result);
    }

    /// <summary>
    /// In each line the left name is a LauncherOptions property and the right one is this class's
    /// option object. An absent option gives null, or false for Headless, and is passed on as such.
    /// The content and artifacts folders need their fallback because assigning null would overwrite
    /// the default that LauncherOptions sets itself.
    /// </summary>
    private LauncherOptions Read(ParseResult result) => new()
    {
        Headless = result.GetValue(Headless),
        Frames = result.GetValue(Frames),
        Screenshot = result.GetValue(Screenshot),
        ReadOnlyDir = result.GetValue(ReadOnlyDir),
        PersistentDir = result.GetValue(PersistentDir),
        DataDir = result.GetValue(DataDir),
        Platform = result.GetValue(Platform),
        Language = result.GetValue(Language),
        Reachability = result.GetValue(Reachability),
        AppVersion = result.GetValue(AppVersion),
        LogFile = result.GetValue(Log),
        ContentDir = result.GetValue(Content) ?? LauncherOptions.DefaultContentDir,
        Route = result.GetValue(Route),
        ArtifactsDir = result.GetValue(Artifacts) ?? LauncherOptions.DefaultArtifactsDir,
        CheckVersionUrl = result.GetValue(CheckVersionUrl),
        Dialog = result.GetValue(Dialog),
        FramesAfterEntry = result.GetValue(FramesAfterEntry),
        FrameRate = result.GetValue(FrameRate),
    };

    /// <summary>
    /// The minimum of 1 keeps 0 free: LauncherApp passes 0 to the host when no frame count was
    /// given.
    /// </summary>
    private static int? ParseFrameCount(ArgumentResult result) => ParseCount(result, "--frames", minimum: 1);

    private static int? ParseCount(ArgumentResult result, string name, int minimum)
    {
        // A missing token reads as empty text, which is no number and so ends in the same error.
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // NumberStyles.None admits digits alone, so '-1', '+5' and '1,000' fail, and so does
        // 2147483648, which overflows an int. The minimum is tested after parsing: 0 fails for
        // --frames, as 0 >= 1 is false, and passes for --frame-rate, as 0 >= 0 is true.
        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int count) && count >= minimum)
        {
            return count;
        }
        result.AddError($"{name} needs a whole number of at least {minimum}, not '{text}'.");
        // This null never reaches the options: the error just added makes Parse stop before Read.
        return null;
    }

    /// <summary>An absolute http, https or file address: what the version check's web request can fetch.</summary>
    private static string? ParseCheckVersionUrl(ArgumentResult result)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // The parsed address is dropped; only success matters here, and the text goes on exactly
        // as typed.
        if (Engine.Http.HttpTransport.TryParseAbsolute(text, allowFile: true, out _))
        {
            return text;
        }
        result.AddError($"--check-version-url needs an absolute http, https or file address, not '{text}'.");
        return null;
    }

    /// <summary>
    /// The parser captures the option's name so that its error can say which option was blank. No
    /// path is resolved or opened here, so a relative one stays relative until its user resolves
    /// it.
    /// </summary>
    private static Option<string?> PathOption(string name, string helpName, string description) => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = result => NonEmpty(result, name),
    };

    /// <summary>
    /// Returns the first token unchanged, without trimming, or adds an error when it is empty or
    /// only white space. It is static, like the other parsers, because property initialisers cannot
    /// use instance members.
    /// </summary>
    private static string? NonEmpty(ArgumentResult result, string name)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (string.IsNullOrWhiteSpace(text))
        {
            result.AddError($"{name} needs a value.");
            return null;
        }
        return text;
    }

    /// <summary>An option taking one of an enum's names, listed and shown in lower case but read in any case.</summary>
    private static Option<T?> LowerCaseEnumOption<T>(string name, string what, string description)
        where T : struct, Enum
    {
        string names = string.Join(", ", Array.ConvertAll(Enum.GetNames<T>(), n => n.ToLowerInvariant()));
        return new(name)
        {
            Description = description + " One of: " + names + ".",
            HelpName = string.Join('|', Array.ConvertAll(Enum.GetNames<T>(), n => n.ToLowerInvariant())),
            CustomParser = result =>
            {
                string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
                // The text is compared with the declared names instead of going straight to
                // Enum.Parse, which would also accept numbers and comma-separated lists. '--route
                // PACKAGE' matches Package and gives LaunchRoute.Package; '1' matches no name and
                // is refused.
                foreach (string known in Enum.GetNames<T>())
                {
                    if (string.Equals(known, text, StringComparison.OrdinalIgnoreCase))
                    {
                        return Enum.Parse<T>(known);
                    }
                }
                result.AddError($"{name}: '{text}' is not a {what}; use one of: {names}.");
                return null;
            },
        };
    }

    /// <summary>An option taking one of an enum's names (any case); numbers and combinations are refused.</summary>
    private static Option<T?> EnumOption<T>(string name, string description, bool listNames = true)
        where T : struct, Enum => new(name)
    {
        // The listNames flag shapes the help text only; --language turns it off, yet its error for
        // an unknown name still lists them.
        Description = listNames ? description + " One of: " + string.Join(", ", Enum.GetNames<T>()) + "." : description,
        HelpName = "NAME",
        CustomParser = result =>
        {
            string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
            // Matches names as LowerCaseEnumOption does, ignoring case; the difference is that
            // help and errors here show the names as declared.
            foreach (string known in Enum.GetNames<T>())
            {
                if (string.Equals(known, text, StringComparison.OrdinalIgnoreCase))
                {
                    // Parses the declared name, not the user's text, so the spelling typed on the
                    // command line does not matter once a match is found.
                    return Enum.Parse<T>(known);
                }
            }
            result.AddError($"{name}: '{text}' is not a {typeof(T).Name}; use one of: {string.Join(", ", Enum.GetNames<T>())}.");
            return null;
        },
    };
}
