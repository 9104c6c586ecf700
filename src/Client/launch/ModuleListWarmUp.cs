using Framework;

namespace Client.Launch;

/// <summary>
/// Converts, once per process and on a pool thread, an empty module list with the installed JSON helper, so the
/// helper's first-use cost (building its serializer metadata, compiling its code paths) is paid before the launch
/// reads the real lists on the frame loop. A failure is ignored: the real read meets and reports it.
/// </summary>
internal static class ModuleListWarmUp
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
                h.ToObject<string[]>("[]");
            }
            catch (Exception)
            {
                // Only a head start.
            }
        }, helper, preferLocal: false);
    }
}
