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
    private static int s_Started;

    /// <summary>Starts the warm-up unless it has started already, or no JSON helper is installed; returns at once.</summary>
    public static void Start()
    {
        IJsonHelper? helper = Utility.Json.JsonHelper;
        if (helper is null || Interlocked.Exchange(ref s_Started, 1) != 0)
        {
            return;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static h =>
        {
            try
            {
                // In the order the launch meets them: the dictionary and the first event a frame after start, the lists
                // a few frames on.
                h.ToObject<Dictionary<string, string>>("{}");
                AnalyticsClient.WarmUpWriting();
                h.ToObject<string[]>("[]");
            }
            catch (Exception)
            {
                // Only a head start.
            }
        }, helper, preferLocal: false);
    }
}
