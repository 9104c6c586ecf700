using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text.Json;
using Framework.Resource.Format;
using ResourceTool.Signing;

namespace ResourceTool.Staging;

/// <summary>
/// Stages the sample game logic as the launcher receives it and packs it into resources. The staged asset folder gets
/// the sample's own assets, the module image "Assets/GameMain/Dlls/HotUpdate/&lt;module&gt;.bytes", copies of the client
/// assemblies the module was compiled against as "Assets/GameMain/Dlls/Metadata/&lt;name&gt;.bytes" (for the validating
/// metadata registry), and the two module lists (JSON arrays of names); it is assembled beside the target and swapped
/// in whole. Then the folder is built with the sample's layout, the modules signed, into the package, packaged and
/// server outputs. The same inputs give the same bytes; running it again replaces everything.
/// </summary>
public static class SampleStager
{
    /// <summary>The sample's layout file, inside its folder.</summary>
    public const string LayoutFileName = "layout.json";

    /// <summary>The sample's own assets folder, inside its folder.</summary>
    public const string SampleAssetsFolderName = "Assets";

    private const string ModuleFolder = Platform.HotUpdate.ModuleLayout.Folder;
    private const string MetadataListAssetName = Platform.HotUpdate.ModuleLayout.MetadataListAssetName;

    /// <summary>Stages and builds; see the type's summary.</summary>
    /// <exception cref="ResourceBuildException">An input is missing or unusable (the message says which and what to run), or the build failed.</exception>
    public static StageResult Stage(StageOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        string sample = Path.GetFullPath(options.SampleDirectory);
        string binaries = Path.GetFullPath(options.SampleBinaryDirectory);
        string assets = Path.GetFullPath(options.AssetsDirectory);
        string layout = Path.Combine(sample, LayoutFileName);
        string sampleAssets = Path.Combine(sample, SampleAssetsFolderName);
        string moduleImage = Path.Combine(binaries, options.ModuleName + ".dll");
        if (!Directory.Exists(sampleAssets) || !File.Exists(layout))
        {
            throw new ResourceBuildException($"The sample folder '{sample}' must hold its assets folder '{SampleAssetsFolderName}' and its layout file '{LayoutFileName}'.");
        }
        if (!File.Exists(moduleImage))
        {
            throw new ResourceBuildException($"The sample's module image '{moduleImage}' does not exist: build the sample first (dotnet build {Path.GetRelativePath(Environment.CurrentDirectory, sample)}).");
        }
        if (Directory.Exists(Path.Combine(sampleAssets, "GameMain", "Dlls")))
        {
            throw new ResourceBuildException($"The sample's assets must not hold '{ModuleFolder}': staging writes the modules and their lists there.");
        }
        string parent = Path.GetDirectoryName(assets) ?? throw new ResourceBuildException($"The staged asset folder '{assets}' has no parent folder.");
        Directory.CreateDirectory(parent);
        using FileStream stageLock = Lock(parent);
        RemoveLeftovers(parent, Path.GetFileName(assets));

        string[] metadata = ReferencedClientAssemblies(moduleImage, binaries, options.ModuleName);
        string[] hotUpdate = [options.ModuleName];
        string staging = Path.Combine(parent, ".assets-staging-" + Guid.NewGuid().ToString("N"));
        try
        {
            CopyTree(sampleAssets, Path.Combine(staging, SampleAssetsFolderName));
            string modules = Path.Combine(staging, ModuleFolder.Replace('/', Path.DirectorySeparatorChar));
            string metadataFolder = Path.Combine(modules, "Metadata");
            string hotUpdateFolder = Path.Combine(modules, "HotUpdate");
            Directory.CreateDirectory(metadataFolder);
            Directory.CreateDirectory(hotUpdateFolder);
            foreach (string name in metadata)
            {
                File.Copy(Path.Combine(binaries, name + ".dll"), Path.Combine(metadataFolder, name + ".bytes"));
            }
            File.Copy(moduleImage, Path.Combine(hotUpdateFolder, options.ModuleName + ".bytes"));
            WriteList(Path.Combine(staging, MetadataListAssetName), metadata);
            WriteList(Path.Combine(staging, ModuleManifestStep.HotUpdateListAssetName), hotUpdate);
            Swap(staging, assets);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new ResourceBuildException($"The staged asset folder '{assets}' cannot be written: {exception.Message}", exception);
        }
        finally
        {
            DeleteQuietly(staging);
        }

        var signing = new ModuleManifestStep(options.KeyFolder);
        ResourceBuildResult build = ResourceBuilder.Build(new ResourceBuildOptions
        {
            AssetsDirectory = assets,
            LayoutFile = layout,
            ApplicationVersion = options.ApplicationVersion,
            InternalResourceVersion = options.InternalResourceVersion,
            InternalGameVersion = options.InternalGameVersion,
            UpdatePrefix = options.UpdatePrefix,
            OutputDirectory = options.OutputDirectory,
            Steps = [signing],
        });
        return new StageResult(assets, metadata, hotUpdate, build, signing.KeySource);
    }

    /// <summary>
    /// The assemblies of the build output that the module references, directly or through one another, by simple name
    /// in ordinal order: the client's own assemblies it was compiled against. The platform's assemblies are not in the
    /// build output and are left out.
    /// </summary>
    private static string[] ReferencedClientAssemblies(string moduleImage, string binaries, string moduleName)
    {
        var found = new SortedSet<string>(StringComparer.Ordinal);
        var pending = new Queue<string>();
        pending.Enqueue(moduleImage);
        while (pending.Count > 0)
        {
            string image = pending.Dequeue();
            foreach (string reference in ReadReferences(image))
            {
                string candidate = Path.Combine(binaries, reference + ".dll");
                if (string.Equals(reference, moduleName, StringComparison.OrdinalIgnoreCase) || !File.Exists(candidate) || !found.Add(reference))
                {
                    continue;
                }
                pending.Enqueue(candidate);
            }
        }
        if (found.Count == 0)
        {
            throw new ResourceBuildException($"The module image '{moduleImage}' references no client assembly of '{binaries}': it is not a game-logic module built against the client.");
        }
        return [.. found];
    }

    private static List<string> ReadReferences(string image)
    {
        try
        {
            using FileStream stream = File.OpenRead(image);
            using var pe = new PEReader(stream);
            MetadataReader reader = pe.GetMetadataReader();
            var names = new List<string>();
            foreach (AssemblyReferenceHandle handle in reader.AssemblyReferences)
            {
                names.Add(reader.GetString(reader.GetAssemblyReference(handle).Name));
            }
            return names;
        }
        catch (Exception exception) when (exception is BadImageFormatException or InvalidOperationException or IOException)
        {
            throw new ResourceBuildException($"'{image}' is not a readable assembly image: {exception.Message}", exception);
        }
    }

    private static void WriteList(string path, string[] names)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(names));
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(from, file);
            string? error = ResourceNames.GetPathNameError(SampleAssetsFolderName + "/" + relative.Replace(Path.DirectorySeparatorChar, '/'));
            if (error is not null)
            {
                throw new ResourceBuildException($"The sample asset '{file}' cannot be an asset: {error}.");
            }
            string target = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    // The new folder takes the old one's place in two renames; a crash between them leaves the old one retired, not mixed.
    private static void Swap(string staging, string target)
    {
        string? retired = null;
        if (Directory.Exists(target))
        {
            retired = target + ".retired-" + Guid.NewGuid().ToString("N");
            Directory.Move(target, retired);
        }
        Directory.Move(staging, target);
        if (retired is not null)
        {
            DeleteQuietly(retired);
        }
    }

    // Folders a run that was killed left behind.
    private static void RemoveLeftovers(string parent, string name)
    {
        foreach (string folder in Directory.EnumerateDirectories(parent, ".assets-staging-*"))
        {
            DeleteQuietly(folder);
        }
        foreach (string folder in Directory.EnumerateDirectories(parent, name + ".retired-*"))
        {
            DeleteQuietly(folder);
        }
    }

    private static FileStream Lock(string folder)
    {
        string path = Path.Combine(folder, ".stage.lock");
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (IOException exception)
        {
            throw new ResourceBuildException($"Another staging run holds '{path}'; wait for it to finish.", exception);
        }
    }

    private static void DeleteQuietly(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary folder is harmless; the staged folder is complete either way.
        }
    }
}
