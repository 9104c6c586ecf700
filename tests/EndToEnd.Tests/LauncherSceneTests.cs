/*
 * Loads the repository's launcher scene inside the test process, runs three frames and checks that
 * something is painted and that Application.Quit reaches the host. The persistent path and asset
 * root are static, so the constructor sets them before the load.
 */
using Engine;
using Engine.Assets;
using Launcher;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>The repository's launcher scene, loaded in-process on a headless host.</summary>
public sealed class LauncherSceneTests : IDisposable
{
    private readonly HeadlessHost m_Host = HeadlessHost.CreateForTests();
    private readonly TempFolder m_Temp = new();
    private readonly string m_PreviousPersistent = Application.PersistentPath;

    public LauncherSceneTests()
    {
        Application.PersistentPath = m_Temp.Combine("persistent");
        AssetDatabase.Root = Path.Combine(LauncherProcess.RepositoryRoot, "content");
    }

    public void Dispose()
    {
        // The host goes first, while the persistent path still points into the temp folder; the
        // folder itself is released last.
        m_Host.Dispose();
        Application.PersistentPath = m_PreviousPersistent;
        m_Temp.Dispose();
    }

    [Fact]
    public void The_launcher_scene_loads_and_paints_its_first_screen_and_quit_stops_the_host()
    {
        LauncherScene.Load();
        m_Host.RunFrames(3);
        Assert.True(m_Host.DrawList.Count > 0, "the splash paints something");
        Assert.False(m_Host.QuitRequested);

        Application.Quit();
        Assert.True(m_Host.QuitRequested, "quitting asks the host to stop");
    }
}
