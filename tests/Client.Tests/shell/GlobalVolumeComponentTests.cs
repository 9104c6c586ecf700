/*
 * Checks how GlobalVolumeComponent switches post-process effects on and off by name. Each test
 * writes a profile asset and loads a scene with a volume object and a 'Builtin' object that refers
 * to it, then calls SetEffectActive and reads the Active flags back from the profile. The
 * framework's state is static, so it is shut down both before and after each test.
 */
using Client.Shell;
using Engine;
using Engine.Assets;
using Engine.Media;
using Engine.SceneFiles;
using Framework;
using Xunit;

namespace Client.Tests.Shell;

public sealed class GlobalVolumeComponentTests : IDisposable
{
    private readonly ShellScene m_Scene = new();

    public GlobalVolumeComponentTests() => FrameworkEntry.Shutdown();

    public void Dispose()
    {
        m_Scene.Dispose();
        FrameworkEntry.Shutdown();
    }

    [Fact]
    public void An_effect_is_switched_by_its_exact_name_and_of_two_effects_of_one_name_the_later_is_switched()
    {
        PostProcessProfile profile = LoadWithProfile("""{"name": "Bloom"}, {"name": "Vignette"}, {"name": "Bloom"}""");
        GlobalVolumeComponent volume = m_Scene.Find<GlobalVolumeComponent>();

        volume.SetEffectActive(Constant.Volume.Bloom, false);
        volume.SetEffectActive("vignette", false);
        volume.SetEffectActive(Constant.Volume.FilmGrain, false);

        // Of the two Bloom effects only the last is off. The lower-case 'vignette' matched
        // nothing, and FilmGrain is not in this profile, so both calls passed without effect.
        Assert.Equal([true, true, false], profile.Components.Select(e => e.Active));
        volume.SetEffectActive(Constant.Volume.Vignette, false);
        Assert.False(profile.Components[1].Active);
    }

    [Fact]
    public void The_table_is_fixed_when_the_component_is_created()
    {
        PostProcessProfile profile = LoadWithProfile("""{"name": "Bloom"}""");
        // The scene is already loaded here, so this effect misses the name table built at
        // creation, and the call below must leave it active.
        profile.Components.Add(new PostProcessEffect { Name = "Vignette" });

        m_Scene.Find<GlobalVolumeComponent>().SetEffectActive("Vignette", false);

        Assert.True(profile.Components[1].Active);
    }

    [Theory]
    [InlineData("no volume")]
    [InlineData("no profile")]
    [InlineData("no effects")]
    public void Without_a_volume_a_profile_or_effects_switching_does_nothing(string setting)
    {
        using var logs = new CapturedLogs();
        m_Scene.Write("Assets/Empty.asset.json", """{"type": "Engine.Media.PostProcessProfile", "fields": {"m_Components": []}}""");
        string volumeFields = setting switch
        {
            "no volume" => "{}",
            _ => """{"m_Volume": {"ref": "Volume"}}""",
        };
        // In the 'no profile' case the volume is referred to but its own fields stay empty; in 'no
        // effects' both links are set and only the list is empty.
        string profileFields = setting == "no effects" ? """{"m_SharedProfile": {"asset": "Assets/Empty.asset.json"}}""" : "{}";
        m_Scene.Load(
            $$"""{"name": "Volume", "components": [{"type": "Engine.Media.PostProcessVolume", "fields": {{profileFields}}}]}""",
            $$"""{"name": "Builtin", "components": [{"type": "Client.Shell.GlobalVolumeComponent", "fields": {{volumeFields}}}]}""");

        m_Scene.Find<GlobalVolumeComponent>().SetEffectActive("Bloom", false);

        // The component registers itself even when it has nothing to switch.
        Assert.Same(m_Scene.Find<GlobalVolumeComponent>(), FrameworkComponents.Get<GlobalVolumeComponent>());
        string[] warnings = logs.FrameworkLines(FrameworkLogLevel.Warning);
        // An empty effect list is a valid setup and stays silent. The other two cases warn exactly
        // once over loading and switching together, so SetEffectActive adds no second warning.
        if (setting == "no effects")
        {
            Assert.Empty(warnings);
        }
        else
        {
            Assert.Equal(["The global volume or its profile is not set on 'Builtin': effects cannot be switched."], warnings);
        }
    }

    /// <summary>
    /// The argument is pasted between the brackets of a JSON array, so it must be a comma-separated
    /// list of effect objects.
    /// </summary>
    private PostProcessProfile LoadWithProfile(string effects)
    {
        m_Scene.Write("Assets/Profile.asset.json", """{"type": "Engine.Media.PostProcessProfile", "fields": {"m_Components": [""" + effects + "]}}");
        m_Scene.Load(
            """{"name": "Volume", "components": [{"type": "Engine.Media.PostProcessVolume", "fields": {"m_SharedProfile": {"asset": "Assets/Profile.asset.json"}}}]}""",
            """{"name": "Builtin", "components": [{"type": "Client.Shell.GlobalVolumeComponent", "fields": {"m_Volume": {"ref": "Volume"}}}]}""");
        // The tests rely on this being the same instance the volume refers to; otherwise a switch
        // made through the component would not show in it.
        return AssetDatabase.Load<PostProcessProfile>("Assets/Profile.asset.json");
    }
}
