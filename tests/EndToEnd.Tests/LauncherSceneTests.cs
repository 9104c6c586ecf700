using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.UI;
using Launcher;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>The repository's launcher scene, loaded in-process on a headless host.</summary>
public sealed class LauncherSceneTests : IDisposable
{
    private readonly HeadlessHost m_Host = HeadlessHost.CreateForTests();

    public LauncherSceneTests()
    {
        AssetDatabase.Root = Path.Combine(LauncherProcess.RepositoryRoot, "content");
    }

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void The_launcher_scene_loads_with_its_widgets_and_its_button_quits()
    {
        Scene scene = LauncherScene.Load();
        m_Host.RunFrames(2);
        Assert.True(m_Host.DrawList.Count > 0, "the scene paints something");
        Assert.False(m_Host.QuitRequested);

        Button quit = FindButton(scene, "Quit");
        RectangleCentre(quit, out Vector2 centre);
        m_Host.Input.Click(centre);
        m_Host.RunFrames(3);

        Assert.True(m_Host.QuitRequested, "clicking Quit asks the host to stop");
    }

    private static Button FindButton(Scene scene, string label)
    {
        foreach (GameObject root in scene.RootObjects)
        {
            Button? button = root.GetComponentInChildren<Button>();
            if (button is not null && button.Label == label)
            {
                return button;
            }
        }
        throw new Xunit.Sdk.XunitException($"No button '{label}' in the launcher scene.");
    }

    private static void RectangleCentre(Graphic graphic, out Vector2 centre)
    {
        System.Drawing.RectangleF rect = graphic.ScreenRect;
        centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
    }
}
