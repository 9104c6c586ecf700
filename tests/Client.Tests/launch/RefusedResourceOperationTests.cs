using Client.Launch;
using Framework;
using Framework.Fsm;
using Framework.Procedure;
using Xunit;

namespace Client.Tests.Launch;

/// <summary>
/// Resource operations the resource manager refuses at once (here: no version list in an empty read-write folder) are
/// reported by the procedure that asked, as the version-list update and the download report theirs, instead of
/// escaping its entry and leaving the launch waiting without a word.
/// </summary>
[Collection(LaunchCollection.Name)]
public sealed class RefusedResourceOperationTests
{
    private readonly LaunchServerFixture m_Server;

    public RefusedResourceOperationTests(LaunchServerFixture server)
    {
        m_Server = server;
    }

    [Theory]
    [InlineData("verify", true, new[] { "Verify remote resources can not start: Verify resources needs a version list: ", "Check remote resources can not start: Check resources needs a version list: " })]
    [InlineData("verify", false, new[] { "Verify local resources can not start: Verify resources needs a version list: ", "Check local resources can not start: Check resources needs a version list: " })]
    [InlineData("check", true, new[] { "Check remote resources can not start: Check resources needs a version list: " })]
    public void A_refused_operation_is_logged_and_the_launch_stays_where_nothing_can_be_decided(string entered, bool checkRemote, string[] errors)
    {
        TestEntranceProcedure.Next = fsm =>
        {
            fsm.SetData<VarBoolean>(ProcedureDataKey.CheckRemote, checkRemote);
            if (entered == "verify")
            {
                fsm.ChangeState<ProcedureVerifyResources>();
            }
            else
            {
                fsm.ChangeState<ProcedureCheckResources>();
            }
        };
        using var scene = new LaunchScene(m_Server, new LaunchSceneOptions
        {
            Procedures =
            [
                typeof(TestEntranceProcedure).FullName!, typeof(ProcedureVerifyResources).FullName!, typeof(ProcedureCheckResources).FullName!,
                typeof(ProcedureUpdateResources).FullName!, typeof(ProcedureLoadHotUpdate).FullName!,
            ],
            Entrance = typeof(TestEntranceProcedure).FullName!,
        });
        scene.RunUntil(() => scene.Lines(FrameworkLogLevel.Error).Length == errors.Length, "the refusals reported");
        scene.Host.RunFrames(30);

        string[] logged = scene.Lines(FrameworkLogLevel.Error);
        Assert.Equal(errors.Length, logged.Length);
        for (int i = 0; i < errors.Length; i++)
        {
            Assert.StartsWith(errors[i], logged[i], StringComparison.Ordinal);
        }
        Assert.IsType<ProcedureCheckResources>(scene.Current);
        if (entered == "verify")
        {
            Assert.Contains($"Verify {(checkRemote ? "remote" : "local")} resources complete, result is 'False'.", scene.Lines(FrameworkLogLevel.Info));
        }
        Assert.DoesNotContain(scene.Logs.EngineEntries.Select(l => l.Message).Concat(scene.Logs.FrameworkEntries.Select(l => l.Message)),
            m => m.Contains("failed in its update", StringComparison.Ordinal) || m.Contains("Unhandled error", StringComparison.Ordinal));
    }
}
