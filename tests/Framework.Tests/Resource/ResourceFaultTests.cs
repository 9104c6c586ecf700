/*
 * Runs a full updatable launch against a test server that spoils the download of one resource,
 * Noise, in a chosen way. Each row gives the fault, how often it strikes and the failed attempts
 * expected, which the test counts from the event lines the harness records. A fault that ends must
 * leave the group complete; one that goes on must be reported as final and leave no file. Either
 * way the rest of the group has to arrive and verify.
 */
using Framework.Resource;
using ResourceServer;
using Xunit;

namespace Framework.Tests.Resource;

/// <summary>Faults injected by the real resource server into one resource's download, once or for good.</summary>
public sealed class ResourceFaultTests : IClassFixture<ResourceBuildFixture>, IDisposable
{
    /// <summary>
    /// Handed to the harness as its retry count; a download that makes no progress is given up
    /// after Retries + 1 = 3 failed attempts.
    /// </summary>
    private const int Retries = 2;

    /// <summary>
    /// Built once and shared by all rows, so tests only read from it and write below their own
    /// folder.
    /// </summary>
    private readonly ResourceBuildFixture m_Build;
    private readonly string m_Folder = Directory.CreateTempSubdirectory("resource-faults-").FullName;

    public ResourceFaultTests(ResourceBuildFixture build)
    {
        m_Build = build;
    }

    // Rows: the fault, how many requests it hits, and how many failed attempts the download then sees (null: more than
    // the retries, because attempts that bring the partial download further do not use up the budget).
    public static TheoryData<string, int, int?> Faults => new()
    {
        { "drop", 1, 1 },
        { "500", 1, 1 },
        { "truncated", 1, 1 },
        { "wrong-byte", 1, 1 },
        { "trickle", 1, 0 },
        { "drop-part", Retries + 2, Retries + 2 },
        { "drop", ServerFault.Always, null },
        { "500", ServerFault.Always, Retries + 1 },
        { "truncated", ServerFault.Always, Retries + 1 },
        { "wrong-byte", ServerFault.Always, Retries + 1 },
    };

    public void Dispose()
    {
        Directory.Delete(m_Folder, recursive: true);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_ends_with_the_group_verified_or_with_the_failure_reported_after_the_retries(string fault, int times, int? failedAttempts)
    {
        // Serves both as the name the server matches for the fault and as the path of the
        // downloaded file below the read-write folder.
        string target = m_Build.FileName("Noise");
        ResourceServerFaults faults = new();
        // The last arm stands for "trickle", the one fault of the rows not named above it.
        faults.Set(target, fault switch
        {
            "drop" => ServerFault.DropConnection(-1, times),
            // Each attempt resumes and brings a fifth of the file, more attempts than the retries allow.
            "drop-part" => ServerFault.DropConnection(m_Build.Resource("Noise").Checksums.CompressedLength / 5, times),
            "500" => ServerFault.InternalError(times),
            "truncated" => ServerFault.TruncatedBody(-1, times),
            "wrong-byte" => ServerFault.WrongByte(-1, times),
            _ => ServerFault.SlowTrickle(400_000, times),
        });
        using TestServer server = TestServer.Start(m_Build.ServerDirectory, faults);
        using ResourceHarness harness = new(ResourceMode.Updatable, m_Build.PackagedDirectory, Path.Combine(m_Folder, "rw"), retryCount: Retries);

        ResourceHarness.LaunchResult result = harness.Launch(server.Url, m_Build.RemoteVersionFile);

        string downloaded = Path.Combine(m_Folder, "rw", target);
        // The space after Noise ends the name, so a resource whose name merely begins that way
        // would not be counted.
        List<string> failures = harness.EventLines.Where(l => l.StartsWith("update-failure Noise ", StringComparison.Ordinal)).ToList();
        if (times == ServerFault.Always)
        {
            Assert.False(result.Updated);
            Assert.False(harness.Resource.GetResourceGroup("Base")!.Ready);
            // As many starts as failures means that each attempt was reported and none is left
            // open.
            Assert.Equal(failures.Count, harness.EventLines.Count(l => l.StartsWith("update-start Noise ", StringComparison.Ordinal)));
            if (failedAttempts is int expected)
            {
                Assert.Equal(expected, failures.Count);
            }
            else
            {
                // A dropped connection may still bring some bytes, and progress renews the budget,
                // so the exact number is not fixed, only that it exceeds 3.
                Assert.True(failures.Count > Retries + 1, $"{failures.Count} failed attempts");
            }
            // Only the last failure may carry the full count, 2/2; it marks the download as given
            // up.
            Assert.StartsWith($"update-failure Noise {Retries}/{Retries} ", failures[^1]);
            Assert.All(failures[..^1], f => Assert.DoesNotContain($" {Retries}/{Retries} ", f));
            Assert.DoesNotContain(harness.EventLines, l => l.StartsWith("update-success Noise ", StringComparison.Ordinal));
            // Nothing unfinished may stand under the final name.
            Assert.False(File.Exists(downloaded));
            (byte[]? bytes, string? failure) = harness.LoadBytes("Assets/Noise/a.bin");
            Assert.Null(bytes);
            Assert.StartsWith("NotReady: ", failure);
        }
        else
        {
            Assert.True(result.Updated);
            // Never null here, since the only row without a number is one with a lasting fault.
            Assert.Equal(failedAttempts, failures.Count);
            // The count stays at 0 even for "drop-part": four attempts fail after a fifth of the
            // file each, the next one completes it, and each step forward renews the budget.
            Assert.All(failures, f => Assert.StartsWith($"update-failure Noise 0/{Retries} ", f));
        }
        // Whatever happened to Noise, the other resources of the group were downloaded and verify.
        Assert.Contains(harness.EventLines, l => l.StartsWith("update-success Sub/Noise2 ", StringComparison.Ordinal));
        bool? verified = null;
        harness.Resource.VerifyResources(r => verified = r);
        harness.RunUntil(() => verified is not null, "verified again");
        // Expected even when Noise was given up: a resource with no downloaded file does not make
        // the verification fail.
        Assert.True(verified);
        Assert.Contains("verify-success Sub/Noise2", harness.EventLines);
        if (times != ServerFault.Always)
        {
            Assert.Contains("verify-success Noise", harness.EventLines);
            Assert.Equal(m_Build.Inputs["Assets/Noise/a.bin"], harness.LoadBytes("Assets/Noise/a.bin").Bytes);
        }
    }
}
