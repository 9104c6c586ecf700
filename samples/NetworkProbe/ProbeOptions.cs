/*
 * Turns the argument array into validated settings for one run. Parse walks the arguments as name
 * and value pairs, and each switch arm checks its value before Set stores it, so a rejected value
 * never reaches the options. The first problem ends parsing with one line on the error writer and
 * null.
 */
using System.Globalization;

namespace NetworkProbe;

/// <summary>The probe's command line.</summary>
internal sealed class ProbeOptions
{
    public const string Usage =
        "usage: NetworkProbe --host HOST --port PORT [--heartbeat SECONDS] [--seconds SECONDS] [--name NAME]\n"
        + "  --heartbeat  seconds between heartbeats (default 1; 0 sends none)\n"
        + "  --seconds    stop after this long (default 0: run until the channel closes)\n"
        + "  --name       the channel's name (default \"probe\")";

    public string Host { get; private set; } = string.Empty;

    public int Port { get; private set; }

    public float HeartBeatInterval { get; private set; } = 1f;

    /// <summary>
    /// ProbeRun converts this to frames at 60 a second: 2.5 gives a limit of 150, and a tiny
    /// positive value still gives 1.
    /// </summary>
    public float Seconds { get; private set; }

    public string Name { get; private set; } = "probe";

    /// <summary>The options, or null after writing what is wrong to <paramref name="error"/>.</summary>
    public static ProbeOptions? Parse(string[] args, TextWriter error)
    {
        var options = new ProbeOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            if (i + 1 >= args.Length)
            {
                error.WriteLine($"{name} needs a value.");
                return null;
            }
            // Steps past the value, so the loop's own increment lands on the next name; a repeated
            // option overwrites the earlier one.
            string value = args[++i];
            bool ok = name switch
            {
                "--host" => Set(value.Length > 0, () => options.Host = value),
                "--port" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is > 0 and <= 65535
                    && Set(true, () => options.Port = port),
                "--heartbeat" => TryParseSeconds(value, out float heartBeat) && Set(true, () => options.HeartBeatInterval = heartBeat),
                "--seconds" => TryParseSeconds(value, out float seconds) && Set(true, () => options.Seconds = seconds),
                "--name" => Set(value.Length > 0, () => options.Name = value),
                _ => false,
            };
            if (!ok)
            {
                error.WriteLine($"Option {name} '{value}' is not valid.");
                return null;
            }
        }
        // Empty and 0 can only mean "not given", since the switch refuses both as values.
        if (options.Host.Length == 0 || options.Port == 0)
        {
            error.WriteLine("--host and --port are required.");
            return null;
        }
        return options;
    }

    /// <summary>
    /// Accepts forms such as "0.5" and "1e1" whatever the machine's culture; NaN, infinity and
    /// negatives fail.
    /// </summary>
    private static bool TryParseSeconds(string text, out float seconds) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && float.IsFinite(seconds) && seconds >= 0f;

    /// <summary>
    /// Returns the verdict so that a switch arm can check and store in one expression.
    /// </summary>
    private static bool Set(bool valid, Action set)
    {
        if (valid)
        {
            set();
        }
        return valid;
    }
}
