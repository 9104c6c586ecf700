/*
 * Runs the launch with the NativeDialog option set and checks both ways to answer its dialogs:
 * clicks inside the window and an answer set beforehand. Each test builds its own scene on the
 * shared server, runs frames until the dialog or the quit appears, and reads the outcome from the
 * static NativeDialog and Application state and from the scene's events and logs.
 */
using System.Drawing;
using System.Numerics;
using Client.Launch;
using Engine;
using Platform.Dialogs;
using Xunit;

namespace Client.Tests.Launch;

/// <summary>The launch's dialogs on the platform's native dialog, answered by clicks in the window or by the scripted answer.</summary>
[Collection(LaunchCollection.Name)]
public sealed class NativeDialogLaunchTests
{
    private readonly LaunchServerFixture m_Server;

    public NativeDialogLaunchTests(LaunchServerFixture server)
    {
        m_Server = server;
    }

    [Fact]
    public void The_no_network_dialog_is_answered_by_its_buttons()
    {
        using var scene = new LaunchScene(m_Server, new LaunchSceneOptions { CheckVersionUrl = m_Server.Server.Url + "vf/missing.txt", NativeDialog = true });
        scene.RunUntil(() => NativeDialog.Current is not null, "native no-network dialog");
        NativeDialogRequest dialog = NativeDialog.Current!;
        Assert.Equal(("No network", "Check the network.", "Retry", "Quit"), (dialog.Title, dialog.Message, dialog.ConfirmText, dialog.CancelText));

        Click(scene, NativeDialog.CurrentLayout!.Value.Confirm);
        // The first failure has already raised one event, so the count of 2 keeps this wait from
        // ending on the first dialog.
        scene.RunUntil(() => scene.DesignEvents.Count(e => e == "CheckRemoteVersion:Failure") == 2 && NativeDialog.Current is not null, "second attempt failed");
        Assert.Equal(2, scene.DesignEvents.Count(e => e == "ProcedureBase:ProcedureCheckVersion"));

        Click(scene, NativeDialog.CurrentLayout!.Value.Cancel);
        Assert.True(Application.IsQuitting);
    }

    [Fact]
    public void A_scripted_answer_answers_the_forced_update_at_once()
    {
        using var scene = new LaunchScene(m_Server, new LaunchSceneOptions
        {
            CheckVersionUrl = m_Server.ServeVersionFile(m_Server.VersionJson(("ForceUpdateGame", "true"))),
            NativeDialog = true,
            Platform = RunningPlatform.Android,
        });
        // Set before frames run, so the answer is in place when the dialog opens.
        NativeDialog.AutoAnswer = NativeDialogAnswer.Confirm;
        scene.RunUntil(() => Application.IsQuitting, "quit after the store page");
        Assert.Equal(["https://store.example/android"], scene.OpenedUrls);
        Assert.Contains(scene.Logs.EngineLines(LogLevel.Info), l => l == "Dialog 'Update required' answered 'Update' (confirm) by the scripted answer.");
    }

    private static void Click(LaunchScene scene, RectangleF rect)
    {
        // Aims at the middle of the button: X 100 and width 80 give 140.
        scene.Host.Input.Click(new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2));
        // Callers assert right after this method, so the frames that handle the click run here.
        scene.Host.RunFrames(3);
    }
}
