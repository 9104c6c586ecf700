/*
 * Generates a small asset tree, runs the real resource build over it, and gives test classes the
 * output folders and the input bytes to compare against. The constructor does all the building in
 * a fixed order: asset files, then the layout, then the build, whose result the other members
 * read. xUnit creates one class fixture per test class, so that class's tests share a single
 * build. A test that changes output files should therefore work on a copy. Disposal removes the
 * temporary root with everything under it.
 */
using System.Text;
using Framework.Resource.Format;
using ResourceTool;

namespace Framework.Tests.Resource;

/// <summary>
/// Assets and a layout built once with the real build tool: group "Base" holds a packaged compressed resource with a
/// 1.2 MB text, two incompressible (stored) resources that only the server has, and a variant resource (en packaged,
/// fr not); group "Extra" holds one more server-only resource. "Assets/Game/Hello.txt" depends on the dictionary.
/// </summary>
public sealed class ResourceBuildFixture : IDisposable
{
    public const string AppVersion = "1.0.0";
    public const int InternalResourceVersion = 7;

    /// <summary>
    /// Both "Loc" entries claim the same asset path but take it from different source directories,
    /// so the variant decides which dictionary an asset name yields. The tests depend on these
    /// names, groups and "packaged" flags for their expected counts, so a change here must be
    /// carried into BaseAssets and the assertions.
    /// </summary>
    private const string Layout = """
        {
          "resources": [
            { "name": "Base", "groups": ["Base"], "assets": ["Assets/Game/**"], "packaged": true },
            { "name": "Noise", "groups": ["Base"], "assets": ["Assets/Noise/a.bin"], "loadType": "file" },
            { "name": "Sub/Noise2", "groups": ["Base"], "assets": ["Assets/Noise/b.bin"] },
            { "name": "Loc", "variant": "en", "groups": ["Base"], "sourceDirectory": "Variants/en", "assets": ["Assets/Loc/**"], "packaged": true },
            { "name": "Loc", "variant": "fr", "groups": ["Base"], "sourceDirectory": "Variants/fr", "assets": ["Assets/Loc/**"] },
            { "name": "Extra/More", "groups": ["Extra"], "assets": ["Assets/Extra/**"], "package": false }
          ],
          "dependencies": { "Assets/Game/Hello.txt": ["Assets/Loc/Dictionary.xml"] }
        }
        """;

    public ResourceBuildFixture()
    {
        Root = Directory.CreateTempSubdirectory("resource-fixture-").FullName;
        AssetsDirectory = Path.Combine(Root, "assets");
        byte[] noiseA = new byte[200_000];
        byte[] noiseB = new byte[150_000];
        // Fixed seeds give the same bytes in each run under one runtime, and random bytes gain
        // nothing from compression. The sizes leave room to interrupt or damage a download
        // part-way.
        new Random(11).NextBytes(noiseA);
        new Random(12).NextBytes(noiseB);
        Dictionary<string, byte[]> inputs = new(StringComparer.Ordinal)
        {
            ["Assets/Game/Hello.txt"] = Encoding.UTF8.GetBytes("Hello, resources."),
            ["Assets/Game/Big.txt"] = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("The quick brown fox jumps over the lazy dog. ", 27_000))),
            ["Assets/Game/Broken.png"] = [1, 2, 3, 4, 5],
            ["Assets/Noise/a.bin"] = noiseA,
            ["Assets/Noise/b.bin"] = noiseB,
            ["Assets/Extra/More.txt"] = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("more ", 1000))),
        };
        // The dictionary is not in the map yet, because its two source files lie under Variants
        // and not at the path its asset name suggests.
        foreach ((string name, byte[] bytes) in inputs)
        {
            Write("assets/" + name, bytes);
        }
        Write("assets/Variants/en/Assets/Loc/Dictionary.xml", Encoding.UTF8.GetBytes("<dictionary lang=\"en\"/>"));
        Write("assets/Variants/fr/Assets/Loc/Dictionary.xml", Encoding.UTF8.GetBytes("<dictionary lang=\"fr\"/>"));
        // Added after the loop so that no file is written at the plain asset path. Only the "en"
        // bytes are recorded, so tests comparing with Inputs must run with variant "en".
        inputs["Assets/Loc/Dictionary.xml"] = Encoding.UTF8.GetBytes("<dictionary lang=\"en\"/>");
        Inputs = inputs;
        string layout = Write("layout.json", Encoding.UTF8.GetBytes(Layout));
        // The layout file sits beside the assets folder and not inside it. The update prefix here
        // is only a placeholder value for the build: launches are given the address of the server
        // they use.
        Result = ResourceBuilder.Build(new ResourceBuildOptions
        {
            AssetsDirectory = AssetsDirectory,
            LayoutFile = layout,
            ApplicationVersion = AppVersion,
            InternalResourceVersion = InternalResourceVersion,
            UpdatePrefix = "http://127.0.0.1:1/",
            OutputDirectory = Path.Combine(Root, "out"),
        });
    }

    public string Root { get; }

    public string AssetsDirectory { get; }

    /// <summary>Asset name to its input bytes, for the "en" variant.</summary>
    public IReadOnlyDictionary<string, byte[]> Inputs { get; }

    /// <summary>The assets of group "Base" (variant "en").</summary>
    public IReadOnlyList<string> BaseAssets { get; } =
    [
        "Assets/Game/Big.txt", "Assets/Game/Broken.png", "Assets/Game/Hello.txt", "Assets/Loc/Dictionary.xml", "Assets/Noise/a.bin", "Assets/Noise/b.bin",
    ];

    public ResourceBuildResult Result { get; }

    public string PackageDirectory => Result.PackageDirectory;

    public string PackagedDirectory => Result.PackagedDirectory;

    public string ServerDirectory => Result.ServerDirectory;

    /// <summary>
    /// Reads and parses the server's file again on each access, so it reflects what is on disk at
    /// that moment.
    /// </summary>
    public VersionFile RemoteVersionFile => VersionFile.Parse(File.ReadAllBytes(Path.Combine(ServerDirectory, ResourceFileNames.RemoteVersionFileName)), "version.txt");

    /// <summary>The download file name of a resource of the build.</summary>
    public string FileName(string resourceName, string? variant = null) =>
        Result.Resources.Single(r => r.Name == resourceName && r.Variant == variant).FileName;

    /// <summary>The built resource record.</summary>
    public BuiltResource Resource(string resourceName, string? variant = null) =>
        Result.Resources.Single(r => r.Name == resourceName && r.Variant == variant);

    /// <summary>A fresh copy of one output folder, for tests that damage files.</summary>
    public string Copy(string sourceDirectory, string destination)
    {
        // Walks all subfolders and keeps relative paths, so "Sub/x" lands in "Sub/x" under the
        // destination. Files of the same name are overwritten, but other files already in the
        // destination stay, so pass an empty or new folder.
        foreach (string file in Directory.EnumerateFiles(sourceDirectory, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(destination, Path.GetRelativePath(sourceDirectory, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
        return destination;
    }

    public void Dispose()
    {
        try
        {
            // An IOException here is ignored, so a file still held open leaves a temporary folder
            // behind and does not fail the test run.
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Writes below Root, creating missing parent folders first, and returns the full path, which
    /// the constructor needs for the layout file.
    /// </summary>
    private string Write(string relative, byte[] bytes)
    {
        string path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
