/*
 * Checks which version pair BuildInfoVersionHelper reports: the one in the build information asset
 * while a BuiltinDataComponent that references it is bound, and otherwise Application.Version with
 * internal version 0. The constructor writes the asset and sets the application version to a
 * different value, so each assertion shows which source answered. Application.Version and the
 * AppVersion helper are static, so Dispose puts back what the field initializers captured.
 */
using Client.Shell;
using Engine;
using Framework;
using Xunit;

namespace Client.Tests.Shell;

public sealed class BuildInfoVersionHelperTests : IDisposable
{
    private readonly ShellScene m_Scene = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the version from before
    /// the test's own 1.2.3.
    /// </summary>
    private readonly string m_PreviousVersion = Application.Version;
    private readonly IVersionHelper? m_PreviousHelper = AppVersion.VersionHelper;

    public BuildInfoVersionHelperTests()
    {
        Application.Version = "1.2.3";
        m_Scene.Write("Assets/BuildInfo.asset.json", """
            { "type": "Client.Shell.BuildInfo", "fields": { "gameVersion": "9.8.7", "internalGameVersion": 42 } }
            """);
    }

    public void Dispose()
    {
        m_Scene.Dispose();
        Application.Version = m_PreviousVersion;
        AppVersion.SetVersionHelper(m_PreviousHelper);
    }

    [Fact]
    public void The_base_component_logs_the_fallback_pair_before_binding_and_the_hook_answers_the_build_information_after()
    {
        using var logs = new CapturedLogs();
        m_Scene.Load(
            """
            { "name": "Framework", "components": [
                { "type": "Framework.BaseComponent", "fields": { "m_VersionHelperTypeName": "Client.Shell.BuildInfoVersionHelper" } } ] }
            """,
            SceneText.Builtin(SceneText.Component("Client.Shell.BuiltinDataComponent", """{ "buildInfo": { "asset": "Assets/BuildInfo.asset.json" } }""")));

        // No frame has run yet at this point, so the logged pair is the fallback although the
        // loaded scene already references the asset.
        Assert.Contains("Game version: 1.2.3 (0)", logs.FrameworkLines(FrameworkLogLevel.Info));
        Assert.IsType<BuildInfoVersionHelper>(AppVersion.VersionHelper);

        m_Scene.Host.RunFrame();

        Assert.Equal("9.8.7", AppVersion.GameVersion);
        Assert.Equal(42, AppVersion.InternalGameVersion);
    }

    [Fact]
    public void A_bound_component_without_build_information_answers_the_fallback_pair()
    {
        m_Scene.Load(SceneText.Framework, SceneText.Builtin(SceneText.Component("Client.Shell.BuiltinDataComponent")));
        m_Scene.Host.RunFrame();
        Assert.NotNull(GF.BuiltinData);

        var helper = new BuildInfoVersionHelper();

        Assert.Equal("1.2.3", helper.GameVersion);
        Assert.Equal(0, helper.InternalGameVersion);
    }

    [Fact]
    public void A_destroyed_component_answers_the_fallback_pair()
    {
        m_Scene.Load(SceneText.Framework,
            SceneText.Builtin(SceneText.Component("Client.Shell.BuiltinDataComponent", """{ "buildInfo": { "asset": "Assets/BuildInfo.asset.json" } }""")));
        m_Scene.Host.RunFrame();
        var helper = new BuildInfoVersionHelper();
        Assert.Equal("9.8.7", helper.GameVersion);

        // The helper was created before the destruction and is asked again after it, so a pair
        // kept from the first read would fail below.
        EngineObject.Destroy(GF.BuiltinData.SceneObject);
        m_Scene.Host.RunFrame();

        Assert.Equal("1.2.3", helper.GameVersion);
        Assert.Equal(0, helper.InternalGameVersion);
    }
}
