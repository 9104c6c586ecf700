using Client.Shell;
using Engine;
using Engine.Http;
using Framework;

namespace Client.Launch;

/// <summary>Reads the version file packaged with the application, for the version check's comparison of resource versions.</summary>
public static class VersionUtility
{
    private const char ByteOrderMark = '\uFEFF';

    /// <summary>
    /// The packaged version file <paramref name="versionFileName"/> in the resource manager's read-only folder, parsed;
    /// null when it cannot be read or parsed (a read error is written to the engine log). The task never fails and,
    /// awaited on the frame loop, continues there.
    /// </summary>
    public static async Task<VersionInfo?> GetVersionInfoInPackagedData(string versionFileName)
    {
        VersionInfo? versionInfo = null;
        try
        {
            string path = Path.Combine(GF.Resource.ReadOnlyPath, versionFileName);
            if (Application.RunningPlatform == RunningPlatform.Android)
            {
                using HttpRequest request = HttpRequest.Get(path);
                await request.SendAsync();
                if (request.Result == HttpRequestResult.Success)
                {
                    versionInfo = Parse(request.DownloadedText);
                }
            }
            else
            {
                string text;
                MainLoop.BeginWork();
                try
                {
                    text = await File.ReadAllTextAsync(path);
                }
                finally
                {
                    MainLoop.EndWork();
                }
                versionInfo = Parse(text);
            }
        }
        catch (Exception e)
        {
            EngineLog.Error("Failed to read version file in PackagedData: " + e.Message);
        }
        return versionInfo;
    }

    /// <summary>
    /// Parses version file text through the framework's JSON hook; one leading byte-order mark is skipped, as a file
    /// read would. Null when the text holds JSON null (or what the configured helper reads as nothing).
    /// </summary>
    /// <exception cref="FrameworkException">No JSON helper is installed, or the text is not a version file.</exception>
    public static VersionInfo? Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > 0 && text[0] == ByteOrderMark)
        {
            text = text[1..];
        }
        return Utility.Json.ToObject<VersionInfo>(text);
    }
}
