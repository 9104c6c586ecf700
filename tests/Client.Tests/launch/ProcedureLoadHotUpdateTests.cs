using Client.Launch;
using Client.Shell;
using Engine;
using Engine.UI;
using Framework;
using Framework.Procedure;
using Xunit;

namespace Client.Tests.Launch;

public sealed class ProcedureLoadHotUpdateTests : IDisposable
{
    private const string MetadataList = "Assets/GameMain/Dlls/Metadata/MetadataList.txt";
    private const string HotUpdateList = "Assets/GameMain/Dlls/HotUpdate/HotUpdateList.txt";
    /// <summary>
    /// Has the same prefix as the event sent on entering the procedure, so a StartsWith filter
    /// catches both. It is sent once even when the procedure is entered twice.
    /// </summary>
    private const string Loaded = "ProcedureBase:ProcedureLoadHotUpdate:Loaded";
    /// <summary>
    /// Goes with an attempt to call the entry, even one that finds no entry type, so seeing it does
    /// not prove that game logic ran.
    /// </summary>
    private const string Initialized = "ProcedureBase:ProcedureLoadHotUpdate:Initialized";

    /// <summary>
    /// No earlier launch procedure is listed, so scenes made by Build begin at the step under test.
    /// </summary>
    private static readonly string[] s_Procedures = [typeof(ProcedureLoadHotUpdate).FullName!];

    /// <summary>
    /// Null until the test builds its scene. xUnit makes a new instance of this class for each
    /// test, so no scene carries over to the next one.
    /// </summary>
    private HotUpdateScene? m_Scene;

    private HotUpdateScene Scene => m_Scene!;

    public void Dispose() => m_Scene?.Dispose();

    [Fact]
    public void Loads_metadata_then_game_logic_creates_its_component_and_enters_it_every_frame_until_it_takes_over()
    {
        Build(splashEndsAtOnce: true);
        WriteGame(metadata: ["Framework", "Engine"], game: ["Game.HotUpdate.Core", "Game.HotUpdate"]);
        HotUpdateProbe.TakeOverAfter = 3;

        Scene.RunUntil(() => Scene.Current is HotUpdateProbe.GameProcedure, "the game logic takes over");
        Scene.RunFrames(5);

        Scene.AssertNoFailures();
        Assert.Equal([0.7f, 0.75f, 0.8f], Scene.Progress.Where(p => p > 0));
        Assert.Equal(string.Empty, Scene.Hint);
        Assert.True(Scene.Runtime.IsMetadataRegistered("Framework"));
        Assert.True(Scene.Runtime.IsMetadataRegistered("Engine"));
        Assert.Equal(["Game.HotUpdate.Core", "Game.HotUpdate"], Scene.Component.HotUpdateAssemblies.Select(m => m.Name));
        Assert.Equal("Game.HotUpdate", Scene.Component.EntryAssembly?.Name);
        ProbeBehaviour gfx = Assert.Single(HotUpdateProbe.Components);
        Assert.Equal(HotUpdateComponent.LogicObjectName, gfx.SceneObject.Name);
        Assert.Equal("Game.HotUpdate", gfx.GetType().Assembly.GetName().Name);

        // Called with true on three frames in a row, the first no earlier than the frame after the component appeared.
        Assert.Equal([true, true, true], HotUpdateProbe.Starts.Select(s => s.Argument));
        int first = HotUpdateProbe.Starts[0].Frame;
        Assert.Equal([first, first + 1, first + 2], HotUpdateProbe.Starts.Select(s => s.Frame));
        Assert.Equal(
            ["ProcedureBase:ProcedureLoadHotUpdate", Loaded, Initialized, Initialized, Initialized],
            Scene.DesignEvents.Where(e => e.StartsWith("ProcedureBase:ProcedureLoadHotUpdate", StringComparison.Ordinal)));
        string[] debug = Scene.Lines(FrameworkLogLevel.Debug);
        Assert.Equal(["Loading metadata ...", MetadataList + " loaded", "Loading hot update dlls ...", HotUpdateList + " loaded"],
            debug.Where(l => l.StartsWith("Loading", StringComparison.Ordinal) || l.EndsWith(" loaded", StringComparison.Ordinal)));
    }

    [Fact]
    public void Metadata_modules_are_requested_together_and_game_logic_modules_one_after_another()
    {
        Build(splashEndsAtOnce: true);
        WriteGame(metadata: ["Framework", "Engine", "Platform"], game: ["Game.HotUpdate.A", "Game.HotUpdate.B", "Game.HotUpdate"]);
        // Sampled right after the framework's modules run and before completions are drained, so loads that finish
        // within one frame are still seen as waiting together.
        var probe = new LoadingCountProbe(() => Scene.Lines(FrameworkLogLevel.Debug).Contains(HotUpdateList + " loaded"));
        Scene.Host.AddSystem(probe);

        Scene.RunUntil(() => HotUpdateProbe.Starts.Count > 0, "the game logic is entered");
        int mostDuringMetadata = probe.MostBefore;
        int mostDuringGameLogic = probe.MostAfter;

        Scene.AssertNoFailures();
        // Three modules and the manifest with its signature, all waiting at once.
        Assert.True(mostDuringMetadata >= 3, $"at most {mostDuringMetadata} loads were waiting during the metadata step");
        Assert.Equal(1, mostDuringGameLogic);
        Assert.Equal(["Game.HotUpdate.A", "Game.HotUpdate.B", "Game.HotUpdate"], Scene.Component.HotUpdateAssemblies.Select(m => m.Name));
    }

    [Fact]
    public void The_component_is_created_at_once_but_the_entry_waits_for_the_end_of_the_splash()
    {
        Build(splashEndsAtOnce: false);
        WriteGame(metadata: [], game: ["Game.HotUpdate"]);

        Scene.RunUntil(() => HotUpdateProbe.Components.Count == 1, "the game logic's component is created");
        Scene.RunFrames(10);
        Assert.False(GF.Splash.Ended);
        Assert.Empty(HotUpdateProbe.Starts);
        Assert.DoesNotContain(Initialized, Scene.DesignEvents);
        Assert.Equal(ProcedureLoadHotUpdate.Status.Initialized, ((ProcedureLoadHotUpdate)Scene.Current!).CurrentStatus);

        ManualSplash.EndLive();
        int ended = Time.FrameNumber;
        Scene.RunFrames(4);

        Assert.True(GF.Splash.Ended);
        Assert.Equal(4, HotUpdateProbe.Starts.Count);
        Assert.Equal(ended + 1, HotUpdateProbe.Starts[0].Frame);
        Assert.Equal(4, Scene.DesignEvents.Count(e => e == Initialized));
        Assert.Equal(0.8f, Scene.Progress[^1]);
    }

    [Fact]
    public void Missing_lists_are_logged_at_fatal_level_and_the_launch_ends_on_the_entry_failures()
    {
        Build(splashEndsAtOnce: true);
        // Signs an empty set and writes neither list, so what fails is the lookup of the lists and
        // not the signature.
        Scene.Sign([]);

        Scene.RunUntil(() => Scene.DesignEvents.Contains(Initialized), "the entry is tried");
        Scene.RunFrames(3);

        Assert.Equal([MetadataList + " not exists.", HotUpdateList + " not exists."], Scene.Lines(FrameworkLogLevel.Fatal));
        string[] failures = Scene.Failures;
        // The component is looked for once, so its failure comes first and is not repeated, while
        // the entry failure returns with each attempt: 1 + (1 + 3) = 5 lines.
        Assert.Equal("Failed to launch game: cannot find logic component type: Game.HotUpdate.GFX", failures[0]);
        // One entry attempt in the frame that sent the first design event, then one in each of the three frames after.
        Assert.Equal(5, failures.Length);
        Assert.All(failures[1..], l => Assert.Equal("Failed to launch game: cannot find entry type: Game.HotUpdate.Entry", l));
        Assert.Equal(0.8f, Scene.Progress[^1]);
    }

    [Theory]
    [InlineData("null", "the list is the JSON literal null, not an array of module names.")]
    [InlineData("[1, 2]", "Can not convert to object 'System.String[]'")]
    [InlineData("{\"a\": 1}", "Can not convert to object 'System.String[]'")]
    [InlineData("not json", "Can not convert to object 'System.String[]'")]
    public void A_list_that_is_no_array_of_names_is_logged_and_its_step_skipped(string text, string message)
    {
        Build(splashEndsAtOnce: true);
        WriteGame(metadata: ["Framework"], game: ["Game.HotUpdate"]);
        Scene.WriteList("Metadata", text);
        Scene.Sign();

        Scene.RunUntil(() => HotUpdateProbe.Starts.Count > 0, "the game logic is entered");

        string failure = Assert.Single(Scene.Failures);
        Assert.StartsWith($"Failed to load {MetadataList} with error: {message}", failure);
        Assert.False(Scene.Runtime.IsMetadataRegistered("Framework"));
        Assert.Equal("Game.HotUpdate", Scene.Component.EntryAssembly?.Name);
    }

    [Fact]
    public void Empty_lists_load_nothing_and_null_or_unsafe_names_fail_alone()
    {
        Build(splashEndsAtOnce: true);
        WriteGame(metadata: [], game: ["Game.HotUpdate"]);
        Scene.WriteList("HotUpdate", """[null, "../Metadata/Framework", "Game.HotUpdate"]""");
        Scene.Sign();

        Scene.RunUntil(() => HotUpdateProbe.Starts.Count > 0, "the game logic is entered");

        Assert.Contains(MetadataList + " loaded", Scene.Lines(FrameworkLogLevel.Debug));
        Assert.Equal(
            [
                "Failed to load Assets/GameMain/Dlls/HotUpdate/.bytes with error: the module list holds no name (null) here",
                "Failed to load Assets/GameMain/Dlls/HotUpdate/../Metadata/Framework.bytes with error: the module name '../Metadata/Framework' holds a separator, a colon or a control character and could leave its folder",
            ],
            Scene.Failures);
        Assert.Equal(["Game.HotUpdate"], Scene.Component.HotUpdateAssemblies.Select(m => m.Name));
    }

    [Theory]
    [InlineData("HotUpdate", """["Game.HotUpdate", "Game.HotUpdate.Battle"]""")]
    [InlineData("HotUpdate", """["Game.HotUpdate.Battle"]""")]
    [InlineData("HotUpdate", """["Game.HotUpdate.Battle", "Game.HotUpdate" ]""")]
    [InlineData("Metadata", "[]")]
    public void A_module_list_changed_after_signing_is_refused_and_its_step_skipped(string kind, string changed)
    {
        Build(splashEndsAtOnce: true);
        // Signed in this order: the entry module "Game.HotUpdate" is loaded last.
        WriteGame(metadata: ["Framework"], game: ["Game.HotUpdate.Battle", "Game.HotUpdate"]);
        Scene.WriteList(kind, changed);
        string list = kind == "Metadata" ? MetadataList : HotUpdateList;

        Scene.RunUntil(() => Scene.DesignEvents.Contains(Initialized), "the entry is tried");

        Assert.Equal($"Failed to load {list} with error: Module list '{list}' does not match its SHA-256 digest in the signed module manifest.", Scene.Failures[0]);
        if (kind == "HotUpdate")
        {
            Assert.Empty(Scene.Component.HotUpdateAssemblies);
            Assert.Empty(HotUpdateProbe.Starts);
        }
        else
        {
            Assert.False(Scene.Runtime.IsMetadataRegistered("Framework"));
        }
    }

    [Fact]
    public void A_module_list_the_manifest_does_not_name_is_refused()
    {
        Build(splashEndsAtOnce: true);
        WriteGame(metadata: [], game: ["Game.HotUpdate"]);
        Scene.Sign(lists: [MetadataList]);

        Scene.RunUntil(() => Scene.DesignEvents.Contains(Initialized), "the entry is tried");

        Assert.Equal($"Failed to load {HotUpdateList} with error: Module list '{HotUpdateList}' is not listed in the signed module manifest.", Scene.Failures[0]);
        Assert.Empty(Scene.Component.HotUpdateAssemblies);
    }

    [Fact]
    public void Entering_again_loads_nothing_twice_and_creates_no_second_game_object()
    {
        Build(splashEndsAtOnce: true);
        WriteGame(metadata: ["Framework"], game: ["Game.HotUpdate"]);
        HotUpdateProbe.TakeOverAfter = 1;
        Scene.RunUntil(() => Scene.Current is HotUpdateProbe.GameProcedure, "the game logic takes over");

        // The starts of the first entry are still in the probe's list, so the limit of 2 is
        // reached by one more start: 1 + 1 = 2, as asserted below.
        HotUpdateProbe.TakeOverAfter = 2;
        GF.Procedure.ChangeProcedure<ProcedureLoadHotUpdate>();
        Scene.RunUntil(() => Scene.Current is HotUpdateProbe.GameProcedure, "the game logic takes over again");

        Scene.AssertNoFailures();
        Assert.Equal(2, HotUpdateProbe.Starts.Count);
        Assert.Single(HotUpdateProbe.Components);
        Assert.Single(Scene.Component.HotUpdateAssemblies);
        Assert.Equal(2, Scene.DesignEvents.Count(e => e == "ProcedureBase:ProcedureLoadHotUpdate"));
        // Entering is reported twice but loading only once: the second pass finds the modules
        // already there and goes on to the entry.
        Assert.Single(Scene.DesignEvents, Loaded);
        Assert.Single(Scene.Lines(FrameworkLogLevel.Debug), "Loading metadata ...");
    }

    [Fact]
    public void Inside_the_editor_host_no_list_is_read_and_the_game_logic_is_looked_up_among_the_compiled_types()
    {
        Build(splashEndsAtOnce: true);
        WriteGame(metadata: ["Framework"], game: ["Game.HotUpdate"]);
        Application.InEditor = true;

        Scene.RunUntil(() => Scene.DesignEvents.Contains(Initialized), "the entry is tried");

        Assert.Equal([0.7f, 0.8f], Scene.Progress.Where(p => p > 0));
        Assert.DoesNotContain("Loading metadata ...", Scene.Lines(FrameworkLogLevel.Debug));
        Assert.Empty(Scene.Component.HotUpdateAssemblies);
        Assert.Equal(
            ["Failed to launch game: cannot find logic component type: Game.HotUpdate.GFX", "Failed to launch game: cannot find entry type: Game.HotUpdate.Entry"],
            Scene.Failures);
    }

    [Fact]
    public void The_staged_sample_loads_from_the_package_output_and_shows_its_title()
    {
        string package = StagedResources.PackageDirectory;
        // The trusted key ships in the read-only outputs only, never in what the update prefix serves.
        string resources = Path.GetDirectoryName(package)!;
        Assert.True(File.Exists(Path.Combine(package, Platform.Security.ModuleManifest.PublicKeyFileName)));
        Assert.True(File.Exists(Path.Combine(resources, "packaged", Platform.Security.ModuleManifest.PublicKeyFileName)));
        Assert.False(File.Exists(Path.Combine(resources, "server", Platform.Security.ModuleManifest.PublicKeyFileName)));
        m_Scene = new HotUpdateScene(new HotUpdateSceneOptions
        {
            PackageDirectory = package,
            Procedures = [typeof(ProcedureInitResources).FullName!, typeof(ProcedureLoadHotUpdate).FullName!],
            Entrance = typeof(ProcedureInitResources).FullName!,
            SplashEndsAtOnce = true,
        });

        Scene.RunUntil(() => Scene.Lines(FrameworkLogLevel.Info).Contains("Game started."), "the sample game starts");

        Scene.AssertNoFailures($"(modules staged from an older build? run {StagedResources.StageCommand})");
        Assert.Equal("Game.HotUpdate.ProcedureTitle", Scene.Current?.GetType().FullName);
        foreach (string metadata in new[] { "Client", "Engine", "Framework", "Platform" })
        {
            Assert.True(Scene.Runtime.IsMetadataRegistered(metadata), metadata + " registered");
        }
        SceneObject logic = Assert.Single(Scene.Host.World.ActiveScene.RootObjects, o => o.Name == HotUpdateComponent.LogicObjectName);
        Assert.Equal("Game.HotUpdate.GFX", Assert.Single(logic.Components, c => c is Behaviour).GetType().FullName);
        LoadingForm form = GF.Loading.FindComponentInSubtree<LoadingForm>(includeInactive: true)!;
        Assert.False(form.SceneObject.ActiveSelf);
        Image image = logic.FindComponentInSubtree<Image>()!;
        Assert.Equal(new System.Drawing.RectangleF(640 - 32, 360 - 32, 64, 64), image.ScreenRect);
        Assert.Equal(64, image.Texture!.Width);
        Assert.Equal([0x30, 0x80, 0xF0, 0xFF], image.Texture.Pixels[..4]);
        Assert.Equal("Game", logic.FindComponentInSubtree<Text>()!.Value);
    }

    [Fact]
    public void The_staged_sample_is_refused_when_the_trusted_key_is_another_one()
    {
        string copy = Directory.CreateTempSubdirectory("hotupdate-package-").FullName;
        try
        {
            foreach (string file in Directory.GetFiles(StagedResources.PackageDirectory, "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(copy, Path.GetRelativePath(StagedResources.PackageDirectory, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            using (var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256))
            {
                File.WriteAllText(Path.Combine(copy, Platform.Security.ModuleManifest.PublicKeyFileName), other.ExportSubjectPublicKeyInfoPem());
            }
            m_Scene = new HotUpdateScene(new HotUpdateSceneOptions
            {
                PackageDirectory = copy,
                Procedures = [typeof(ProcedureInitResources).FullName!, typeof(ProcedureLoadHotUpdate).FullName!],
                Entrance = typeof(ProcedureInitResources).FullName!,
                SplashEndsAtOnce = true,
            });

            Scene.RunUntil(() => Scene.DesignEvents.Contains(Initialized), "the entry is tried");

            string[] failures = Scene.Failures;
            // The lists are checked first, so no module is even requested.
            Assert.Equal(
                [
                    $"Failed to load {MetadataList} with error: The module manifest's signature is invalid for the trusted key.",
                    $"Failed to load {HotUpdateList} with error: The module manifest's signature is invalid for the trusted key.",
                ],
                failures.Where(l => !l.StartsWith("Failed to launch game", StringComparison.Ordinal)));
            Assert.Empty(Scene.Runtime.Modules);
            Assert.DoesNotContain("Game started.", Scene.Lines(FrameworkLogLevel.Info));
            Assert.IsType<ProcedureLoadHotUpdate>(Scene.Current);
        }
        finally
        {
            m_Scene?.Dispose();
            m_Scene = null;
            Directory.Delete(copy, recursive: true);
        }
    }

    private void Build(bool splashEndsAtOnce)
    {
        m_Scene = new HotUpdateScene(new HotUpdateSceneOptions { Procedures = s_Procedures, SplashEndsAtOnce = splashEndsAtOnce });
    }

    /// <summary>
    /// Needs a scene, so Build has to come first. The array order becomes the list order, which the
    /// tests compare with the load order.
    /// </summary>
    private void WriteGame(string[] metadata, string[] game)
    {
        foreach (string name in metadata)
        {
            // Finds the assembly among those already loaded in the test process; Single throws
            // when the name is absent or loaded twice.
            System.Reflection.Assembly assembly = AppDomain.CurrentDomain.GetAssemblies().Single(a => a.GetName().Name == name);
            Scene.WriteModule("Metadata", name, TestModules.Precompiled(assembly));
        }
        foreach (string name in game)
        {
            // Only the module named Game.HotUpdate gets the entry and the component. Others hold
            // just their marker type, so tests can tell which module was taken as the entry
            // assembly.
            Scene.WriteModule("HotUpdate", name, TestModules.Game(name, entry: name == "Game.HotUpdate", component: name == "Game.HotUpdate"));
        }
        Scene.WriteList("Metadata", System.Text.Json.JsonSerializer.Serialize(metadata));
        Scene.WriteList("HotUpdate", System.Text.Json.JsonSerializer.Serialize(game));
        // Comes last, once the modules and lists it follows are written.
        Scene.Sign();
    }

    /// <summary>Records the most loads waiting at once, before and after a switch condition first holds.</summary>
    private sealed class LoadingCountProbe(Func<bool> switched) : IFrameSystem
    {
        private bool m_Switched;

        public int MostBefore { get; private set; }

        public int MostAfter { get; private set; }

        public FramePhase Phase => FramePhase.Update;

        public int Order => int.MaxValue;

        public void RunFrame(EngineHost host)
        {
            m_Switched |= switched();
            int loading = GF.Resource.LoadingAssetCount;
            if (m_Switched)
            {
                MostAfter = Math.Max(MostAfter, loading);
            }
            else
            {
                MostBefore = Math.Max(MostBefore, loading);
            }
        }
    }
}
