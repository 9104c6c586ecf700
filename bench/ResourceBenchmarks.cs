/*
 * Times resource verification and text asset loading against plain file reads of the same data. A
 * setup chosen by benchmark name writes the files to a temporary folder, then UseManager builds a
 * host over them in Updatable mode for verification or Package mode otherwise. CreateFiles must
 * come first, since UseManager points the manager at its folders and, in Package mode, already
 * loads through its callbacks. The asynchronous calls share one pattern: clear m_Done, start the
 * request, and run frames until a callback sets it.
 */
using System.IO.Hashing;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using Engine.Assets;
using Framework;
using Framework.Download;
using Framework.Event;
using Framework.Resource;
using Framework.Resource.Format;

namespace Bench;

/// <summary>
/// The resource manager on a headless host with no frame cap, each beside its reference: verifying 256 MB in 64 stored
/// resources (page cache) against one thread reading the same files through a 1 MB buffer into CRC-32; loading a warm
/// 1 MB text asset stored uncompressed (and one stored compressed) against reading the same bytes plus one empty frame.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ResourceBenchmarks
{
    private const int VerifyResourceCount = 64;
    private const int VerifyResourceLength = 4 * 1024 * 1024;
    private const int TextLength = 1024 * 1024;

    private readonly byte[] m_Buffer = new byte[1024 * 1024];
    private string m_Root = null!;
    private string[] m_VerifyFiles = [];
    private string m_TextFile = null!;
    private HeadlessHost m_Host = null!;
    private ResourceComponent m_Resource = null!;
    /// <summary>
    /// Built once in CreateFiles and reused, so a measured load does not create delegates of its
    /// own.
    /// </summary>
    private LoadAssetCallbacks m_Callbacks = null!;
    private bool m_Done;
    /// <summary>
    /// Loads only ever set this to true, since a failed load throws from its callback; verification
    /// stores the outcome it is given.
    /// </summary>
    private bool m_Result;

    [GlobalSetup(Targets = [nameof(VerifyResources)])]
    public void SetupVerify()
    {
        CreateFiles();
        UseManager(ResourceMode.Updatable);
    }

    [GlobalSetup(Targets = [nameof(LoadUncompressedTextAsset), nameof(LoadCompressedTextAsset)])]
    public void SetupLoad()
    {
        CreateFiles();
        UseManager(ResourceMode.Package);
    }

    /// <summary>
    /// The reference benchmarks read files directly, but ReadAllBytesPlusOneFrame needs a host, and
    /// the shared cleanup disposes one.
    /// </summary>
    [GlobalSetup(Targets = [nameof(Crc32LoopWith1MBBuffer), nameof(ReadAllBytesPlusOneFrame)])]
    public void SetupReference()
    {
        CreateFiles();
        UseManager(ResourceMode.Package);
    }

    private void CreateFiles()
    {
        m_Root = Directory.CreateTempSubdirectory("resource-bench-").FullName;
        string readWrite = Path.Combine(m_Root, "rw");
        string readOnly = Path.Combine(m_Root, "ro");
        Directory.CreateDirectory(readWrite);
        Directory.CreateDirectory(readOnly);

        // 64 incompressible resources of 4 MB in the read-write folder, recorded as downloaded.
        Random random = new(1);
        // These three lists grow together, one entry per resource, and become the version list and
        // the record of what is already stored.
        List<VersionListAsset> assets = [];
        List<VersionListResource> resources = [];
        List<LocalResource> stored = [];
        m_VerifyFiles = new string[VerifyResourceCount];
        // 128 bytes short of 4 MB, which is 4,194,176, because ResourceFile.Write wraps the noise
        // in a resource file with data of its own.
        byte[] noise = new byte[VerifyResourceLength - 128];
        for (int i = 0; i < VerifyResourceCount; i++)
        {
            random.NextBytes(noise);
            string asset = $"Assets/Noise/{i}.bin";
            EncodedResource encoded = DownloadCodec.Encode(ResourceFile.Write([new ResourceFileEntry(asset, AssetType.Bytes, noise)]), DownloadCompression.Never);
            // assets.Count is the index the asset gets on the next line, so this call must stay
            // ahead of the Add. The first resource refers to asset 0.
            VersionListResource resource = Resource($"Noise/{i}", encoded, assets.Count);
            assets.Add(new VersionListAsset(asset, []));
            resources.Add(resource);
            // Repeats the lengths and hashes of the version list entry, so both lists describe the
            // same stored file.
            stored.Add(new LocalResource(resource.Name, null, resource.Length, resource.HashCode, resource.CompressedLength, resource.CompressedHashCode));
            m_VerifyFiles[i] = Path.Combine(readWrite, ResourceFileNames.GetDownloadFileName(resource));
            // Resource names contain a folder, as in Noise/0, so the file's directory is created
            // before the write.
            Directory.CreateDirectory(Path.GetDirectoryName(m_VerifyFiles[i])!);
            File.WriteAllBytes(m_VerifyFiles[i], encoded.Bytes);
        }
        // The version, 1, is the one UseManager passes to CheckVersionList. The group covers every
        // resource index.
        VersionList list = new(1, assets, resources, [new VersionListGroup("Base", Enumerable.Range(0, resources.Count).ToArray())]);
        File.WriteAllBytes(Path.Combine(readWrite, ResourceFileNames.VersionListFileName), VersionListSerializer.Serialize(list));
        File.WriteAllBytes(Path.Combine(readWrite, ResourceFileNames.ReadWriteListFileName), LocalResourceListSerializer.SerializeReadWrite(stored));

        // A package with a 1 MB text stored uncompressed and a 1 MB text stored compressed.
        byte[] text = new byte[TextLength];
        for (int i = 0; i < text.Length; i++)
        {
            // Next(95) gives 0 to 94, so the bytes run from 32, a space, to 126, a tilde:
            // printable ASCII.
            text[i] = (byte)(' ' + random.Next(95));
        }
        StringBuilder builder = new(TextLength + 64);
        while (builder.Length < TextLength)
        {
            // The length is read after the sentence is appended, so the first number written is 54
            // and each repeat differs. The last pass overshoots by at most 61 characters, within
            // the 64 spare, and the excess is cut off below.
            builder.Append("Resources load from a package list on the frame loop. ").Append(builder.Length);
        }
        byte[] prose = Encoding.ASCII.GetBytes(builder.ToString(0, TextLength));
        EncodedResource plainText = DownloadCodec.Encode(ResourceFile.Write([new ResourceFileEntry("Assets/Text/Plain.txt", AssetType.Bytes, text)]), DownloadCompression.Never);
        EncodedResource packedText = DownloadCodec.Encode(ResourceFile.Write([new ResourceFileEntry("Assets/Text/Packed.txt", AssetType.Bytes, prose)]), DownloadCompression.Always);
        // The last argument is the asset's position in the package list below, so Plain must stay
        // first there and Packed second.
        VersionListResource plain = Resource("Plain", plainText, 0);
        VersionListResource packed = Resource("Packed", packedText, 1);
        VersionList package = new(1, [new VersionListAsset("Assets/Text/Plain.txt", []), new VersionListAsset("Assets/Text/Packed.txt", [])], [plain, packed], []);
        File.WriteAllBytes(Path.Combine(readOnly, ResourceFileNames.PackageListFileName), VersionListSerializer.SerializePackageList(package));
        File.WriteAllBytes(Path.Combine(readOnly, ResourceFileNames.GetDownloadFileName(plain)), plainText.Bytes);
        File.WriteAllBytes(Path.Combine(readOnly, ResourceFileNames.GetDownloadFileName(packed)), packedText.Bytes);
        // A bare copy of the text without the resource file around it, for the reference benchmark
        // to read.
        m_TextFile = Path.Combine(m_Root, "Plain.txt");
        File.WriteAllBytes(m_TextFile, text);

        // The success callback unloads the asset at once, so loads do not pile up over the
        // iterations. It reads m_Resource when it runs, which is why it can be built before
        // UseManager assigns that field. Failure throws, because a callback that left m_Done false
        // would keep RunUntilDone looping.
        m_Callbacks = new LoadAssetCallbacks(
            (name, asset, duration, userData) => { m_Done = true; m_Result = true; m_Resource.UnloadAsset(asset); },
            (name, status, message, userData) => throw new InvalidOperationException(message));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Components go down first, then the host and the modules; the folder is deleted last,
        // once nothing should still be using its files.
        FrameworkComponents.Shutdown(ShutdownType.None);
        m_Host.Dispose();
        FrameworkEntry.Shutdown();
        Directory.Delete(m_Root, recursive: true);
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Verify 256 MB")]
    public int Crc32LoopWith1MBBuffer()
    {
        int hash = 0;
        foreach (string file in m_VerifyFiles)
        {
            using FileStream stream = new(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            // Each file gets a fresh checksum. The stream has a buffer size of 0, so FileStream
            // adds no buffer of its own and m_Buffer receives the reads directly.
            Crc32 crc = new();
            int read;
            while ((read = stream.Read(m_Buffer, 0, m_Buffer.Length)) > 0)
            {
                crc.Append(m_Buffer.AsSpan(0, read));
            }
            // Folds the 64 checksums into one returned value, so that none of the hashing is work
            // without a result.
            hash ^= (int)crc.GetCurrentHashAsUInt32();
        }
        return hash;
    }

    [Benchmark]
    [BenchmarkCategory("Verify 256 MB")]
    public bool VerifyResources()
    {
        // Cleared before the call and not after it, so a callback arriving early is not wiped out.
        m_Done = false;
        m_Resource.VerifyResources(result => { m_Done = true; m_Result = result; });
        RunUntilDone();
        return m_Result;
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Load 1 MB text")]
    public int ReadAllBytesPlusOneFrame()
    {
        byte[] bytes = File.ReadAllBytes(m_TextFile);
        m_Host.RunFrame();
        return bytes.Length;
    }

    [Benchmark]
    [BenchmarkCategory("Load 1 MB text")]
    public bool LoadUncompressedTextAsset() => Load("Assets/Text/Plain.txt");

    [Benchmark]
    [BenchmarkCategory("Load 1 MB text")]
    public bool LoadCompressedTextAsset() => Load("Assets/Text/Packed.txt");

    /// <summary>
    /// Describes a resource holding a single asset, taking flags, lengths and hashes from the
    /// encoded bytes so that the list matches the file written from them.
    /// </summary>
    private static VersionListResource Resource(string name, EncodedResource encoded, int asset) => new(
        name, null, ResourceFileNames.DefaultExtension, ResourceLoadType.LoadFromMemory, encoded.Flags,
        encoded.Checksums.Length, encoded.Checksums.HashCode, encoded.Checksums.CompressedLength, encoded.Checksums.CompressedHashCode, [asset]);

    private bool Load(string assetName)
    {
        m_Done = false;
        m_Resource.LoadAsset(assetName, typeof(TextAsset), m_Callbacks);
        RunUntilDone();
        return m_Result;
    }

    /// <summary>Builds the framework objects on a host with no frame cap and readies the manager in <paramref name="mode"/>.</summary>
    private void UseManager(ResourceMode mode)
    {
        FrameworkEntry.Shutdown();
        m_Host = HeadlessHost.Create(new EngineHostOptions { TargetFrameRate = 0 });
        // Created dormant so that the components are all attached before the object joins the
        // active scene.
        SceneObject framework = SceneObject.CreateDormant("Framework");
        framework.AttachComponent<BaseComponent>();
        framework.AttachComponent<EventComponent>();
        framework.AttachComponent<DownloadComponent>();
        m_Resource = framework.AttachComponent<ResourceComponent>();
        m_Host.World.ActiveScene.AddRoot(framework);
        // Mode and paths are set before the first frame runs. Both folders are given in either
        // mode.
        m_Resource.ResourceMode = mode;
        m_Resource.ReadOnlyPath = Path.Combine(m_Root, "ro");
        m_Resource.ReadWritePath = Path.Combine(m_Root, "rw");
        m_Host.RunFrame();
        if (mode == ResourceMode.Package)
        {
            m_Done = false;
            m_Resource.InitResources(() => m_Done = true);
            RunUntilDone();
            // Warm: the first load reads the table and checks the file once.
            Load("Assets/Text/Plain.txt");
            Load("Assets/Text/Packed.txt");
        }
        else if (m_Resource.CheckVersionList(1) != CheckVersionListResult.Updated)
        {
            // Any other result means the prepared files were not accepted as the current version,
            // and the verification would not measure what it claims to.
            throw new InvalidOperationException("The benchmark's version list was not taken.");
        }
    }

    /// <summary>Runs frames back to back, as the host's loop does with no frame cap, until the callback came.</summary>
    private void RunUntilDone()
    {
        // Runs no frame at all if the callback already came during the request.
        while (!m_Done)
        {
            m_Host.RunFrame();
        }
    }
}
