using Engine.Tasks;
using Framework;
using Platform.Analytics;

namespace Client.Launch;

/// <summary>
/// Pays, once per process and on a pool thread, the first-use costs the launch meets on the frame loop a frame or a
/// few after start: the installed JSON helper converting a dictionary and a module list (building its serializer
/// metadata, compiling its code paths), before the launch reads the builtin dictionary and the module lists; and the
/// first analytics event line. A failure is ignored: the real work meets and reports it.
/// </summary>
internal static class LaunchWarmUp
{
    private static readonly WarmUp s_WarmUp = new(Run);

    /// <summary>Starts the warm-up unless it has started already, or no JSON helper is installed; returns at once.</summary>
    public static void Start()
    {
        if (Utility.Json.JsonHelper is not null)
        {
            s_WarmUp.Start();
        }
    }

    private static void Run()
    {
        if (Utility.Json.JsonHelper is not { } helper)
        {
            return;
        }
        // In the order the launch meets them: the dictionary and the first event a frame after start, the lists a few
        // frames on.
        helper.ToObject<Dictionary<string, string>>("{}");
        AnalyticsClient.WarmUpWriting();
        helper.ToObject<string[]>("[]");
    }
}
