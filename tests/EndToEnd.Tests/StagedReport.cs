using System.Text.Json;

namespace EndToEnd.Tests;

/// <summary>What the staged build's report.json says about the resources the routes use.</summary>
public sealed class StagedReport
{
    private StagedReport(string versionListFileName, long baseLength, long baseCompressedLength, string[] resourceNames, Dictionary<string, string> fileNames)
    {
        VersionListFileName = versionListFileName;
        BaseLength = baseLength;
        BaseCompressedLength = baseCompressedLength;
        BaseResourceNames = resourceNames;
        m_FileNames = fileNames;
    }

    private readonly Dictionary<string, string> m_FileNames;

    /// <summary>The version list's download name, such as versionlist.2ff265d4.dat.</summary>
    public string VersionListFileName { get; }

    /// <summary>Total plain length of group "Base".</summary>
    public long BaseLength { get; }

    /// <summary>Total download length of group "Base".</summary>
    public long BaseCompressedLength { get; }

    /// <summary>Names of the resources of group "Base", ordinal order.</summary>
    public string[] BaseResourceNames { get; }

    /// <summary>The download file name of a resource, relative to a store's folder.</summary>
    public string FileNameOf(string resourceName) => m_FileNames[resourceName];

    public static StagedReport Read(string resourcesFolder)
    {
        using JsonDocument report = JsonDocument.Parse(File.ReadAllText(Path.Combine(resourcesFolder, "report.json")));
        JsonElement root = report.RootElement;
        JsonElement group = root.GetProperty("groups").EnumerateArray().Single(g => g.GetProperty("name").GetString() == "Base");
        var names = new List<string>();
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (JsonElement resource in root.GetProperty("resources").EnumerateArray())
        {
            string name = resource.GetProperty("name").GetString()!;
            files[name] = resource.GetProperty("fileName").GetString()!;
            if (resource.GetProperty("groups").EnumerateArray().Any(g => g.GetString() == "Base"))
            {
                names.Add(name);
            }
        }
        names.Sort(StringComparer.Ordinal);
        return new StagedReport(
            root.GetProperty("versionList").GetProperty("fileName").GetString()!,
            group.GetProperty("length").GetInt64(),
            group.GetProperty("compressedLength").GetInt64(),
            names.ToArray(),
            files);
    }
}
