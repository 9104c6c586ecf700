/*
 * Loads the real launcher scene in a headless host and checks that GF has bound its services and
 * that effects of the shipped volume profile can be switched through GF.GlobalVolume. The
 * constructor shuts the framework down and redirects the persistent path and the asset root before
 * it creates the host. Dispose ends the host and the framework first and only then restores both
 * paths.
 */
using Client.Shell;
using Engine;
using Engine.Assets;
using Engine.Media;
using Engine.SceneFiles;
using Framework;
using Xunit;

namespace Client.Tests.Shell;

/// <summary>The launcher scene's services for the game logic, bound and working on the scene's own data.</summary>
public sealed class LauncherServicesTests : IDisposable
{
    private const string ProfileAsset = "Assets/Launcher/GlobalVolume.asset.json";

    private readonly string m_PreviousRoot = AssetDatabase.Root;
    private readonly string m_PreviousPersistent = Application.PersistentPath;
    private readonly TempFolder m_Persistent = new();
    private readonly HeadlessHost m_Host;

    public LauncherServicesTests()
    {
        FrameworkEntry.Shutdown();
        Application.PersistentPath = m_Persistent.Path;
        AssetDatabase.Root = Path.Combine(RepositoryRoot(), "content");
        // Created here and not in a field initializer, so that the host starts with both paths
        // already redirected.
        m_Host = HeadlessHost.CreateForTests();
    }

    public void Dispose()
    {
        m_Host.Dispose();
        FrameworkEntry.Shutdown();
        AssetDatabase.Root = m_PreviousRoot;
        Application.PersistentPath = m_PreviousPersistent;
        m_Persistent.Dispose();
    }

    [Fact]
    public void The_registry_binds_the_services_and_the_global_volume_switches_an_effect_of_the_launcher_profile()
    {
        SceneLoader.LoadScene("Assets/Launcher/Launcher.scene.json");
        // GF binds its accessors in the start callback, so they can be read only after this frame.
        m_Host.RunFrame();
        PostProcessProfile profile = AssetDatabase.Load<PostProcessProfile>(ProfileAsset);
        // Reads the names by reflection, so a constant added to Constant.Volume counts without a
        // change here. The cast requires each public field to hold a string.
        string[] known = typeof(Constant.Volume).GetFields().Select(f => (string)f.GetValue(null)!).ToArray();

        Assert.NotNull(GF.Singleton);
        Assert.NotNull(GF.AssetPool);
        Assert.NotNull(GF.GlobalVolume);
        // An effect in the profile whose name has no constant fails here.
        Assert.All(profile.Components, effect => Assert.Contains(effect.Name, known));
        // Bloom must start active, or the check after switching it off would prove nothing.
        Assert.True(profile.Find(Constant.Volume.Bloom)!.Active);

        GF.GlobalVolume.SetEffectActive(Constant.Volume.Bloom, false);
        GF.GlobalVolume.SetEffectActive(Constant.Volume.FilmGrain, true);

        Assert.False(profile.Find(Constant.Volume.Bloom)!.Active);
        Assert.True(profile.Find(Constant.Volume.FilmGrain)!.Active);
    }

    private static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "ClientCore.slnx")))
            {
                return d.FullName;
            }
        }
        throw new InvalidOperationException("The repository root (ClientCore.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
