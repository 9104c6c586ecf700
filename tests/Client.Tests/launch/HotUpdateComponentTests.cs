/*
 * Drives HotUpdateComponent through a headless scene and checks which modules it loads, which it
 * refuses and how the game logic is started. A typical test writes module images as loose assets,
 * signs a manifest over them, starts a load by name and runs frames until the returned task has
 * ended. Results are then read from the component, from the error lines that the scene captured
 * and from HotUpdateProbe, whose static lists the emitted game logic fills. The order write, sign,
 * load matters, because signing reads the module files as they are on disk at that moment.
 */
using System.Numerics;
using System.Reflection;
using System.Security.Cryptography;
using Client.Launch;
using Client.Shell;
using Engine;
using Framework;
using Platform.HotUpdate;
using Platform.Security;
using Xunit;

namespace Client.Tests.Launch;

/// <summary>
/// xUnit makes a new instance for every test case and runs the cases of one class one after
/// another. That matters here, since a scene replaces process-wide values such as the asset root
/// and the application paths, and puts them back when disposed.
/// </summary>
public sealed class HotUpdateComponentTests : IDisposable
{
    /// <summary>
    /// Must match the name that WriteModule builds from kind and module name. It serves both as a
    /// path below the asset root and as the text expected in error lines.
    /// </summary>
    private const string GameAsset = "Assets/GameMain/Dlls/HotUpdate/Game.HotUpdate.bytes";
    private const string FrameworkAsset = "Assets/GameMain/Dlls/Metadata/Framework.bytes";

    /// <summary>
    /// Not readonly, because two tests replace the scene. They dispose the old one first: a scene
    /// remembers the process-wide values it finds when built, so overlapping scenes would restore
    /// the wrong ones.
    /// </summary>
    private HotUpdateScene m_Scene;

    public HotUpdateComponentTests()
    {
        m_Scene = new HotUpdateScene();
        m_Scene.RunFrames(1);
    }

    public void Dispose() => m_Scene.Dispose();

    /// <summary>
    /// The prefix test ignores case and needs no dot after it, so "GAME.HOTUPDATE.X" and
    /// "Game.HotUpdateX" both qualify. Among several matches the later load wins, even when its
    /// name is shorter, as the second row shows. With no match the entry stays null.
    /// </summary>
    [Theory]
    [InlineData("Game.HotUpdate,Game.HotUpdate.Battle", "Game.HotUpdate.Battle")]
    [InlineData("Game.HotUpdate.Battle,Game.HotUpdate", "Game.HotUpdate")]
    [InlineData("GAME.HOTUPDATE.X", "GAME.HOTUPDATE.X")]
    [InlineData("Game.HotUpdateX,Other", "Game.HotUpdateX")]
    [InlineData("Other", null)]
    public void The_entry_module_is_the_last_loaded_module_whose_full_name_begins_with_Game_HotUpdate(string loadOrder, string? entry)
    {
        string[] names = loadOrder.Split(',');
        foreach (string name in names)
        {
            m_Scene.WriteModule("HotUpdate", name, TestModules.Game(name));
        }
        // Signed once after the last write; a module written later would be missing from the
        // manifest and be refused.
        m_Scene.Sign();

        foreach (string name in names)
        {
            // Awaited one at a time, so that the order of loading is exactly the order of the
            // list.
            m_Scene.Await(m_Scene.Component.LoadHotUpdate(name), "module " + name);
        }

        m_Scene.AssertNoFailures();
        Assert.Equal(names, m_Scene.Component.HotUpdateAssemblies.Select(m => m.Name));
        Assert.Equal(entry, m_Scene.Component.EntryAssembly?.Name);
    }

    [Fact]
    public void With_an_entry_module_the_launch_looks_only_inside_it_while_GetType_searches_every_module_and_keeps_what_it_found()
    {
        // "Helpers" carries the entry type and the module named as the entry does not, so a lookup
        // that strays outside the entry module would find something and show up here.
        m_Scene.WriteModule("HotUpdate", "Helpers", TestModules.Game("Helpers"));
        m_Scene.WriteModule("HotUpdate", "Game.HotUpdate", TestModules.Game("Game.HotUpdate", entry: false, component: false));
        m_Scene.Sign();
        m_Scene.Await(m_Scene.Component.LoadHotUpdate("Helpers"), "helpers");
        m_Scene.Await(m_Scene.Component.LoadHotUpdate("Game.HotUpdate"), "entry module");

        Assert.Null(m_Scene.Component.GetTypeInEntryAssembly(Constant.HotUpdate.EntryType));
        m_Scene.Component.Enter();
        m_Scene.Component.InitHotUpdateComponents();
        // Both calls log their failure and return; neither throws. Enter ran first, so its line
        // comes first.
        Assert.Equal(
            ["Failed to launch game: cannot find entry type: Game.HotUpdate.Entry", "Failed to launch game: cannot find logic component type: Game.HotUpdate.GFX"],
            m_Scene.Failures);
        Assert.Empty(HotUpdateProbe.Starts);

        Type? entry = m_Scene.Component.GetType(Constant.HotUpdate.EntryType);
        Assert.NotNull(entry);
        // The type found lives in the other module, which shows that GetType does not stop at the
        // entry module.
        Assert.Equal("Helpers", entry!.Assembly.GetName().Name);
        Assert.Same(entry, m_Scene.Component.GetType(Constant.HotUpdate.EntryType));
        Assert.NotNull(m_Scene.Component.GetType("Game.HotUpdate.Marker"));
        // The search also covers the client's own assemblies, not just loaded modules.
        Assert.Same(typeof(GF), m_Scene.Component.GetType(typeof(GF).FullName!));
        Assert.Null(m_Scene.Component.GetType("Game.HotUpdate.Nowhere"));
        // An unknown name gives null, but an empty one is a caller's error and throws.
        Assert.Throws<FrameworkException>(() => m_Scene.Component.GetType(string.Empty));
    }

    /// <summary>
    /// A null code stands for a successful registration, which must leave no failure line.
    /// </summary>
    [Theory]
    [InlineData("garbage", "BAD_IMAGE")]
    [InlineData("no such client assembly", "AOT_ASSEMBLY_NOT_FIND")]
    [InlineData("a loaded game-logic module", "HOMOLOGOUS_ONLY_SUPPORT_AOT_ASSEMBLY")]
    [InlineData("registered twice", "HOMOLOGOUS_ASSEMBLY_HAS_LOADED")]
    [InlineData("unknown mode", "INVALID_HOMOLOGOUS_MODE")]
    [InlineData("client assembly", null)]
    [InlineData("client assembly, consistent mode", null)]
    public void Each_metadata_registration_result_other_than_OK_is_logged_with_the_asset_name_and_the_code(string image, string? code)
    {
        // The last arm serves four rows: both "client assembly" rows, "registered twice" and
        // "unknown mode". Their image is valid, so the outcome depends only on the earlier
        // registration or on the mode.
        byte[] bytes = image switch
        {
            "garbage" => [0x4D, 0x5A, 1, 2, 3, 4, 5, 6],
            "no such client assembly" => TestModules.Library("NotInTheClient"),
            "a loaded game-logic module" => TestModules.Game("Game.Extra"),
            _ => TestModules.Precompiled(typeof(Utility).Assembly),
        };
        // The asset is named "Framework" whatever image it holds, so one expected asset name fits
        // all rows.
        m_Scene.WriteModule("Metadata", "Framework", bytes);
        m_Scene.WriteModule("HotUpdate", "Game.Extra", TestModules.Game("Game.Extra"));
        m_Scene.Sign();
        if (image == "a loaded game-logic module")
        {
            // The game module has to be loaded before its image is offered as metadata; the
            // expected code depends on it already being there.
            m_Scene.Await(m_Scene.Component.LoadHotUpdate("Game.Extra"), "game module");
        }
        if (image == "registered twice")
        {
            m_Scene.Await(m_Scene.Component.LoadMetadata("Framework"), "first registration");
        }
        // Set only after the optional first registration, which therefore runs in the scene's
        // default mode, SuperSet.
        m_Scene.Component.HomologousImageMode = image switch
        {
            "unknown mode" => (HomologousImageMode)7,
            "client assembly, consistent mode" => HomologousImageMode.Consistent,
            _ => HomologousImageMode.SuperSet,
        };

        m_Scene.Await(m_Scene.Component.LoadMetadata("Framework"), "registration");

        Assert.Equal(code is null ? [] : [$"Failed to load {FrameworkAsset} with error: {code}"], m_Scene.Failures);
        // A second registration is reported as an error but does not undo the first, so
        // "registered twice" ends with a failure line and the assembly still registered.
        Assert.Equal(code is null || image == "registered twice", m_Scene.Runtime.IsMetadataRegistered("Framework"));
    }

    /// <summary>
    /// Each row spoils one link between key, manifest and module. Metadata and game logic are both
    /// loaded, so the two paths must refuse for the same reason.
    /// </summary>
    [Theory]
    [InlineData("tampered module", "does not match its SHA-256 digest in the signed module manifest")]
    [InlineData("signed with another key", "The module manifest's signature is invalid for the trusted key.")]
    [InlineData("missing from the manifest", "is not listed in the signed module manifest")]
    [InlineData("tampered manifest", "The module manifest's signature is invalid for the trusted key.")]
    [InlineData("no manifest", "The signed module manifest can not be loaded: ")]
    [InlineData("no trusted key", "No trusted module signing key: ")]
    [InlineData("key only in the read-write folder", "No trusted module signing key: ")]
    [InlineData("older than the accepted resource version", "The module manifest is signed for resource version 7, older than the resource version in use (8).")]
    public void A_module_without_a_valid_signed_digest_is_refused_before_it_is_registered_or_loaded(string fault, string reason)
    {
        m_Scene.WriteModule("Metadata", "Framework", TestModules.Precompiled(typeof(Utility).Assembly));
        m_Scene.WriteModule("HotUpdate", "Game.HotUpdate", TestModules.Game("Game.HotUpdate"));
        string keyFile = Path.Combine(m_Scene.ReadOnlyPath, ModuleManifest.PublicKeyFileName);
        using ECDsa other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        switch (fault)
        {
            case "tampered module":
                m_Scene.Sign();
                // Done after signing, so the manifest still holds the digest of the unchanged
                // image. The file keeps its length and only the digest can tell.
                Flip(Path.Combine(m_Scene.AssetRoot, GameAsset), 600);
                Flip(Path.Combine(m_Scene.AssetRoot, FrameworkAsset), 600);
                break;
            case "signed with another key":
                m_Scene.Sign(key: other);
                break;
            case "missing from the manifest":
                // An empty list is not the same as no argument: it signs a valid manifest that
                // names no module, while null would take in every loose module.
                m_Scene.Sign([]);
                break;
            case "tampered manifest":
                m_Scene.Sign();
                string manifest = Path.Combine(m_Scene.AssetRoot, HotUpdateComponent.ManifestAssetName);
                // One extra byte is enough, since the signature covers the exact bytes of the
                // manifest file.
                File.AppendAllText(manifest, " ");
                break;
            // Sign is not called here, so neither the manifest nor its signature exists.
            case "no manifest":
                break;
            case "no trusted key":
                m_Scene.Sign();
                File.Delete(keyFile);
                break;
            case "key only in the read-write folder":
                m_Scene.Sign();
                // The scene does not create its read-write folder, and the move would fail without
                // it.
                Directory.CreateDirectory(m_Scene.ReadWritePath);
                File.Move(keyFile, Path.Combine(m_Scene.ReadWritePath, ModuleManifest.PublicKeyFileName));
                break;
            case "older than the accepted resource version":
                // An older release, validly signed, served again after the version check accepted a newer one.
                m_Scene.Sign(resourceVersion: 7);
                GF.BuiltinData.InternalResourceVersion = 8;
                break;
        }

        m_Scene.Await(m_Scene.Component.LoadMetadata("Framework"), "metadata");
        m_Scene.Await(m_Scene.Component.LoadHotUpdate("Game.HotUpdate"), "game logic");
        // Launching after the refusals shows that nothing slipped through: with no module loaded,
        // both calls can only log that their type is missing.
        m_Scene.Component.InitHotUpdateComponents();
        m_Scene.Component.Enter();

        string[] failures = m_Scene.Failures;
        Assert.StartsWith($"Failed to load {FrameworkAsset} with error: ", failures[0]);
        Assert.Contains(reason, failures[0]);
        Assert.StartsWith($"Failed to load {GameAsset} with error: ", failures[1]);
        Assert.Contains(reason, failures[1]);
        // Two refused loads plus the two launch failures.
        Assert.Equal(4, failures.Length);
        Assert.False(m_Scene.Runtime.IsMetadataRegistered("Framework"));
        Assert.Empty(m_Scene.Runtime.Modules);
        Assert.Empty(m_Scene.Component.HotUpdateAssemblies);
        Assert.Empty(HotUpdateProbe.Starts);
        Assert.Empty(HotUpdateProbe.Components);
        // These faults discredit the manifest as a whole. They add a general line, expected once
        // although two modules were requested. It does not begin with "Failed to", so it is not
        // among the four counted above.
        if (fault is "signed with another key" or "tampered manifest" or "no manifest" or "no trusted key" or "key only in the read-write folder" or "older than the accepted resource version")
        {
            Assert.Single(m_Scene.Lines(FrameworkLogLevel.Error), l => l.StartsWith("No code module will be loaded: ", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The lower bound is inclusive: a manifest signed for 7 passes when 7 is accepted, and so does
    /// one signed for 8. The refused case, 7 against 8, is a row of the test above.
    /// </summary>
    [Theory]
    [InlineData(7, 7)]
    [InlineData(8, 7)]
    public void A_manifest_of_the_accepted_resource_version_or_newer_is_trusted(int signedFor, int accepted)
    {
        m_Scene.WriteModule("HotUpdate", "Game.HotUpdate", TestModules.Game("Game.HotUpdate"));
        m_Scene.Sign(resourceVersion: signedFor);
        GF.BuiltinData.InternalResourceVersion = accepted;

        m_Scene.Await(m_Scene.Component.LoadHotUpdate("Game.HotUpdate"), "game logic");

        m_Scene.AssertNoFailures();
        Assert.Equal("Game.HotUpdate", m_Scene.Component.EntryAssembly?.Name);
    }

    [Fact]
    public void A_read_only_folder_inside_the_read_write_folder_is_not_trusted()
    {
        m_Scene.Dispose();
        // Made by the test itself because the scene needs both paths when it is built, and on
        // disposal it deletes only its own temporary folder.
        string folder = Directory.CreateTempSubdirectory("hotupdate-nested-").FullName;
        try
        {
            string readOnly = Path.Combine(folder, "readwrite", "inside");
            Directory.CreateDirectory(readOnly);
            m_Scene = new HotUpdateScene(new HotUpdateSceneOptions { PackageDirectory = readOnly, ReadWritePath = Path.Combine(folder, "readwrite") });
            // With a package directory given, the scene writes no public key. One is put in place
            // here so that the refusal comes from where the folder lies and not from a missing
            // key.
            using (ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256))
            {
                File.WriteAllText(Path.Combine(readOnly, ModuleManifest.PublicKeyFileName), key.ExportSubjectPublicKeyInfoPem());
            }
            m_Scene.RunFrames(1);

            m_Scene.Await(m_Scene.Component.LoadHotUpdate("Game.HotUpdate"), "game logic");

            Assert.Contains(m_Scene.Lines(FrameworkLogLevel.Error), l => l.Contains("lies inside the read-write folder", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("../Metadata/Framework", "holds a separator")]
    [InlineData("..\\x", "holds a separator")]
    [InlineData("..", "would leave its folder")]
    [InlineData("c:x", "holds a separator, a colon")]
    [InlineData("", "the module name is empty")]
    [InlineData(null, "the module list holds no name (null) here")]
    public void A_module_name_that_could_leave_its_folder_is_refused_without_a_request(string? name, string reason)
    {
        // Seen from the HotUpdate folder, "../Metadata/Framework" leads to this existing, signed
        // file. A refusal therefore cannot be mistaken for a missing asset.
        m_Scene.WriteModule("Metadata", "Framework", TestModules.Precompiled(typeof(Utility).Assembly));
        m_Scene.Sign();

        Task metadata = m_Scene.Component.LoadMetadata(name!);
        Task game = m_Scene.Component.LoadHotUpdate(name!);

        // No frame has run since the calls, so completed tasks and a loading count of 0 prove that
        // the name was rejected before any asset was requested.
        Assert.True(metadata.IsCompletedSuccessfully);
        Assert.True(game.IsCompletedSuccessfully);
        Assert.Equal(0, GF.Resource.LoadingAssetCount);
        // A null name is interpolated as empty text, so the null and empty rows expect the same
        // path, ending in "/.bytes", and differ only in the reason.
        Assert.Equal(
            [$"Failed to load Assets/GameMain/Dlls/Metadata/{name}.bytes with error: {Reason()}", $"Failed to load Assets/GameMain/Dlls/HotUpdate/{name}.bytes with error: {Reason()}"],
            m_Scene.Failures);
        Assert.False(m_Scene.Runtime.IsMetadataRegistered("Framework"));

        string Reason() => HotUpdateComponent.GetModuleNameError(name)!;
        // The lines above compare the component's message with its own helper; this ties the
        // wording to the expected reason.
        Assert.Contains(reason, Reason());
    }

    [Fact]
    public void A_module_whose_asset_is_missing_or_not_a_module_fails_alone_with_its_own_message()
    {
        // Written before signing, so its digest is valid and the failure comes from loading the
        // image itself.
        m_Scene.WriteModule("HotUpdate", "Broken", [1, 2, 3]);
        m_Scene.WriteModule("HotUpdate", "Game.HotUpdate", TestModules.Game("Game.HotUpdate"));
        m_Scene.Sign();

        m_Scene.Await(m_Scene.Component.LoadHotUpdate("Missing"), "missing");
        m_Scene.Await(m_Scene.Component.LoadHotUpdate("Broken"), "broken");
        // Loaded last to show that earlier failures do not block later modules.
        m_Scene.Await(m_Scene.Component.LoadHotUpdate("Game.HotUpdate"), "good");

        string[] failures = m_Scene.Failures;
        Assert.Equal(2, failures.Length);
        Assert.StartsWith("Failed to load Assets/GameMain/Dlls/HotUpdate/Missing.bytes with error: ", failures[0]);
        Assert.StartsWith("Failed to load Assets/GameMain/Dlls/HotUpdate/Broken.bytes with error: The module image is not a loadable managed assembly", failures[1]);
        Assert.Equal(["Game.HotUpdate"], m_Scene.Component.HotUpdateAssemblies.Select(m => m.Name));
    }

    [Fact]
    public void A_game_logic_type_that_is_not_a_component_is_refused_and_no_object_is_made()
    {
        m_Scene.WriteModule("HotUpdate", "Game.HotUpdate", TestModules.Game("Game.HotUpdate", componentIsPlainClass: true));
        m_Scene.Sign();
        m_Scene.Await(m_Scene.Component.LoadHotUpdate("Game.HotUpdate"), "game logic");

        m_Scene.Component.InitHotUpdateComponents();

        string failure = Assert.Single(m_Scene.Failures);
        Assert.StartsWith("Failed to launch game: logic component type Game.HotUpdate.GFX, Game.HotUpdate", failure, StringComparison.Ordinal);
        Assert.EndsWith(" is not a concrete component type.", failure, StringComparison.Ordinal);
        Assert.Empty(HotUpdateProbe.Components);
        // In this scene the logic object would land at the root, since "Loader" sits under the
        // root object "Builtin". Looking through the root objects is therefore enough.
        Assert.DoesNotContain(m_Scene.Host.World.ActiveScene.RootObjects, o => o.Name == HotUpdateComponent.LogicObjectName);
    }

    [Fact]
    public void The_game_logic_component_object_goes_under_the_parent_of_the_components_parent_keeping_its_placement()
    {
        LoadGame();
        SceneObject builtin = m_Scene.Component.Transform.Parent!.SceneObject;
        // The extra level makes "Builtin" the grandparent of the component's object; without it
        // there would be no grandparent and the new object would go to the scene root.
        var holder = new SceneObject("Holder");
        holder.Transform.SetParent(builtin.Transform, false);
        builtin.Transform.LocalPosition = new Vector3(100, 50, 0);
        m_Scene.Component.Transform.SetParent(holder.Transform, true);

        m_Scene.Component.InitHotUpdateComponents();

        ProbeBehaviour gfx = Assert.Single(HotUpdateProbe.Components);
        Assert.True(gfx.Awoken);
        Assert.Equal("Game.HotUpdate.GFX", gfx.GetType().FullName);
        Assert.Equal(HotUpdateComponent.LogicObjectName, gfx.SceneObject.Name);
        Assert.Same(builtin.Transform, gfx.Transform.Parent);
        Assert.Equal(Vector3.Zero, gfx.Transform.Position);
        // The object stays at the world origin while its parent stands at (100, 50, 0), so its
        // local position is 0 - 100, 0 - 50 and 0.
        Assert.Equal(new Vector3(-100, -50, 0), gfx.Transform.LocalPosition);
    }

    /// <summary>
    /// Both rows lack a grandparent: in one the parent is itself a root object, in the other there
    /// is no parent at all.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_the_components_object_directly_under_a_root_or_at_the_root_itself_the_object_goes_to_the_scene_root(bool underParent)
    {
        if (!underParent)
        {
            m_Scene.Dispose();
            m_Scene = new HotUpdateScene(new HotUpdateSceneOptions { ComponentUnderParent = false });
            m_Scene.RunFrames(1);
            Assert.Null(m_Scene.Component.Transform.Parent);
        }
        LoadGame();

        m_Scene.Component.InitHotUpdateComponents();

        ProbeBehaviour gfx = Assert.Single(HotUpdateProbe.Components);
        Assert.Null(gfx.Transform.Parent);
        Assert.Contains(gfx.SceneObject, m_Scene.Host.World.ActiveScene.RootObjects);
        m_Scene.AssertNoFailures();
    }

    [Fact]
    public void Enter_calls_Start_with_true_and_lets_the_game_logics_own_errors_out()
    {
        LoadGame();

        m_Scene.Component.Enter();
        m_Scene.Component.Enter();
        // Entering twice calls Start twice; the component keeps no guard against repetition.
        Assert.Equal([true, true], HotUpdateProbe.Starts.Select(s => s.Argument));

        var failure = new InvalidOperationException("The game logic failed.");
        HotUpdateProbe.Failure = failure;
        // Assert.Throws accepts only the exact type, and Assert.Same the very same object, so the
        // error must arrive without a reflection wrapper around it. It is not logged as a launch
        // failure either.
        Assert.Same(failure, Assert.Throws<InvalidOperationException>(m_Scene.Component.Enter));
        m_Scene.AssertNoFailures();
    }

    /// <summary>
    /// The two shapes fail differently: several Start overloads raise an exception out of Enter,
    /// while a missing Start is only logged.
    /// </summary>
    [Theory]
    [InlineData("ambiguous")]
    [InlineData("no Start")]
    public void An_entry_without_exactly_one_public_static_Start_fails_to_enter(string shape)
    {
        byte[] image = shape == "ambiguous" ? TestModules.Game("Game.HotUpdate", ambiguousStart: true) : TestModules.Game("Game.HotUpdate", startName: "Begin");
        m_Scene.WriteModule("HotUpdate", "Game.HotUpdate", image);
        m_Scene.Sign();
        m_Scene.Await(m_Scene.Component.LoadHotUpdate("Game.HotUpdate"), "game logic");

        if (shape == "ambiguous")
        {
            Assert.Throws<AmbiguousMatchException>(m_Scene.Component.Enter);
        }
        else
        {
            m_Scene.Component.Enter();
            Assert.Equal(["Failed to launch game: cannot find entry point: [Game.HotUpdate.Entry.Start]"], m_Scene.Failures);
        }
        Assert.Empty(HotUpdateProbe.Starts);
    }

    [Fact]
    public void Without_an_entry_module_the_framework_type_lookup_is_used()
    {
        Assert.Null(m_Scene.Component.EntryAssembly);
        // The counterpart of the lookup with an entry module: there a type outside that module
        // gives null, here a client type is found.
        Assert.Same(typeof(GF), m_Scene.Component.GetTypeInEntryAssembly(typeof(GF).FullName!));
        Assert.Throws<FrameworkException>(() => m_Scene.Component.GetTypeInEntryAssembly(string.Empty));
        m_Scene.Component.Enter();
        Assert.Equal(["Failed to launch game: cannot find entry type: Game.HotUpdate.Entry"], m_Scene.Failures);
    }

    /// <summary>
    /// Works on the scene currently in the field, so a test that swaps the scene must do so first.
    /// The closing check makes a loading problem fail here, before the behaviour under test is
    /// reached.
    /// </summary>
    private void LoadGame()
    {
        m_Scene.WriteModule("HotUpdate", "Game.HotUpdate", TestModules.Game("Game.HotUpdate"));
        m_Scene.Sign();
        m_Scene.Await(m_Scene.Component.LoadHotUpdate("Game.HotUpdate"), "game logic");
        Assert.Equal("Game.HotUpdate", m_Scene.Component.EntryAssembly?.Name);
    }

    /// <summary>
    /// XOR with a single set bit always changes the byte, and a second call on the same offset
    /// would restore it. The offset must lie inside the file, otherwise the indexer throws.
    /// </summary>
    private static void Flip(string path, int offset)
    {
        byte[] bytes = File.ReadAllBytes(path);
        bytes[offset] ^= 0x40;
        File.WriteAllBytes(path, bytes);
    }
}
