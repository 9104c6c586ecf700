using System.Diagnostics;
using System.Text;
using Client.Launch;
using Framework;
using ResourceServer;
using Xunit;
using Xunit.Abstractions;

namespace Client.Tests.Launch;

/// <summary>
/// Damaged, odd and hostile version files, served by the resource server to the whole launch, on a fresh read-write
/// folder and on one where the game is installed: every one must end on one of the remote check's own paths
/// (no-network dialog, forced-update dialog, or acceptance) within 600 frames and 10 s, without an error escaping into
/// the frame loop. None may skip the check: that starts the game without its resources.
/// </summary>
[Collection(LaunchCollection.Name)]
public sealed class VersionFileMutationTests
{
    private const int Seed = 20_240_601;
    private const int Cases = 1000;

    private static readonly string[] s_OddPrefixes =
    [
        "ftp://127.0.0.1/res/", "file:///etc/", "", "   ", "http://", "https://", "javascript:alert(1)", "\\\\server\\share\\",
        "res/relative", "/absolute/path", "HTTP://127.0.0.1:1/RES/", "http://127.0.0.1:1/", "https://example.invalid/a b/",
        "http://[::1]:1/", "data:text/plain,x", "gopher://127.0.0.1/", "http://127.0.0.1:99999/", "\u0000http://x/",
        "http://user:pass@127.0.0.1:1/", new string('a', 5000), "http://127.0.0.1:1/" + new string('x', 3000) + "/", "ｈｔｔｐ://127.0.0.1/",
    ];

    private static readonly string[] s_OddValues =
    [
        "null", "true", "false", "0", "-1", "1.5", "1e400", "99999999999999999999", "-9223372036854775809", "2147483648",
        "-2147483649", "\"\"", "\"x\"", "\"7\"", "[]", "[1,2]", "{}", "{\"a\":1}", "\"\\u0000\"", "\"\\ud800\"", "NaN", "Infinity",
    ];

    private static readonly string[] s_Members =
    [
        "ForceUpdateGame", "LatestGameVersion", "InternalGameVersion", "InternalResourceVersion", "UpdatePrefixUri",
        "VersionListLength", "VersionListHashCode", "VersionListCompressedLength", "VersionListCompressedHashCode",
    ];

    private readonly LaunchServerFixture m_Server;
    private readonly ITestOutputHelper m_Output;

    public VersionFileMutationTests(LaunchServerFixture server, ITestOutputHelper output)
    {
        m_Server = server;
        m_Output = output;
    }

    [Fact]
    public void Every_mutated_version_file_ends_on_one_of_the_checks_paths()
    {
        var random = new Random(Seed);
        var failures = new List<string>();
        var outcomes = new Dictionary<string, int>(StringComparer.Ordinal);
        var total = Stopwatch.StartNew();
        string installed = Install();
        try
        {
            for (int i = 0; i < Cases; i++)
            {
                RunCase(random, i, i % 2 == 1 ? installed : null, failures, outcomes);
            }
        }
        finally
        {
            Directory.Delete(installed, recursive: true);
        }
        m_Output.WriteLine($"{Cases} cases in {total.Elapsed.TotalSeconds:0.0} s: " + string.Join(", ", outcomes.OrderBy(o => o.Key).Select(o => $"{o.Key} {o.Value}")));
        Assert.True(failures.Count == 0, string.Join(Environment.NewLine, failures.Take(20)));
        // The table must reach each way out, or it proves little.
        Assert.Equal(["accepted", "forced-update", "no-network"], outcomes.Keys.Order(StringComparer.Ordinal));
    }

    // A read-write folder after a whole launch: version list and every resource of "Base" stored.
    private string Install()
    {
        string readWrite = Directory.CreateTempSubdirectory("launch-installed-").FullName;
        using var scene = new LaunchScene(m_Server, new LaunchSceneOptions { CheckVersionUrl = m_Server.VersionUrl, ReadWritePath = readWrite });
        scene.Dialog.Mode = ScriptedDialog.Answer.Confirm;
        scene.RunUntil<ProcedureLoadHotUpdate>();
        return readWrite;
    }

    private void RunCase(Random random, int i, string? installed, List<string> failures, Dictionary<string, int> outcomes)
    {
        (string kind, byte[] body) = Mutate(random);
        ServerFault? fault = random.Next(14) == 0 ? PickFault(random) : null;
        if (fault is not null)
        {
            kind += ", served with " + fault.Kind;
        }
        string? readWrite = null;
        if (installed is not null)
        {
            kind += ", installed";
            readWrite = Directory.CreateTempSubdirectory("launch-case-").FullName;
            CopyFolder(installed, readWrite);
        }
        try
        {
            string? outcome = RunCase(body, fault, readWrite, out string? problem);
            if (problem is null && outcome == "skip")
            {
                problem = "the check was skipped, so the game starts without its resources";
            }
            if (problem is not null)
            {
                failures.Add($"seed {Seed}, case {i} ({kind}): {problem}; body: {Show(body)}");
                return;
            }
            outcomes[outcome!] = outcomes.GetValueOrDefault(outcome!) + 1;
        }
        finally
        {
            if (readWrite is not null)
            {
                Directory.Delete(readWrite, recursive: true);
            }
        }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private string? RunCase(byte[] body, ServerFault? fault, string? readWrite, out string? problem)
    {
        problem = null;
        string url = m_Server.ServeVersionFile(body);
        string path = new Uri(url).AbsolutePath;
        if (fault is not null)
        {
            m_Server.Server.Faults.Set(path, fault);
        }
        try
        {
            return RunCase(url, readWrite, out problem);
        }
        finally
        {
            m_Server.Server.Faults.Clear(path);
        }
    }

    private string? RunCase(string url, string? readWrite, out string? problem)
    {
        problem = null;
        var clock = Stopwatch.StartNew();
        using var scene = new LaunchScene(m_Server, new LaunchSceneOptions { CheckVersionUrl = url, ReadWritePath = readWrite });
        string? outcome = null;
        try
        {
            scene.RunUntil(() => (outcome = Outcome(scene)) is not null, "an end of the version check", 600, TimeSpan.FromSeconds(10));
        }
        catch (TimeoutException e)
        {
            problem = e.Message;
            return null;
        }
        string[] escaped = scene.Logs.EngineEntries.Select(l => l.Message)
            .Concat(scene.Logs.FrameworkEntries.Select(l => l.Message))
            .Where(m => m.Contains("Unhandled error", StringComparison.Ordinal) || m.Contains("failed in its update", StringComparison.Ordinal)
                || m.Contains("fire-and-forget task failed", StringComparison.Ordinal))
            .ToArray();
        if (escaped.Length > 0)
        {
            problem = "an error escaped: " + escaped[0].Split('\n')[0];
        }
        else if (clock.Elapsed > TimeSpan.FromSeconds(10))
        {
            problem = $"took {clock.Elapsed.TotalSeconds:0.0} s";
        }
        return outcome;
    }

    private static string? Outcome(LaunchScene scene)
    {
        foreach (ScriptedDialog.Opened dialog in scene.Dialog.Dialogs)
        {
            if (dialog.Title == "No network")
            {
                return "no-network";
            }
            if (dialog.Title == "Update required")
            {
                return "forced-update";
            }
        }
        foreach ((FrameworkLogLevel level, string message) in scene.Logs.FrameworkEntries)
        {
            if (level == FrameworkLogLevel.Warning && message == "Skip version check")
            {
                return "skip";
            }
            if (level == FrameworkLogLevel.Info && (message.StartsWith("Check remote version success", StringComparison.Ordinal)
                || message.StartsWith("Check local version success", StringComparison.Ordinal)))
            {
                return "accepted";
            }
        }
        return null;
    }

    private (string Kind, byte[] Body) Mutate(Random random)
    {
        string valid = m_Server.VersionJson();
        switch (random.Next(12))
        {
            case 0:
                return ("truncated", Encoding.UTF8.GetBytes(valid[..random.Next(valid.Length)]));
            case 1:
                return ("wrong type", Json(random, (Pick(random, s_Members), Pick(random, s_OddValues))));
            case 2:
                return ("huge number", Json(random, (Pick(random, s_Members), Pick(random, ["1e400", "99999999999999999999", "-9223372036854775809", "2147483648", "4294967296", "0.5"]))));
            case 3:
            {
                byte[] garbage = new byte[random.Next(0, 300)];
                random.NextBytes(garbage);
                return ("garbage", garbage);
            }
            case 4:
                return ("empty", random.Next(3) switch { 0 => [], 1 => " \r\n\t"u8.ToArray(), _ => "\uFEFF"u8.ToArray() });
            case 5:
            {
                byte[] inner = random.Next(2) == 0 ? Encoding.UTF8.GetBytes(valid) : Mutate(random).Body;
                return ("byte-order mark", [0xEF, 0xBB, 0xBF, .. inner]);
            }
            case 6:
                return ("odd prefix", Json(random, ("UpdatePrefixUri", System.Text.Json.JsonSerializer.Serialize(Pick(random, s_OddPrefixes)))));
            case 7:
            {
                var removed = s_Members.Where(_ => random.Next(3) == 0).Select(m => (m, (string)null!)).ToArray();
                return ("members missing", Json(random, removed));
            }
            case 8:
                return ("forced update", Json(random, ("ForceUpdateGame", "true"), ("InternalResourceVersion", random.Next(-3, 12).ToString(System.Globalization.CultureInfo.InvariantCulture))));
            case 9:
            {
                byte[] bytes = Encoding.UTF8.GetBytes(valid);
                int flips = random.Next(1, 6);
                for (int f = 0; f < flips; f++)
                {
                    bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                }
                return ("flipped bytes", bytes);
            }
            case 10:
                return ("resource version", Json(random, ("InternalResourceVersion", random.Next(-3, 12).ToString(System.Globalization.CultureInfo.InvariantCulture))));
            default:
                return random.Next(3) switch
                {
                    0 => ("deep nesting", Encoding.UTF8.GetBytes(new string('[', 2000) + new string(']', 2000))),
                    1 => ("not an object", Encoding.UTF8.GetBytes(Pick(random, ["null", "[]", "7", "\"text\"", "true", "[" + valid + "]"]))),
                    _ => ("comment and padding", Encoding.UTF8.GetBytes("// version\n" + new string(' ', random.Next(1000)) + valid)),
                };
        }
    }

    private byte[] Json(Random random, params (string Name, string Json)[] replaced)
    {
        string json = m_Server.VersionJson(replaced);
        // Duplicate a member now and then: the last one wins for some readers, others refuse.
        if (random.Next(8) == 0)
        {
            json = json[..^1] + ",\"InternalResourceVersion\":" + random.Next(0, 10).ToString(System.Globalization.CultureInfo.InvariantCulture) + "}";
        }
        return Encoding.UTF8.GetBytes(json);
    }

    private static ServerFault PickFault(Random random) => random.Next(4) switch
    {
        0 => ServerFault.NotFound(),
        1 => ServerFault.InternalError(),
        2 => ServerFault.TruncatedBody(random.Next(0, 40)),
        _ => ServerFault.DropConnection(random.Next(0, 40)),
    };

    private static string Pick(Random random, string[] values) => values[random.Next(values.Length)];

    private static string Show(byte[] body)
    {
        string text = Encoding.UTF8.GetString(body);
        return text.Length > 300 ? text[..300] + "..." : text;
    }
}
