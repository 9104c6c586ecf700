using BenchmarkDotNet.Attributes;
using Engine;
using Framework;
using Framework.Event;
using Framework.Resource;
using ThingScene;

namespace Bench;

/// <summary>
/// Things through the thing component on a headless host with the framework's components, templates read as loose
/// files: a warm show from the group's pool with its logic's update, hide and recycle, each step a whole frame; and
/// one frame over a crowd of shown things whose logic has an empty update.
/// </summary>
[MemoryDiagnoser]
public class ThingSceneBenchmarks
{
    private const string Asset = "Assets/Things/Box.template.json";

    private HeadlessHost m_Host = null!;
    private ThingComponent m_Things = null!;
    private string m_Root = null!;

    [Params(1000, 10000)]
    public int Things { get; set; }

    /// <summary>A logic with the default callbacks and an empty update.</summary>
    public sealed class EmptyLogic : ThingLogic
    {
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.SetSinks();
        FrameworkEntry.Shutdown();
        m_Root = Directory.CreateTempSubdirectory("thing-bench-").FullName;
        Directory.CreateDirectory(Path.Combine(m_Root, "Assets", "Things"));
        File.WriteAllText(Path.Combine(m_Root, Asset), """{ "name": "Box", "position": [10, 10], "size": [4, 4] }""");
        m_Host = HeadlessHost.Create(new EngineHostOptions { Clock = new ManualClock(), TargetFrameRate = 0 });
        var framework = new SceneObject("Framework", typeof(BaseComponent), typeof(EventComponent), typeof(ResourceComponent));
        FrameworkEntry.GetModule<IResourceManager>().SetEditorResourceMode(true, m_Root);
        var thing = new SceneObject("Thing");
        m_Things = thing.AttachComponent<ThingComponent>();
        m_Host.RunFrame();
        m_Things.AddThingGroup("Cycle", 60, 16, 60, 0);
        m_Things.AddThingGroup("Crowd", 60, Things, 60, 0);

        m_Things.ShowThing<EmptyLogic>("cycle", Asset, "Cycle");
        for (int i = 0; i < Things; i++)
        {
            m_Things.ShowThing<EmptyLogic>("crowd" + i, Asset, "Crowd");
        }
        m_Host.RunUntil(() => m_Things.ThingCount == Things + 1, 10000, TimeSpan.FromMinutes(2), because: "every thing shown");
        m_Things.HideThing("cycle");
        m_Host.RunFrames(10);
        GC.KeepAlive(framework);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Host.Dispose();
        FrameworkEntry.Shutdown();
        Directory.Delete(m_Root, recursive: true);
    }

    /// <summary>Show from the pool, a frame (its update, and the crowd's), hide, and the frame that recycles it.</summary>
    [Benchmark]
    public int WarmShowUpdateHideRecycle()
    {
        m_Things.ShowThing<EmptyLogic>("cycle", Asset, "Cycle");
        m_Host.RunFrame();
        m_Things.HideThing("cycle");
        m_Host.RunFrame();
        return m_Things.ThingCount;
    }

    /// <summary>One frame: the group pass over the crowd's logics dominates.</summary>
    [Benchmark]
    public int UpdateFrame()
    {
        m_Host.RunFrame();
        return m_Things.ThingCount;
    }
}
