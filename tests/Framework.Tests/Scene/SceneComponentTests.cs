/*
 * Checks that a SceneComponent passes scene creation, counting and unloading through to the
 * engine, and that a scene which can't be loaded surfaces as a FrameworkException.
 */
using Engine;
using Framework;
using Framework.Scene;
using Xunit;

namespace Framework.Tests.Scene;

public sealed class SceneComponentTests : IDisposable
{
    private readonly HeadlessHost m_Host = HeadlessHost.CreateForTests();

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void Wraps_the_engine_scenes_and_reports_a_bad_scene_file_by_name()
    {
        SceneComponent scenes = new SceneObject("Framework").AttachComponent<SceneComponent>();
        // The host may already hold scenes of its own, so later counts are compared with this
        // value and not with fixed numbers.
        int before = scenes.SceneCount;
        Engine.Scene extra = scenes.CreateScene("Extra");
        Assert.Equal(before + 1, scenes.SceneCount);
        Assert.Contains(extra, scenes.GetLoadedScenes());
        scenes.UnloadScene(extra);
        Assert.Equal(before, scenes.SceneCount);

        FrameworkException e = Assert.Throws<FrameworkException>(() => scenes.LoadScene("Assets/Missing/Nothing.scene.json"));
        Assert.Contains("Assets/Missing/Nothing.scene.json", e.Message);
        Assert.Equal(before, scenes.SceneCount);
        Assert.Throws<FrameworkException>(() => scenes.LoadScene(""));
    }
}
