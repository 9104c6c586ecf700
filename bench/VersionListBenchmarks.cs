/*
 * Measures what a stored version list costs at two sizes. Set-up builds a list in memory, keeps
 * its serialized bytes, writes them to a temporary read-write folder and starts a headless host
 * whose resource component is pointed there. One benchmark loads through that component, one works
 * on the kept bytes alone, and one starts a check and drives frames until its callback reports.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Framework;
using Framework.Download;
using Framework.Event;
using Framework.Resource;
using Framework.Resource.Format;

namespace Bench;

/// <summary>
/// A large version list in the read-write folder, one asset per resource, all in group "Base": loading it (reading the
/// stored file, checking and indexing it, as the launch does when the stored list is current), reading its bytes alone,
/// and checking every resource against the folder. Set-up prints what one load keeps allocated.
/// </summary>
[MemoryDiagnoser]
public class VersionListBenchmarks
{
    private string m_Root = null!;
    private byte[] m_Bytes = [];
    private HeadlessHost m_Host = null!;
    private ResourceComponent m_Resource = null!;
    /// <summary>
    /// Set by the callback in CheckResources and polled by its frame loop; being a field, it stays
    /// true after a call until the next one clears it.
    /// </summary>
    private bool m_Done;

    [Params(1000, 100_000)]
    public int Resources { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_Root = Directory.CreateTempSubdirectory("version-list-bench-").FullName;
        string readWrite = Path.Combine(m_Root, "rw");
        Directory.CreateDirectory(readWrite);
        Directory.CreateDirectory(Path.Combine(m_Root, "ro"));
        VersionListAsset[] assets = new VersionListAsset[Resources];
        VersionListResource[] resources = new VersionListResource[Resources];
        for (int i = 0; i < Resources; i++)
        {
            // Integer division puts 1000 items in each part: i = 2500 gives
            // Assets/Game/Part2/Item2500.bytes.
            assets[i] = new VersionListAsset($"Assets/Game/Part{i / 1000}/Item{i}.bytes", []);
            // The sum passes the int range from i = 53021, so the larger size wraps here; the odd
            // multiplier still gives each index a different value.
            int hash = unchecked(i * 40503 + 17);
            resources[i] = new VersionListResource(
                $"Game/Part{i / 1000}/Item{i}", null, ResourceFileNames.DefaultExtension, ResourceLoadType.LoadFromMemory, ResourceFlags.None,
                1000 + i, hash, 600 + i, hash ^ 0x5a5a5a5a, [i]);
        }
        // The leading 1 is the number LoadVersionList passes to CheckVersionList; change them
        // together.
        VersionList list = new(1, assets, resources, [new VersionListGroup("Base", Enumerable.Range(0, Resources).ToArray())]);
        m_Bytes = VersionListSerializer.Serialize(list);
        File.WriteAllBytes(Path.Combine(readWrite, ResourceFileNames.VersionListFileName), m_Bytes);

        FrameworkEntry.Shutdown();
        m_Host = HeadlessHost.Create(new EngineHostOptions { TargetFrameRate = 0 });
        SceneObject framework = SceneObject.CreateDormant("Framework");
        framework.AttachComponent<BaseComponent>();
        framework.AttachComponent<EventComponent>();
        framework.AttachComponent<DownloadComponent>();
        m_Resource = framework.AttachComponent<ResourceComponent>();
        m_Host.World.ActiveScene.AddRoot(framework);
        m_Resource.ResourceMode = ResourceMode.Updatable;
        m_Resource.ReadOnlyPath = Path.Combine(m_Root, "ro");
        m_Resource.ReadWritePath = readWrite;
        m_Host.RunFrame();

        // Both readings force a full collection first, so the difference counts what the load
        // leaves reachable, not its temporary garbage.
        long before = GC.GetTotalMemory(forceFullCollection: true);
        LoadVersionList();
        long after = GC.GetTotalMemory(forceFullCollection: true);
        Console.WriteLine($"// Kept allocated after one load of {Resources} resources: {after - before} bytes ({(after - before) / Resources} per resource)");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        FrameworkComponents.Shutdown(ShutdownType.None);
        m_Host.Dispose();
        FrameworkEntry.Shutdown();
        Directory.Delete(m_Root, recursive: true);
    }

    [Benchmark]
    public CheckVersionListResult LoadVersionList()
    {
        CheckVersionListResult result = m_Resource.CheckVersionList(1);
        // Any other result throws, so a run that did not take the stored list yields no timing.
        if (result != CheckVersionListResult.Updated)
        {
            throw new InvalidOperationException("The benchmark's version list was not taken.");
        }
        return result;
    }

    [Benchmark]
    public int DeserializeOnly() => VersionListSerializer.Deserialize(m_Bytes, "versionlist.dat").Resources.Count;

    [Benchmark]
    public bool CheckResources()
    {
        // Cleared before the call, so a callback that runs at once is not lost.
        m_Done = false;
        // Set-up writes no resource files, only the list, so this times a check in which they are
        // all missing.
        m_Resource.CheckResources((_, _, _, _, _) => m_Done = true);
        while (!m_Done)
        {
            // Waits only for work off the loop: a step left for the next update runs at once, as in the launch.
            if (MainLoop.QueuedCount == 0 && MainLoop.PendingWork > 0)
            {
                MainLoop.WaitForWork(TimeSpan.FromMilliseconds(100));
            }
            m_Host.RunFrame();
        }
        return m_Done;
    }
}
