using System.Text;
using Framework.Resource.Format;
using ResourceServer;
using ResourceTool;
using Xunit;

namespace Client.Tests.Launch;

/// <summary>
/// Resources built once with the real build tool and served by the real resource server on 127.0.0.1. Group "Base"
/// holds "Base" (a small text, shipped in the packaged folder) and "Data" (200 000 incompressible bytes, on the server
/// only). Version files for single tests are written under "vf/" of the served folder.
/// </summary>
public sealed class LaunchServerFixture : IAsyncLifetime
{
    public const int InternalResourceVersion = 7;

    private const string Layout = """
        {
          "resources": [
            { "name": "Base", "groups": ["Base"], "assets": ["Assets/Game/Hello.txt"], "packaged": true },
            { "name": "Data", "groups": ["Base"], "assets": ["Assets/Game/Data.bin"] }
          ]
        }
        """;

    private int m_VersionFileCount;

    public string Root { get; } = Directory.CreateTempSubdirectory("launch-server-").FullName;

    public ResourceBuildResult Build { get; private set; } = null!;

    public ResourceServerHost Server { get; private set; } = null!;

    /// <summary>The version file the build wrote for the server, pointing at this server.</summary>
    public VersionFile ServerVersionFile { get; private set; } = null!;

    /// <summary>The served address of the build's own version file.</summary>
    public string VersionUrl => Server.Url + ResourceFileNames.RemoteVersionFileName;

    /// <summary>Download length of resource "Data".</summary>
    public long DataCompressedLength => Build.Resources.Single(r => r.Name == "Data").Checksums.CompressedLength;

    public async Task InitializeAsync()
    {
        string assets = Path.Combine(Root, "assets");
        Write(Path.Combine(assets, "Assets/Game/Hello.txt"), Encoding.UTF8.GetBytes("Hello, launch."));
        byte[] data = new byte[200_000];
        new Random(5).NextBytes(data);
        Write(Path.Combine(assets, "Assets/Game/Data.bin"), data);
        string layout = Path.Combine(Root, "layout.json");
        Write(layout, Encoding.UTF8.GetBytes(Layout));
        Build = ResourceBuilder.Build(new ResourceBuildOptions
        {
            AssetsDirectory = assets,
            LayoutFile = layout,
            ApplicationVersion = "1.0.0",
            InternalResourceVersion = InternalResourceVersion,
            UpdatePrefix = "http://127.0.0.1:1/",
            OutputDirectory = Path.Combine(Root, "out"),
        });
        Server = await ResourceServerHost.StartAsync(Build.ServerDirectory);
        ServerVersionFile = ResourceBuilder.SetUpdatePrefix(Build.ServerDirectory, Server.Url);
        Directory.CreateDirectory(Path.Combine(Build.ServerDirectory, "vf"));

        // A later release whose version list has no group "Base", served under "nobase/".
        string otherLayout = Path.Combine(Root, "layout-nobase.json");
        Write(otherLayout, Encoding.UTF8.GetBytes("""{ "resources": [ { "name": "Other", "groups": ["Other"], "assets": ["Assets/Game/Hello.txt"] } ] }"""));
        ResourceBuildResult noBase = ResourceBuilder.Build(new ResourceBuildOptions
        {
            AssetsDirectory = assets,
            LayoutFile = otherLayout,
            ApplicationVersion = "1.0.0",
            InternalResourceVersion = InternalResourceVersion + 1,
            UpdatePrefix = Server.Url + "nobase/",
            OutputDirectory = Path.Combine(Root, "out-nobase"),
        });
        string served = Path.Combine(Build.ServerDirectory, "nobase");
        Directory.CreateDirectory(served);
        foreach (string file in Directory.GetFiles(noBase.ServerDirectory))
        {
            File.Copy(file, Path.Combine(served, Path.GetFileName(file)));
        }
        NoBaseVersionUrl = Server.Url + "nobase/" + ResourceFileNames.RemoteVersionFileName;

        // The same release republished under the same internal resource version with another text, under "republished/".
        string republishedAssets = Path.Combine(Root, "assets-republished");
        Write(Path.Combine(republishedAssets, "Assets/Game/Hello.txt"), Encoding.UTF8.GetBytes(RepublishedText));
        Write(Path.Combine(republishedAssets, "Assets/Game/Data.bin"), data);
        ResourceBuildResult republished = ResourceBuilder.Build(new ResourceBuildOptions
        {
            AssetsDirectory = republishedAssets,
            LayoutFile = layout,
            ApplicationVersion = "1.0.0",
            InternalResourceVersion = InternalResourceVersion,
            UpdatePrefix = Server.Url + "republished/",
            OutputDirectory = Path.Combine(Root, "out-republished"),
        });
        string republishedServed = Path.Combine(Build.ServerDirectory, "republished");
        Directory.CreateDirectory(republishedServed);
        foreach (string file in Directory.GetFiles(republished.ServerDirectory))
        {
            File.Copy(file, Path.Combine(republishedServed, Path.GetFileName(file)));
        }
        RepublishedVersionUrl = Server.Url + "republished/" + ResourceFileNames.RemoteVersionFileName;
    }

    /// <summary>The text of "Assets/Game/Hello.txt" in the republished release.</summary>
    public const string RepublishedText = "Hello again, launch.";

    /// <summary>The version file of the release republished under the same internal resource version.</summary>
    public string RepublishedVersionUrl { get; private set; } = string.Empty;

    /// <summary>The version file of a release without resource group "Base".</summary>
    public string NoBaseVersionUrl { get; private set; } = string.Empty;

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Serves <paramref name="bytes"/> as a version file of its own and returns its address.</summary>
    public string ServeVersionFile(byte[] bytes)
    {
        string name = "vf/" + Interlocked.Increment(ref m_VersionFileCount).ToString(System.Globalization.CultureInfo.InvariantCulture) + ".txt";
        File.WriteAllBytes(Path.Combine(Build.ServerDirectory, name), bytes);
        return Server.Url + name;
    }

    /// <summary>Serves a version file of its own and returns its address.</summary>
    public string ServeVersionFile(string text) => ServeVersionFile(Encoding.UTF8.GetBytes(text));

    /// <summary>The server's version file as JSON with some members replaced (values as JSON text).</summary>
    public string VersionJson(params (string Name, string Json)[] replaced)
    {
        var members = new List<(string Name, string Json)>
        {
            ("ForceUpdateGame", "false"),
            ("LatestGameVersion", "\"1.0.0\""),
            ("InternalGameVersion", "0"),
            ("InternalResourceVersion", ServerVersionFile.InternalResourceVersion.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("UpdatePrefixUri", "\"" + Server.Url + "\""),
            ("VersionListLength", Number(ServerVersionFile.VersionListLength)),
            ("VersionListHashCode", Number(ServerVersionFile.VersionListHashCode)),
            ("VersionListCompressedLength", Number(ServerVersionFile.VersionListCompressedLength)),
            ("VersionListCompressedHashCode", Number(ServerVersionFile.VersionListCompressedHashCode)),
        };
        foreach ((string name, string json) in replaced)
        {
            int index = members.FindIndex(m => m.Name == name);
            if (index < 0)
            {
                members.Add((name, json));
            }
            else if (json is null)
            {
                members.RemoveAt(index);
            }
            else
            {
                members[index] = (name, json);
            }
        }
        return "{" + string.Join(",", members.Select(m => "\"" + m.Name + "\":" + m.Json)) + "}";
    }

    private static string Number(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
