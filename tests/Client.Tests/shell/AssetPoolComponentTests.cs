/*
 * Tests how AssetPoolComponent hands out, takes back and destroys copies of a template.
 * BuiltTemplate builds a resource package once for the class, and the constructor loads the
 * template from it for each test through a fresh host and framework. The tests then call Spawn and
 * Recycle and follow object identity together with the pool's two counters. Loading and
 * destruction complete only as frames run, so the tests advance the host between steps.
 */
using System.Text;
using Client.Extensions;
using Client.Shell;
using Engine;
using Engine.Assets;
using Framework;
using Framework.Event;
using Framework.Resource;
using ResourceTool;
using Xunit;

namespace Client.Tests.Shell;

/// <summary>The asset pool over a template built into a resource package and loaded through the resource manager.</summary>
public sealed class AssetPoolComponentTests : IClassFixture<AssetPoolComponentTests.BuiltTemplate>, IDisposable
{
    /// <summary>
    /// Used both as the file path below the assets directory and as the name to load, and it has to
    /// match the pattern in the layout.
    /// </summary>
    private const string TemplateName = "Assets/Game/Coin.template.json";

    private readonly HeadlessHost m_Host = HeadlessHost.CreateForTests();
    private readonly SceneObject m_PoolObject;
    private readonly AssetPoolComponent m_Pool;
    private readonly SceneObject m_Template;

    public AssetPoolComponentTests(BuiltTemplate build)
    {
        // Clears framework state left in static fields before new components register.
        FrameworkEntry.Shutdown();
        SceneObject framework = SceneObject.CreateDormant("Framework");
        framework.AttachComponent<BaseComponent>();
        framework.AttachComponent<EventComponent>();
        ResourceComponent resource = framework.AttachComponent<ResourceComponent>();
        // Mode and path are set while the framework object is still dormant, before it joins the
        // scene and its components start.
        resource.ResourceMode = ResourceMode.Package;
        resource.ReadOnlyPath = build.Result.PackageDirectory;
        m_Host.World.ActiveScene.AddRoot(framework);
        m_PoolObject = new SceneObject("Asset Pool", typeof(AssetPoolComponent));
        m_Pool = m_PoolObject.FindComponent<AssetPoolComponent>()!;
        // Runs a frame so that the components are started before the resource manager is used.
        m_Host.RunFrame();
        bool ready = false;
        resource.InitResources(() => ready = true);
        // The callback arrives only as frames advance, so the host is run until it fires or 1000
        // frames have passed.
        m_Host.RunUntil(() => ready, maxFrames: 1000, because: "the package is read");
        Task<SceneObject> load = resource.LoadAssetAsync<SceneObject>(TemplateName);
        m_Host.RunUntil(() => load.IsCompleted, maxFrames: 1000, because: "the template loads");
        // The task is already complete, so reading the result does not block. A failed load would
        // throw here.
        m_Template = load.Result;
    }

    public void Dispose()
    {
        // The host goes first, so its objects are torn down while the framework still exists.
        m_Host.Dispose();
        FrameworkEntry.Shutdown();
    }

    [Fact]
    public void Spawn_recycle_and_spawn_again_hands_out_the_same_copy_named_after_the_pool()
    {
        SceneObject copy = m_Pool.Spawn(m_Template);

        Assert.NotSame(m_Template, copy);
        Assert.Equal("Asset Pool", copy.Name);
        // The value 5 comes from the template's JSON, which shows that the field data reached the
        // copy.
        Assert.Equal(5, copy.FindComponent<PooledCoin>()!.Value);
        Assert.True(copy.IsLive);
        Assert.Equal((0, 1), (m_Pool.BaseAssetCount, m_Pool.usedAssetCount));

        m_Pool.Recycle(copy);
        Assert.Equal((1, 0), (m_Pool.BaseAssetCount, m_Pool.usedAssetCount));
        Assert.True(copy.IsLive, "recycling leaves the copy as it is");

        Assert.Same(copy, m_Pool.Spawn(m_Template));
        // BaseAssetCount stays at 1 although the waiting copy has been handed out again, so it
        // must not be read as the number of idle copies.
        Assert.Equal((1, 1), (m_Pool.BaseAssetCount, m_Pool.usedAssetCount));
    }

    /// <summary>
    /// The flag chooses between the overload that finds the template from the copy and the one that
    /// is told the template.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_copy_recycled_twice_never_goes_to_two_callers(bool naming)
    {
        SceneObject copy = m_Pool.Spawn(m_Template);

        if (naming)
        {
            m_Pool.Recycle(m_Template, copy);
            m_Pool.Recycle(m_Template, copy);
        }
        else
        {
            m_Pool.Recycle(copy);
            m_Pool.Recycle(copy);
        }
        // If the second Recycle had queued the copy again, both of these calls would return it.
        SceneObject first = m_Pool.Spawn(m_Template);
        SceneObject second = m_Pool.Spawn(m_Template);

        Assert.Same(copy, first);
        Assert.NotSame(first, second);
        Assert.Equal(2, m_Pool.usedAssetCount);
    }

    [Fact]
    public void A_copy_destroyed_while_it_waited_is_dropped_and_a_live_one_is_handed_out()
    {
        SceneObject older = m_Pool.Spawn(m_Template);
        SceneObject newer = m_Pool.Spawn(m_Template);
        m_Pool.Recycle(older);
        m_Pool.Recycle(newer);
        EngineObject.Destroy(older);
        // Destruction takes effect at the end of a frame, so the older copy is dead only after
        // this.
        m_Host.RunFrame();

        // The first Spawn has to skip the dead copy and return the newer one. That leaves nothing
        // waiting, so the second makes a new copy.
        SceneObject first = m_Pool.Spawn(m_Template);
        SceneObject second = m_Pool.Spawn(m_Template);

        Assert.Same(newer, first);
        Assert.True(EngineObject.IsAlive(second));
        Assert.NotSame(older, second);
        Assert.Equal(2, m_Pool.usedAssetCount);
    }

    [Fact]
    public void Objects_it_did_not_hand_out_are_ignored_and_a_queued_copy_of_another_type_raises_an_invalid_conversion()
    {
        // The template itself was never handed out by the pool, so it is ignored, as null is.
        m_Pool.Recycle(m_Template);
        m_Pool.Recycle<SceneObject>(null!);
        Assert.Equal(0, m_Pool.BaseAssetCount);

        // The overload that names the template queues the object without comparing its type. The
        // mismatch shows up only in Spawn, when the text asset is cast to a scene object.
        m_Pool.Recycle<EngineObject>(m_Template, new TextAsset("Stray", "text"));
        Assert.Throws<InvalidCastException>(() => m_Pool.Spawn(m_Template));
    }

    [Fact]
    public void A_component_of_a_template_is_pooled_with_the_object_it_sits_on()
    {
        PooledCoin coin = m_Pool.Spawn(m_Template.FindComponent<PooledCoin>()!);

        Assert.Equal("Asset Pool", coin.SceneObject.Name);
        m_Pool.Recycle(coin);
        // Getting the same component back shows that component and object travel through the pool
        // together.
        Assert.Same(coin, m_Pool.Spawn(m_Template.FindComponent<PooledCoin>()!));
    }

    [Fact]
    public void At_teardown_the_idle_copies_are_gone_once_the_frame_ends_and_the_handed_out_one_stays()
    {
        SceneObject idleA = m_Pool.Spawn(m_Template);
        SceneObject idleB = m_Pool.Spawn(m_Template);
        SceneObject handedOut = m_Pool.Spawn(m_Template);
        m_Pool.Recycle(idleA);
        m_Pool.Recycle(idleB);

        EngineObject.Destroy(m_PoolObject);
        // Still alive at this point, because destroying the pool object only schedules the
        // teardown for the end of the frame.
        Assert.True(EngineObject.IsAlive(idleA));
        m_Host.RunFrame();

        Assert.False(EngineObject.IsAlive(idleA));
        Assert.False(EngineObject.IsAlive(idleB));
        Assert.True(handedOut.IsLive);
        Assert.Equal(0, m_Pool.BaseAssetCount);
        // The handed-out copy belongs to its caller, so teardown neither destroys it nor takes it
        // off the used count.
        Assert.Equal(1, m_Pool.usedAssetCount);
    }

    /// <summary>A resource package built by the real build tool whose packaged group "Base" holds the coin template.</summary>
    public sealed class BuiltTemplate : IDisposable
    {
        /// <summary>
        /// A new temporary directory per fixture keeps parallel or repeated runs from sharing build
        /// output.
        /// </summary>
        private readonly string m_Root = Directory.CreateTempSubdirectory("asset-pool-").FullName;

        public BuiltTemplate()
        {
            string assets = Path.Combine(m_Root, "assets");
            Write(Path.Combine(assets, TemplateName), """{ "name": "Coin", "components": [ { "type": "Client.Tests.Shell.PooledCoin", "fields": { "m_Value": 5 } } ] }""");
            string layout = Write(Path.Combine(m_Root, "layout.json"),
                """{ "resources": [ { "name": "Game", "groups": ["Base"], "assets": ["Assets/Game/**"], "packaged": true } ] }""");
            // The build runs in the constructor, so a failure surfaces before any test of the
            // class starts.
            Result = ResourceBuilder.Build(new ResourceBuildOptions
            {
                AssetsDirectory = assets,
                LayoutFile = layout,
                ApplicationVersion = "1.0.0",
                InternalResourceVersion = 1,
                UpdatePrefix = "http://127.0.0.1:1/",
                OutputDirectory = Path.Combine(m_Root, "out"),
            });
        }

        public ResourceBuildResult Result { get; }

        public void Dispose()
        {
            // A file still held open can make the deletion fail. The leftover directory is
            // accepted so that cleanup does not fail the tests.
            try
            {
                Directory.Delete(m_Root, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        /// <summary>
        /// Creates missing parent directories and returns the path, so a call can be used directly
        /// where the path is needed.
        /// </summary>
        private static string Write(string path, string text)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text, Encoding.UTF8);
            return path;
        }
    }
}
