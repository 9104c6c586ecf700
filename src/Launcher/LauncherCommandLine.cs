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
    public LauncherCommandLine()
    {
        Command = new RootCommand("Runs the client's launcher scene in a window, or headless.")
        {
            Headless, Frames, Screenshot, ReadOnlyDir, PersistentDir, DataDir, Platform, Language, Reachability,
            AppVersion, Log, Content,
        };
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

    public Option<RuntimePlatform?> Platform { get; } = EnumOption<RuntimePlatform>("--platform", "The running platform to report.");

    public Option<SystemLanguage?> Language { get; } = EnumOption<SystemLanguage>("--language", "The system language to report, such as English or ChineseSimplified.", listNames: false);

    public Option<NetworkReachability?> Reachability { get; } = EnumOption<NetworkReachability>("--reachability", "The network reachability to report.");

    public Option<string?> AppVersion { get; } = new("--app-version")
    {
        Description = "The application version to report.",
        HelpName = "TEXT",
        CustomParser = result => NonEmpty(result, "--app-version"),
    };

    public Option<string?> Log { get; } = PathOption("--log", "FILE", "Also append the engine log to FILE.");

    public Option<string?> Content { get; } = PathOption("--content", "DIR", "The asset root holding Assets/... (default: the content folder next to the program).");

    /// <summary>
    /// Parses <paramref name="args"/>. Returns the options to run with, or null when the run ends here: help or version
    /// was printed (exit code 0), or the command line is bad (its errors go to <paramref name="error"/>, exit code 2).
    /// </summary>
    public LauncherOptions? Parse(IReadOnlyList<string> args, TextWriter error, out int exitCode)
    {
        ParseResult result = Command.Parse(args);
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
        exitCode = ExitCode.Success;
        return Read(result);
    }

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
    };

    private static int? ParseFrameCount(ArgumentResult result)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int frames) && frames >= 1)
        {
            return frames;
        }
        result.AddError($"--frames needs a whole number of at least 1, not '{text}'.");
        return null;
    }

    private static Option<string?> PathOption(string name, string helpName, string description) => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = result => NonEmpty(result, name),
    };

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

    /// <summary>An option taking one of an enum's names (any case); numbers and combinations are refused.</summary>
    private static Option<T?> EnumOption<T>(string name, string description, bool listNames = true)
        where T : struct, Enum => new(name)
    {
        Description = listNames ? description + " One of: " + string.Join(", ", Enum.GetNames<T>()) + "." : description,
        HelpName = "NAME",
        CustomParser = result =>
        {
            string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
            foreach (string known in Enum.GetNames<T>())
            {
                if (string.Equals(known, text, StringComparison.OrdinalIgnoreCase))
                {
                    return Enum.Parse<T>(known);
                }
            }
            result.AddError($"{name}: '{text}' is not a {typeof(T).Name}; use one of: {string.Join(", ", Enum.GetNames<T>())}.");
            return null;
        },
    };
}
