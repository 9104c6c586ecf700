using Client.Launch;
using Client.Shell;
using Engine;
using Framework;
using Framework.Event;
using Framework.Resource;
using Xunit;

namespace Client.Tests.Launch;

/// <summary>The per-resource bookkeeping, hint and progress of the download, driven by resource events fired by hand while the consent dialog is open.</summary>
[Collection(LaunchCollection.Name)]
public sealed class ProcedureUpdateResourcesTests
{
    /// <summary>
    /// Shared by the tests of the collection. xUnit does not run tests of one collection in
    /// parallel, which matters because Next and the GF entry points are static.
    /// </summary>
    private readonly LaunchServerFixture m_Server;

    public ProcedureUpdateResourcesTests(LaunchServerFixture server)
    {
        m_Server = server;
    }

    private LaunchScene Enter(int count, long totalCompressedLength, bool checkRemote = true, NetworkReachability reachability = NetworkReachability.LocalNetwork)
    {
        TestEntranceProcedure.Next = fsm =>
        {
            fsm.SetData<VarBoolean>(ProcedureDataKey.CheckRemote, checkRemote);
            fsm.SetData<VarInt32>(ProcedureDataKey.UpdateResourceCount, count);
            fsm.SetData<VarInt64>(ProcedureDataKey.UpdateResourceTotalCompressedLength, totalCompressedLength);
            fsm.ChangeState<ProcedureUpdateResources>();
        };
        var scene = new LaunchScene(m_Server, new LaunchSceneOptions
        {
            Procedures = [typeof(TestEntranceProcedure).FullName!, typeof(ProcedureUpdateResources).FullName!, typeof(ProcedureLoadHotUpdate).FullName!],
            Entrance = typeof(TestEntranceProcedure).FullName!,
            Reachability = reachability,
        });
        scene.RunUntil<ProcedureUpdateResources>();
        return scene;
    }

    private static void Fire(GameEventArgs e)
    {
        GF.Event.Fire(null, e);
    }

    [Fact]
    public void Entering_reads_and_removes_the_two_update_values_and_asks_for_consent_with_the_size()
    {
        using LaunchScene scene = Enter(2, 200_000);
        Assert.False(scene.Fsm.HasData(ProcedureDataKey.UpdateResourceCount));
        Assert.False(scene.Fsm.HasData(ProcedureDataKey.UpdateResourceTotalCompressedLength));
        Assert.True(scene.Fsm.HasData(ProcedureDataKey.CheckRemote));
        ScriptedDialog.Opened dialog = Assert.Single(scene.Dialog.Dialogs);
        // 200,000 / 1024 = 195.3125, shown with two decimals.
        Assert.Equal(("Download", "Download 195.31 KB?", "Download", "Quit"), (dialog.Title, dialog.Message, dialog.ConfirmText, dialog.CancelText));
        Assert.Equal(["ProcedureBase:ProcedureUpdateResources"], scene.DesignEvents);
        // The scripted dialog holds by default, so without an answer the procedure must stay where
        // it is and start nothing.
        scene.Host.RunFrames(10);
        Assert.IsType<ProcedureUpdateResources>(scene.Current);
        Assert.DoesNotContain("Start update resources...", scene.Lines(FrameworkLogLevel.Info));
    }

    [Theory]
    [InlineData(NetworkReachability.CarrierData, "Use mobile data?", "Start update resources without wifi...", "StartUpdateResourcesWithoutWifi")]
    [InlineData(NetworkReachability.LocalNetwork, "Download 1.00 MB?", "Start update resources...", "StartUpdateResources")]
    [InlineData(NetworkReachability.Unreachable, "Download 1.00 MB?", "Start update resources...", "StartUpdateResources")]
    public void The_consent_message_and_the_start_it_confirms_depend_on_the_network(NetworkReachability reachability, string message, string start, string designEvent)
    {
        using LaunchScene scene = Enter(1, 1024 * 1024, reachability: reachability);
        ScriptedDialog.Opened dialog = Assert.Single(scene.Dialog.Dialogs);
        Assert.Equal(("Download", message, "Download", "Quit"), (dialog.Title, dialog.Message, dialog.ConfirmText, dialog.CancelText));

        dialog.Press(confirm: true);
        scene.Host.RunFrame();
        Assert.Equal([start], scene.Lines(FrameworkLogLevel.Info).Where(l => l.StartsWith("Start update resources", StringComparison.Ordinal)));
        Assert.Equal([designEvent], scene.DesignEvents.Where(e => e.StartsWith("StartUpdateResources", StringComparison.Ordinal)));
    }

    [Fact]
    public void Cancelling_the_consent_quits()
    {
        using LaunchScene scene = Enter(1, 1000);
        scene.Dialog.Last!.Press(confirm: false);
        // Press only posts the action to the main loop, so a frame has to run before the quit can
        // be seen.
        scene.Host.RunFrame();
        Assert.True(Application.IsQuitting);
        Assert.DoesNotContain("StartUpdateResources", scene.DesignEvents);
    }

    [Fact]
    public void Each_event_keeps_the_counted_bytes_as_the_table_says()
    {
        using LaunchScene scene = Enter(2, 1000);
        var seen = new List<(float, string?)>();
        // Subscribed after the procedure has been entered, and expected to run after the
        // procedure's own handler, so each record shows the state that event left behind.
        EventHandler<GameEventArgs> record = (_, _) => seen.Add((scene.ProgressBarValue, scene.Hint));
        foreach (int id in new[] { ResourceUpdateStartEventArgs.EventId, ResourceUpdateChangedEventArgs.EventId, ResourceUpdateSuccessEventArgs.EventId, ResourceUpdateFailureEventArgs.EventId })
        {
            GF.Event.Subscribe(id, record);
        }

        // Counted bytes run as follows: A 300, B adds 100 for 400, the restart of A leaves 100, Z
        // changes nothing, the failure of B leaves 0, the success of A gives 600, and B's second
        // try adds 200 for 800. The final failure keeps those 800.
        Fire(ResourceUpdateStartEventArgs.Create("A", "", "", 0, 600, 0));
        Fire(ResourceUpdateChangedEventArgs.Create("A", "", "", 300, 600));
        Fire(ResourceUpdateStartEventArgs.Create("B", "", "", 0, 400, 0));
        Fire(ResourceUpdateChangedEventArgs.Create("B", "", "", 100, 400));
        Fire(ResourceUpdateStartEventArgs.Create("A", "", "", 0, 600, 1));
        Fire(ResourceUpdateChangedEventArgs.Create("Z", "", "", 5, 5));
        Fire(ResourceUpdateSuccessEventArgs.Create("Z", "", "", 5, 5));
        Fire(ResourceUpdateFailureEventArgs.Create("B", "http://h/B", 0, 2, "timed out"));
        Fire(ResourceUpdateSuccessEventArgs.Create("A", "", "", 600, 600));
        Fire(ResourceUpdateStartEventArgs.Create("B", "", "", 0, 400, 1));
        Fire(ResourceUpdateChangedEventArgs.Create("B", "", "", 200, 400));
        Fire(ResourceUpdateFailureEventArgs.Create("B", "http://h/B", 2, 2, "gone"));
        scene.Host.RunFrame();

        // The download fills the bar from 0.2 to 0.7 in proportion to the 1000 bytes in total:
        // P(300) = 0.35 and P(800) = 0.6.
        float P(long bytes) => 0.2f + (float)bytes * 0.5f / 1000f;
        Assert.Equal(
            [
                (0f, ""), // start A: appended, no refresh (the form still shows its template's values)
                (P(300), "0/2 300 Bytes/1000 Bytes 0 Bytes"),
                (P(300), "0/2 300 Bytes/1000 Bytes 0 Bytes"), // start B: appended, no refresh
                (P(400), "0/2 400 Bytes/1000 Bytes 0 Bytes"),
                (P(100), "0/2 100 Bytes/1000 Bytes 0 Bytes"), // second start of A: its bytes go back to 0
                (P(100), "0/2 100 Bytes/1000 Bytes 0 Bytes"), // changed Z: unknown
                (P(100), "0/2 100 Bytes/1000 Bytes 0 Bytes"), // success Z: unknown, count unchanged
                (P(0), "0/2 0 Bytes/1000 Bytes 0 Bytes"), // failure B with retries left: its entry is dropped
                (P(600), "1/2 600 Bytes/1000 Bytes 0 Bytes"),
                (P(600), "1/2 600 Bytes/1000 Bytes 0 Bytes"), // start B again: appended
                (P(800), "1/2 800 Bytes/1000 Bytes 0 Bytes"),
                (P(800), "1/2 800 Bytes/1000 Bytes 0 Bytes"), // final failure of B: its bytes stay, no refresh
            ],
            seen);

        // One warning for the second start of A, which is already listed, and two for Z, which was
        // never started.
        Assert.Equal(
            ["Update resource 'A' is invalid.", "Update resource 'Z' is invalid.", "Update resource 'Z' is invalid."],
            scene.Lines(FrameworkLogLevel.Warning));
        string[] info = scene.Lines(FrameworkLogLevel.Info);
        Assert.Contains("Update resource 'Z' success.", info);
        Assert.Contains("Update resource 'A' success.", info);
        Assert.Contains("Update resource 'B' failure from 'http://h/B' with error message 'timed out', retry count '0'.", info);
        // Only the failure with retry count 2 of 2 is an error; the one with 0 of 2 is logged as
        // information, since another try follows.
        Assert.Equal(["Update resource 'B' failure from 'http://h/B' with error message 'gone', retry count '2'."], scene.Lines(FrameworkLogLevel.Error));
        // Design events are sent for unknown resources too: the two successes are Z and A, though
        // the hint counts only A.
        Assert.Equal(2, scene.DesignEvents.Count(e => e == "ResourceUpdateSuccess"));
        Assert.Equal(2, scene.DesignEvents.Count(e => e == "ResourceUpdateFailure"));
    }

    [Fact]
    public void Counted_bytes_beyond_the_total_are_passed_on_and_the_form_caps_them()
    {
        using LaunchScene scene = Enter(1, 100);
        Fire(ResourceUpdateStartEventArgs.Create("A", "", "", 0, 100, 0));
        Fire(ResourceUpdateChangedEventArgs.Create("A", "", "", 1000, 100));
        scene.Host.RunFrame();
        // Uncapped, the value would be 0.2 + 0.5 * 1000 / 100 = 5.2. The hint still shows the real
        // 1000 bytes.
        Assert.Equal(1f, scene.ProgressBarValue);
        Assert.StartsWith("0/1 1000 Bytes/100 Bytes ", scene.Hint, StringComparison.Ordinal);
    }

    [Fact]
    public void A_total_of_zero_never_shows_a_progress_that_is_not_a_number()
    {
        using LaunchScene scene = Enter(2, 0);
        // Start events are not recorded, so the five events fired below leave three values.
        var seen = new List<float>();
        GF.Event.Subscribe(ResourceUpdateChangedEventArgs.EventId, (_, _) => seen.Add(scene.ProgressBarValue));
        GF.Event.Subscribe(ResourceUpdateSuccessEventArgs.EventId, (_, _) => seen.Add(scene.ProgressBarValue));
        Fire(ResourceUpdateStartEventArgs.Create("A", "", "", 0, 0, 0));
        Fire(ResourceUpdateChangedEventArgs.Create("A", "", "", 0, 0));
        Fire(ResourceUpdateSuccessEventArgs.Create("A", "", "", 0, 0));
        Fire(ResourceUpdateStartEventArgs.Create("B", "", "", 0, 0, 0));
        Fire(ResourceUpdateSuccessEventArgs.Create("B", "", "", 0, 0));
        scene.Host.RunFrame();
        // With no bytes to divide by, progress follows the finished resources: 0 of 2 gives 0.2, 1
        // of 2 gives 0.45 and 2 of 2 gives 0.7. Dividing 0 by 0 as floats would give NaN instead.
        Assert.Equal([0.2f, 0.2f + 0.5f * 0.5f, 0.7f], seen);
        Assert.All(seen, p => Assert.True(float.IsFinite(p)));
    }
}
