/*
 * Follows the launch from the splash through its first procedure and checks which route each
 * resource mode takes and what has been set up by then. Each test starts a scene with its own
 * mode, languages, stored settings or splash behaviour and steps frames to the procedure that ends
 * the route. Language, variant, sound and built-in texts are then read from the static GF
 * components. Saved settings are loaded again from the persistent path, which shows that they were
 * written out and not just held in memory.
 */
using Client.Launch;
using Client.Shell;
using Engine;
using Framework;
using Framework.Localization;
using Framework.Resource;
using Framework.Setting;
using Xunit;

namespace Client.Tests.Launch;

[Collection(LaunchCollection.Name)]
public sealed class ProcedureLaunchTests
{
    private readonly LaunchServerFixture m_Server;

    public ProcedureLaunchTests(LaunchServerFixture server)
    {
        m_Server = server;
    }

    [Fact]
    public void Splash_start_leads_to_the_launch_and_the_route_is_taken_one_frame_later()
    {
        // Thirty splash frames keep the splash running past its start event, so the test can tell
        // that the start, and not the end, leads on to ProcedureLaunch.
        using var scene = new LaunchScene(m_Server, new LaunchSceneOptions { CheckVersionUrl = m_Server.VersionUrl, SplashFrames = 30 });
        scene.Host.RunFrame();
        Assert.IsType<ProcedureSplash>(scene.Current);
        Assert.Empty(scene.DesignEvents);

        scene.RunUntil<ProcedureLaunch>();
        // The frame number is kept to show that ProcedureLaunch lasts exactly one frame before the
        // route is taken.
        int launchFrame = scene.Host.FrameCount;
        Assert.Contains("Splash starting ...", scene.Lines(FrameworkLogLevel.Debug));
        Assert.Equal(["ProcedureBase:ProcedureLaunch"], scene.DesignEvents);
        Assert.False(GF.Splash.Ended);

        scene.Host.RunFrame();
        Assert.Equal(launchFrame + 1, scene.Host.FrameCount);
        Assert.IsType<ProcedureCheckVersion>(scene.Current);
        Assert.True(scene.Fsm.GetData<VarBoolean>(ProcedureDataKey.CheckRemote)!.Value);
        Assert.Contains("Updatable resource mode detected.", scene.Lines(FrameworkLogLevel.Info));
        Assert.Equal(["ProcedureBase:ProcedureLaunch", "ProcedureBase:ProcedureCheckVersion", "CheckRemoteVersion:Begin"], scene.DesignEvents);
    }

    /// <summary>
    /// Unspecified is handled like the updatable modes, down to the same log line, so a mode left
    /// unset still checks the remote version.
    /// </summary>
    [Theory]
    [InlineData(ResourceMode.Unspecified)]
    [InlineData(ResourceMode.Updatable)]
    [InlineData(ResourceMode.UpdatableWhilePlaying)]
    public void Every_mode_but_package_checks_the_remote_version(ResourceMode mode)
    {
        using var scene = new LaunchScene(m_Server, new LaunchSceneOptions { ResourceMode = mode, CheckVersionUrl = m_Server.VersionUrl });
        scene.RunUntil<ProcedureCheckVersion>();
        Assert.True(scene.Fsm.GetData<VarBoolean>(ProcedureDataKey.CheckRemote)!.Value);
        Assert.Equal(["Updatable resource mode detected."], scene.Lines(FrameworkLogLevel.Info).Where(l => l.EndsWith("mode detected.", StringComparison.Ordinal)));
    }

    [Fact]
    public void Package_mode_initialises_the_resources_and_goes_on_to_load_the_game_logic()
    {
        using var scene = new LaunchScene(m_Server, new LaunchSceneOptions { ResourceMode = ResourceMode.Package });
        scene.RunUntil("ProcedureLoadHotUpdate");
        string[] info = scene.Lines(FrameworkLogLevel.Info);
        Assert.Contains("Package resource mode detected.", info);
        Assert.Contains("Init resources complete.", info);
        Assert.Equal(["ProcedureBase:ProcedureLaunch", "ProcedureBase:ProcedureInitResources", "ProcedureBase:ProcedureLoadHotUpdate"], scene.DesignEvents.Take(3));
        // The package route never asks for a version, so the key must be absent, not merely false.
        Assert.False(scene.Fsm.HasData(ProcedureDataKey.CheckRemote));
    }

    /// <summary>
    /// With editor resources the language comes from the editor option. It is neither logged as
    /// initialised nor stored, and no variant is chosen.
    /// </summary>
    [Fact]
    public void Editor_resources_go_straight_to_loading_the_game_logic_and_keep_the_editor_language()
    {
        using var scene = new LaunchScene(m_Server, new LaunchSceneOptions { EditorResourceMode = true, EditorLanguage = Language.German, SystemLanguage = SystemLanguage.German });
        scene.RunUntil("ProcedureLoadHotUpdate");
        string[] info = scene.Lines(FrameworkLogLevel.Info);
        Assert.Contains("Editor resource mode detected.", info);
        Assert.DoesNotContain(info, l => l.StartsWith("Init language settings complete", StringComparison.Ordinal));
        Assert.DoesNotContain("Init current variant complete.", info);
        Assert.Equal(Language.German, GF.Localization.Language);
        Assert.Null(GF.Resource.CurrentVariant);
        Assert.False(GF.Setting.HasSetting(Constant.Setting.Language));
    }

    /// <summary>
    /// A stored name must match exactly: "japanese" and "Japanesee" fall back to English, not to
    /// the detected German. Numbers are accepted too: "36" gives PortugueseBrazil and stays stored
    /// as "36", while "200" names no language and gives English. With nothing stored the detected
    /// language counts; Traditional Chinese is used without being saved, but Portuguese, which is
    /// replaced by English, has that replacement saved.
    /// </summary>
    [Theory]
    [InlineData("Japanese", SystemLanguage.German, Language.Japanese, "ja", "Japanese")]
    [InlineData("japanese", SystemLanguage.German, Language.English, "en", "English")]
    [InlineData("Japanesee", SystemLanguage.German, Language.English, "en", "English")]
    [InlineData(null, SystemLanguage.ChineseTraditional, Language.ChineseTraditional, "zh-tw", null)]
    [InlineData(null, SystemLanguage.Portuguese, Language.English, "en", "English")]
    [InlineData("36", SystemLanguage.German, Language.PortugueseBrazil, "pt", "36")]
    [InlineData("200", SystemLanguage.Japanese, Language.English, "en", "English")]
    public void Stored_and_detected_languages_settle_the_language_and_the_variant(string? stored, SystemLanguage detected, Language language, string variant, string? storedAfter)
    {
        using var scene = new LaunchScene(m_Server, new LaunchSceneOptions
        {
            CheckVersionUrl = m_Server.VersionUrl,
            SystemLanguage = detected,
            StoredSettings = stored is null ? null : s => s.SetString(Constant.Setting.Language, stored),
        });
        scene.RunUntil<ProcedureCheckVersion>();

        Assert.Equal(language, GF.Localization.Language);
        Assert.Equal(variant, GF.Resource.CurrentVariant);
        Assert.Contains($"Init language settings complete, current language is '{language}'.", scene.Lines(FrameworkLogLevel.Info));
        Assert.Contains("Init current variant complete.", scene.Lines(FrameworkLogLevel.Info));
        // A fresh helper reads the file from disk, so the value does not come from the running
        // launch.
        var saved = new DefaultSettingHelper(scene.PersistentPath);
        Assert.True(saved.Load());
        Assert.Equal(storedAfter, saved.HasSetting(Constant.Setting.Language) ? saved.GetString(Constant.Setting.Language, null) : null);
    }

    [Fact]
    public void Sound_settings_are_applied_to_the_groups_and_written_back()
    {
        using var scene = new LaunchScene(m_Server, new LaunchSceneOptions
        {
            CheckVersionUrl = m_Server.VersionUrl,
            StoredSettings = s =>
            {
                // Only two of the six sound settings are stored; the other four have to come from
                // defaults.
                s.SetBool(Constant.Setting.MusicMuted, true);
                s.SetFloat(Constant.Setting.SoundVolume, 0.3f);
            },
        });
        scene.RunUntil<ProcedureCheckVersion>();

        Assert.True(GF.Sound.IsMuted("Music"));
        Assert.False(GF.Sound.IsMuted("Sound"));
        Assert.False(GF.Sound.IsMuted("UISound"));
        // Muting leaves the volume alone: the muted music group still reports 1.
        Assert.Equal(1f, GF.Sound.GetVolume("Music"));
        Assert.Equal(0.3f, GF.Sound.GetVolume("Sound"));
        Assert.Contains("Init sound settings complete.", scene.Lines(FrameworkLogLevel.Info));
        var saved = new DefaultSettingHelper(scene.PersistentPath);
        Assert.True(saved.Load());
        foreach (string group in new[] { "Music", "Sound", "UISound" })
        {
            // All six keys must exist afterwards, including the four that were not stored at the
            // start.
            Assert.True(saved.HasSetting($"Setting.{group}Muted"));
            Assert.True(saved.HasSetting($"Setting.{group}Volume"));
        }
        Assert.True(saved.GetBool(Constant.Setting.MusicMuted, false));
        Assert.Equal(0.3f, saved.GetFloat(Constant.Setting.SoundVolume, 1f));
        // The fallback passed here is 0, so a result of 1 can only have been read from the file;
        // the other two reads likewise pass a fallback that differs from the expected value.
        Assert.Equal(1f, saved.GetFloat(Constant.Setting.UISoundVolume, 0f));
    }

    [Fact]
    public void The_builtin_texts_are_loaded_before_the_version_check()
    {
        using var scene = new LaunchScene(m_Server, new LaunchSceneOptions { CheckVersionUrl = m_Server.VersionUrl });
        scene.RunUntil<ProcedureCheckVersion>();
        // Dialog texts come from here, so they must be loaded before the check can fail and open
        // its no-network dialog.
        Assert.Equal("No network", GF.Localization.GetString("NotReachable.Title"));
    }

    [Fact]
    public void A_splash_without_a_start_event_still_leads_on_once_it_has_ended()
    {
        // With the start event switched off, only the end after three frames can lead on. The
        // launch then logs one warning instead of the usual start line.
        using var scene = new LaunchScene(m_Server, new LaunchSceneOptions { CheckVersionUrl = m_Server.VersionUrl, SplashStartEvent = false, SplashFrames = 3 });
        scene.RunUntil<ProcedureLaunch>();
        Assert.True(GF.Splash.Ended);
        Assert.DoesNotContain("Splash starting ...", scene.Lines(FrameworkLogLevel.Debug));
        Assert.Equal(["Splash ended without a start event, going on."], scene.Lines(FrameworkLogLevel.Warning));
    }
}
