/*
 * Builds the input the resource tool tests share: an asset folder and a layout file written into a
 * fresh temp folder, with the plain bytes of the unvaried assets kept in Inputs for later
 * comparison. Options turns that input into build options, which a test can redirect to another
 * output folder, layout or list of steps. Snapshot reads an output folder back so that two builds
 * can be compared. The constructor does all the writing, and Dispose removes the folder with
 * whatever was built inside it.
 */
using System.Text;
using ResourceTool;

namespace Tools.Tests.ResourceTool;

/// <summary>A small asset folder and layout file covering variants, groups, dependencies, stored and compressed resources.</summary>
public sealed class BuildFixture : IDisposable
{
    /// <summary>
    /// The comment and the trailing commas are part of the test, since strict JSON allows neither.
    /// The two Loc entries claim the same asset name from different source folders, which only
    /// their variants keep apart.
    /// </summary>
    public const string Layout = """
        {
          // Base ships with the application; Extra/Big is only on the server.
          "resources": [
            { "name": "Base", "groups": ["Base"], "assets": ["Assets/Game/**", "Assets/GameMain/Dlls/HotUpdate/HotUpdateList.txt"], "packaged": true },
            { "name": "Noise", "groups": ["Base"], "assets": ["Assets/Noise/*.bin"], "loadType": "file" },
            { "name": "Loc", "variant": "en", "groups": ["Base"], "sourceDirectory": "Variants/en", "assets": ["Assets/Loc/**"], "packaged": true },
            { "name": "Loc", "variant": "fr", "groups": ["Base"], "sourceDirectory": "Variants/fr", "assets": ["Assets/Loc/**"] },
            { "name": "Extra/Big", "groups": ["Extra"], "assets": ["Assets/Extra/big.txt"], "compress": false, "package": false },
          ],
          "dependencies": { "Assets/Game/Main.template": ["Assets/Game/Title.png"] },
          "types": [ { "pattern": "Assets/GameMain/**", "type": "data" } ],
        }
        """;

    public BuildFixture()
    {
        Folder = new TempFolder();
        // A fixed seed keeps the content repeatable, and random bytes hardly compress, which is
        // how Noise comes to be stored without asking for it in the layout.
        byte[] noise = new byte[20_000];
        new Random(7).NextBytes(noise);
        Inputs = new Dictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["Assets/Game/Title.png"] = [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3],
            ["Assets/Game/Main.template"] = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("{\"object\": \"Main\"}\n", 200))),
            ["Assets/GameMain/Dlls/HotUpdate/HotUpdateList.txt"] = Encoding.UTF8.GetBytes("[\"Game.HotUpdate\"]"),
            ["Assets/Noise/a.bin"] = noise,
            ["Assets/Extra/big.txt"] = Encoding.UTF8.GetBytes(new string('x', 5000)),
            ["Assets/Unused.txt"] = Encoding.UTF8.GetBytes("not in any resource"),
        };
        foreach ((string name, byte[] bytes) in Inputs)
        {
            Folder.Write("assets/" + name, bytes);
        }
        // Both files become the asset Assets/Loc/Dictionary.xml, so one dictionary key could not
        // hold them; they stay out of Inputs and tests work out the text from the variant.
        Folder.Write("assets/Variants/en/Assets/Loc/Dictionary.xml", "<d lang=\"en\"/>");
        Folder.Write("assets/Variants/fr/Assets/Loc/Dictionary.xml", "<d lang=\"fr\"/>");
        LayoutFile = Folder.Write("layout.json", Layout);
    }

    public TempFolder Folder { get; }

    public IReadOnlyDictionary<string, byte[]> Inputs { get; }

    public string AssetsDirectory => Folder.Combine("assets");

    public string LayoutFile { get; }

    public string Out(string name = "out") => Folder.Combine(name);

    public ResourceBuildOptions Options(string? outDirectory = null, string? layoutFile = null, IReadOnlyList<IResourceBuildStep>? steps = null)
    {
        return new ResourceBuildOptions
        {
            AssetsDirectory = AssetsDirectory,
            LayoutFile = layoutFile ?? LayoutFile,
            ApplicationVersion = "1.2.0",
            InternalResourceVersion = 5,
            InternalGameVersion = 3,
            UpdatePrefix = "http://127.0.0.1:1/res",
            OutputDirectory = outDirectory ?? Out(),
            Steps = steps ?? [],
        };
    }

    /// <summary>Every file under a folder by relative path, with its bytes.</summary>
    public static SortedDictionary<string, byte[]> Snapshot(string folder)
    {
        // Ordinal order and forward slashes make the keys comparable, in sequence, with name lists
        // that tests sort the same way on any system.
        SortedDictionary<string, byte[]> files = new(StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            files[Path.GetRelativePath(folder, file).Replace('\\', '/')] = File.ReadAllBytes(file);
        }
        return files;
    }

    public void Dispose()
    {
        Folder.Dispose();
    }
}
