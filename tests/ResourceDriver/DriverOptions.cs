/*
 * Turns the command line into one options object for a driver run. Parse walks the arguments as
 * name and value pairs, Set stores each value under its name, and Finish runs once at the end to
 * translate the mode word and check that the options this mode needs are there. A refused command
 * line gives null after one line on the error writer, and the caller then prints Usage. Defaults
 * sit in the property initializers, so an option that is not given keeps its value.
 */
using System.Globalization;
using Framework.Resource;

namespace ResourceDriver;

/// <summary>The driver's command line.</summary>
internal sealed class DriverOptions
{
    public const string Usage = """
        Usage: ResourceDriver --mode package|updatable|whileplaying|editor [options]
          --read-only DIR       read-only folder (package output, or packaged output)
          --read-write DIR      read-write folder (updatable modes)
          --prefix URL          update prefix (http, https or file URI of the server output)
          --version-url URL     version file (default: PREFIX/version.txt)
          --assets DIR          asset root holding Assets/ (editor mode)
          --expect DIR          compare every loaded asset with the file of the same name under DIR
                                (repeatable: the first folder holding the name is used)
          --group NAME          group to update and load (default Base)
          --variant NAME        current variant
          --retry N             retries of a failed download (default 3)
          --agents N            download agents (default 4)
          --download-timeout S  seconds without data before a download fails (default 30)
          --timeout S           give up after S seconds (default 300)
          --quiet-changed       do not print update-changed events
        """;

    public ResourceMode Mode { get; private set; }

    /// <summary>
    /// Editor mode also sets Mode to Package, so code that tells the modes apart has to test this
    /// flag before it looks at Mode.
    /// </summary>
    public bool Editor { get; private set; }

    public string? ReadOnly { get; private set; }

    public string? ReadWrite { get; private set; }

    public string? Prefix { get; private set; }

    public string? VersionUrl { get; private set; }

    public string? Assets { get; private set; }

    public List<string> Expect { get; } = [];

    public string Group { get; private set; } = "Base";

    public string? Variant { get; private set; }

    public int Retry { get; private set; } = 3;

    public int Agents { get; private set; } = 4;

    public float DownloadTimeout { get; private set; } = 30f;

    public double Timeout { get; private set; } = 300;

    public bool QuietChanged { get; private set; }

    /// <summary>Parses the arguments; returns null and writes why to <paramref name="error"/> when they are not valid.</summary>
    public static DriverOptions? Parse(string[] args, TextWriter error)
    {
        DriverOptions options = new();
        string? mode = null;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // The one option without a value. It is handled before the check for a following
            // argument, so it can stand last and does not swallow the option after it.
            if (arg == "--quiet-changed")
            {
                options.QuietChanged = true;
                continue;
            }
            if (i + 1 >= args.Length)
            {
                error.WriteLine($"error: '{arg}' needs a value.");
                return null;
            }
            // Takes the next argument whatever it looks like. With "--group --retry 5" the group
            // becomes "--retry", and "5" is then read as an option and reported as needing a
            // value.
            string value = args[++i];
            try
            {
                // The mode word only travels through the ref here and is judged in Finish, after
                // all arguments are read, so the order of the options does not matter.
                if (!options.Set(arg, value, ref mode))
                {
                    error.WriteLine($"error: unknown option '{arg}'.");
                    return null;
                }
            }
            catch (FormatException)
            {
                error.WriteLine($"error: '{value}' is not a valid value for '{arg}'.");
                return null;
            }
        }
        return options.Finish(mode, error);
    }

    private bool Set(string arg, string value, ref string? mode)
    {
        // A repeated option overwrites the earlier value, except --expect, which appends and so
        // keeps the folders in search order. Numbers are parsed with the invariant culture, so
        // "2.5" means the same on a machine that writes decimals with a comma.
        switch (arg)
        {
            case "--mode": mode = value; break;
            case "--read-only": ReadOnly = value; break;
            case "--read-write": ReadWrite = value; break;
            case "--prefix": Prefix = value; break;
            case "--version-url": VersionUrl = value; break;
            case "--assets": Assets = value; break;
            case "--expect": Expect.Add(value); break;
            case "--group": Group = value; break;
            case "--variant": Variant = value; break;
            case "--retry": Retry = int.Parse(value, CultureInfo.InvariantCulture); break;
            case "--agents": Agents = int.Parse(value, CultureInfo.InvariantCulture); break;
            case "--download-timeout": DownloadTimeout = float.Parse(value, CultureInfo.InvariantCulture); break;
            case "--timeout": Timeout = double.Parse(value, CultureInfo.InvariantCulture); break;
            default: return false;
        }
        return true;
    }

    private DriverOptions? Finish(string? mode, TextWriter error)
    {
        // A command line without --mode arrives here as null and ends in the default case, with
        // empty quotes in the message.
        switch (mode)
        {
            case "package": Mode = ResourceMode.Package; break;
            case "updatable": Mode = ResourceMode.Updatable; break;
            case "whileplaying": Mode = ResourceMode.UpdatableWhilePlaying; break;
            case "editor": Mode = ResourceMode.Package; Editor = true; break;
            default:
                error.WriteLine($"error: --mode must be package, updatable, whileplaying or editor, not '{mode}'.");
                return null;
        }
        // Names just the first missing option. An updatable mode with neither folder nor prefix
        // reports --read-write, and --prefix comes up once that is given. Both updatable modes
        // share the last branch, and --read-only stays optional there.
        string? missing = Editor ? (Assets is null ? "--assets" : null)
            : Mode == ResourceMode.Package ? (ReadOnly is null ? "--read-only" : null)
            : ReadWrite is null ? "--read-write" : Prefix is null ? "--prefix" : null;
        if (missing is not null)
        {
            error.WriteLine($"error: this mode needs {missing}.");
            return null;
        }
        return this;
    }
}
