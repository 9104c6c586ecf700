/*
 * Gives the resource tests a running framework without a scene file and turns its callback-based
 * calls into ones that block. The constructor builds and configures the components, subscribes to
 * the verify and update events, and runs one frame. Launch and LoadBytes then start a request, run
 * frames through RunUntil until its callback has set a local variable, and return the outcome. The
 * modules and the synchronization context are shared beyond the harness, so one harness should be
 * disposed before the next is made.
 */
using Engine;
using Engine.Assets;
using Framework.Download;
using Framework.Event;
using Framework.Resource;
using Framework.Resource.Format;

namespace Framework.Tests.Resource;

/// <summary>
/// A headless host with the base, event, download and resource components, built in code, and the launch's calls as
/// helpers. Every manager event that reaches the event pool is recorded as one line.
/// </summary>
public sealed class ResourceHarness : IDisposable
{
    /// <summary>
    /// Appended in order of arrival and exposed live through EventLines, so a caller that keeps the
    /// list sees later lines too.
    /// </summary>
    private readonly List<string> m_Events = [];
    /// <summary>
    /// Captured by a field initializer, before the constructor creates the host that replaces it.
    /// </summary>
    private readonly SynchronizationContext? m_PreviousContext = SynchronizationContext.Current;

    public ResourceHarness(ResourceMode mode, string? readOnly, string? readWrite, int retryCount = 2, float downloadTimeout = 10f, string? variant = "en")
    {
        // Modules are reached statically, so any that an earlier test left behind are shut down
        // before new components ask for them.
        FrameworkEntry.Shutdown();
        Host = HeadlessHost.Create(new EngineHostOptions { TargetFrameRate = 0 });
        SceneObject framework = SceneObject.CreateDormant("Framework");
        framework.AttachComponent<BaseComponent>();
        Events = framework.AttachComponent<EventComponent>();
        Download = framework.AttachComponent<DownloadComponent>();
        Resource = framework.AttachComponent<ResourceComponent>();
        Host.World.ActiveScene.AddRoot(framework);
        Download.DownloadAgentCount = 4;
        Download.Timeout = downloadTimeout;
        Resource.ResourceMode = mode;
        // Null leaves the component's own path in place, as for a package run that needs no
        // read-write folder.
        if (readOnly is not null)
        {
            Resource.ReadOnlyPath = readOnly;
        }
        if (readWrite is not null)
        {
            Resource.ReadWritePath = readWrite;
        }
        Resource.UpdateRetryCount = retryCount;
        if (variant is not null)
        {
            Resource.SetCurrentVariant(variant);
        }
        // Subscribed before the first frame, so no event from a later request can be missed.
        Events.Subscribe(ResourceVerifyStartEventArgs.EventId, OnEvent);
        Events.Subscribe(ResourceVerifySuccessEventArgs.EventId, OnEvent);
        Events.Subscribe(ResourceVerifyFailureEventArgs.EventId, OnEvent);
        Events.Subscribe(ResourceUpdateStartEventArgs.EventId, OnEvent);
        Events.Subscribe(ResourceUpdateChangedEventArgs.EventId, OnEvent);
        Events.Subscribe(ResourceUpdateSuccessEventArgs.EventId, OnEvent);
        Events.Subscribe(ResourceUpdateFailureEventArgs.EventId, OnEvent);
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }

    public EventComponent Events { get; }

    public DownloadComponent Download { get; }

    public ResourceComponent Resource { get; }

    /// <summary>
    /// Looked up on each read rather than kept, because Shutdown ends the modules of one harness
    /// before the next begins.
    /// </summary>
    public IResourceManager Manager => FrameworkEntry.GetModule<IResourceManager>();

    /// <summary>Every event seen, one line each ("update-changed" lines left out).</summary>
    public IReadOnlyList<string> EventLines => m_Events;

    /// <summary>Raised with each event line as it arrives.</summary>
    public Action<string>? OnEventLine { get; set; }

    public void RunUntil(Func<bool> condition, string because, double seconds = 60)
    {
        // The frame limit is out of reach, so time alone ends a stuck wait; the last eight event
        // lines then help to show where it stopped.
        Host.RunUntil(condition, maxFrames: int.MaxValue, timeout: TimeSpan.FromSeconds(seconds), because: because, lastSeen: () => string.Join(" | ", m_Events.TakeLast(8)));
    }

    /// <summary>The updatable launch: version list (downloaded when needed), verification, check, then the group's update.</summary>
    public LaunchResult Launch(string prefix, VersionFile version, string group = "Base")
    {
        LaunchResult result = new();
        Resource.UpdatePrefix = prefix;
        // Answers directly by its return value; the download below runs only for NeedUpdate.
        result.VersionListCheck = Resource.CheckVersionList(version.InternalResourceVersion, version.VersionListLength, version.VersionListHashCode);
        if (result.VersionListCheck == CheckVersionListResult.NeedUpdate)
        {
            // Set by either callback, so a failed download ends the wait as well as a successful
            // one.
            bool done = false;
            Resource.UpdateVersionList(version.VersionListLength, version.VersionListHashCode, version.VersionListCompressedLength, version.VersionListCompressedHashCode,
                new UpdateVersionListCallbacks((path, uri) => { done = true; result.VersionListPath = path; }, (uri, message) => { done = true; result.VersionListError = message; }));
            RunUntil(() => done, "version list updated");
            // The later steps work from the version list, so the launch stops here with Verified
            // and Updated still false.
            if (result.VersionListError is not null)
            {
                return result;
            }
        }
        // Null means not answered yet, which lets a false result end the wait too.
        bool? verified = null;
        Resource.VerifyResources(r => verified = r);
        RunUntil(() => verified is not null, "resources verified");
        result.Verified = verified!.Value;
        bool checkedDone = false;
        Resource.CheckResources((moved, removed, count, length, compressed) =>
        {
            checkedDone = true;
            result.Removed = removed;
            result.UpdateCount = count;
            result.UpdateCompressedLength = compressed;
        });
        RunUntil(() => checkedDone, "resources checked");
        // The group must be known after the check; an unknown name that gives null would throw on
        // the next line.
        IResourceGroup resourceGroup = Resource.GetResourceGroup(group)!;
        if (!resourceGroup.Ready)
        {
            bool? updated = null;
            Resource.UpdateResources(group, (g, r) => updated = r);
            // Allows 120 seconds instead of the usual 60, since retries and slow downloads take
            // place in this step.
            RunUntil(() => updated is not null, "group updated", 120);
            result.Updated = updated!.Value;
        }
        else
        {
            // A group that is already ready needs no download and counts as updated.
            result.Updated = true;
        }
        return result;
    }

    /// <summary>Loads an asset as a text asset and returns its bytes, or the failure as "status: message".</summary>
    public (byte[]? Bytes, string? Failure) LoadBytes(string assetName, Type? type = null)
    {
        byte[]? bytes = null;
        string? failure = null;
        bool done = false;
        Resource.LoadAsset(assetName, type ?? typeof(TextAsset), new LoadAssetCallbacks(
            (name, asset, duration, userData) =>
            {
                done = true;
                // An asset of another type gives an empty array, so non-null bytes still mean that
                // the load succeeded.
                bytes = asset is TextAsset text ? text.Bytes : [];
                // Returned as soon as its bytes are taken, so the call leaves no reference of its
                // own behind.
                Resource.UnloadAsset(asset);
            },
            (name, status, message, userData) =>
            {
                done = true;
                // The status comes first so that tests can match a prefix such as "NotReady: ".
                failure = status + ": " + message;
            }));
        RunUntil(() => done, "asset " + assetName + " loaded");
        return (bytes, failure);
    }

    public void Dispose()
    {
        // Components shut down while the host still exists, then the host goes, and the modules
        // they used come last.
        FrameworkComponents.Shutdown(ShutdownType.None);
        Host.Dispose();
        FrameworkEntry.Shutdown();
        // A static flag that a test may have set before building the harness; cleared so the next
        // one does not start in editor mode.
        Application.InEditor = false;
        // The host installed the frame loop's context on this thread; awaits after the test must not post to a loop that is gone.
        SynchronizationContext.SetSynchronizationContext(m_PreviousContext);
    }

    private void OnEvent(object? sender, GameEventArgs e)
    {
        // Progress events map to null and are dropped below, as their number depends on timing; an
        // unknown type yields a line that stands out.
        string? line = e switch
        {
            ResourceVerifyStartEventArgs s => $"verify-start {s.Count} {s.TotalLength}",
            ResourceVerifySuccessEventArgs s => $"verify-success {s.Name}",
            ResourceVerifyFailureEventArgs f => $"verify-failure {f.Name} {f.ErrorMessage}",
            ResourceUpdateStartEventArgs s => $"update-start {s.Name} {s.RetryCount}",
            ResourceUpdateChangedEventArgs => null,
            ResourceUpdateSuccessEventArgs s => $"update-success {s.Name} {s.CompressedLength}",
            ResourceUpdateFailureEventArgs f => $"update-failure {f.Name} {f.RetryCount}/{f.TotalRetryCount} {f.ErrorMessage}",
            _ => "unexpected " + e.GetType().Name,
        };
        if (line is not null)
        {
            m_Events.Add(line);
            // Called after the line is stored, so a handler that reads EventLines finds it there.
            OnEventLine?.Invoke(line);
        }
    }

    /// <summary>What <see cref="Launch"/> saw.</summary>
    public sealed class LaunchResult
    {
        public CheckVersionListResult VersionListCheck { get; set; }

        public string? VersionListPath { get; set; }

        public string? VersionListError { get; set; }

        public bool Verified { get; set; }

        public int Removed { get; set; }

        /// <summary>
        /// Filled in by the resource check, so it stays 0 when the launch stops at the version
        /// list.
        /// </summary>
        public int UpdateCount { get; set; }

        public long UpdateCompressedLength { get; set; }

        /// <summary>
        /// True after a successful update or when the group was ready beforehand; false also when
        /// the launch stopped early.
        /// </summary>
        public bool Updated { get; set; }
    }
}
