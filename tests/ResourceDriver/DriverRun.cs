/*
 * Takes the resource framework through one launch without a display and reports the outcome as
 * text lines and an exit code. Run builds the components, prepares the resources as the mode asks,
 * then loads and compares the assets. Framework calls answer through callbacks that set captured
 * locals, so each step starts a call and then lets RunUntil run frames until its local has
 * changed. In the update path the order is fixed: version list, verification, check, then the
 * download of the group. The waits share one time limit, counted from the construction of the
 * object.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Assets;
using Engine.Http;
using Framework;
using Framework.Download;
using Framework.Event;
using Framework.Resource;
using Framework.Resource.Format;

namespace ResourceDriver;

/// <summary>
/// One run: builds the framework objects in code on a headless host, makes the launch's resource calls for the mode,
/// loads every asset of the group (or every loose file in editor mode), prints one line per event and a summary.
/// </summary>
internal sealed class DriverRun
{
    private readonly DriverOptions m_Options;
    private readonly TextWriter m_Out;
    /// <summary>
    /// Starts with the object and not with the first wait, so building the framework also uses up
    /// the time limit.
    /// </summary>
    private readonly Stopwatch m_Clock = Stopwatch.StartNew();
    /// <summary>
    /// Run sets this and CreateFramework sets m_Resource before anything reads them; the other
    /// methods rely on that order.
    /// </summary>
    private HeadlessHost m_Host = null!;
    private ResourceComponent m_Resource = null!;
    /// <summary>
    /// OnEvent raises these three counters for the summary line. They do not decide the result, so
    /// a run can end "ok" with failures counted.
    /// </summary>
    private int m_VerifyFailures;
    private int m_UpdateSuccesses;
    private int m_UpdateFailures;

    public DriverRun(DriverOptions options, TextWriter output)
    {
        m_Options = options;
        m_Out = output;
    }

    /// <summary>
    /// Returns 0 when preparation and all loads succeed, otherwise 1. Framework, timeout and I/O
    /// errors also give 1; any other exception leaves the method after the shutdown in the finally
    /// block.
    /// </summary>
    public int Run()
    {
        // Static engine state, set before the host and the components are created so that they
        // start with it.
        Application.InEditor = m_Options.Editor;
        if (m_Options.Assets is not null)
        {
            AssetDatabase.Root = m_Options.Assets;
        }
        using HeadlessHost host = HeadlessHost.Create(new EngineHostOptions { TargetFrameRate = 0 });
        m_Host = host;
        try
        {
            CreateFramework();
            // Editor mode wins over the resource mode and needs no preparation, as it reads loose
            // files. A mode other than Package takes the update path.
            bool ok = m_Options.Editor ? true
                : m_Options.Mode == ResourceMode.Package ? InitPackage()
                : UpdateResources();
            (int loaded, int failed) = ok ? LoadAssets() : (0, 0);
            // If preparation failed, the loads were skipped and failed is 0, so ok stays false. A
            // group without assets gives 0 loaded, 0 failed and counts as ok.
            ok &= failed == 0;
            Print($"summary mode={ModeName} loaded={loaded} failed={failed} verify-failures={m_VerifyFailures} updated={m_UpdateSuccesses} update-failures={m_UpdateFailures} result={(ok ? "ok" : "failed")}");
            return ok ? 0 : 1;
        }
        catch (Exception e) when (e is FrameworkException or TimeoutException or IOException)
        {
            Print("error " + e.Message);
            Print($"summary mode={ModeName} result=failed");
            return 1;
        }
        finally
        {
            // Runs while the host still exists, because the host's using scope encloses this try
            // block.
            FrameworkComponents.Shutdown(ShutdownType.None);
        }
    }

    private string ModeName => m_Options.Editor ? "editor" : m_Options.Mode.ToString();

    private void CreateFramework()
    {
        // The components are attached first, and only then does the object join the scene as a
        // whole.
        SceneObject framework = SceneObject.CreateDormant("Framework");
        framework.AttachComponent<BaseComponent>();
        EventComponent events = framework.AttachComponent<EventComponent>();
        framework.AttachComponent<DownloadComponent>();
        m_Resource = framework.AttachComponent<ResourceComponent>();
        m_Host.World.ActiveScene.AddRoot(framework);

        // The options are applied before the first frame at the end of this method, so the start
        // callbacks already find them set.
        DownloadComponent download = FrameworkComponents.Get<DownloadComponent>()!;
        download.DownloadAgentCount = m_Options.Agents;
        download.Timeout = m_Options.DownloadTimeout;
        m_Resource.ResourceMode = m_Options.Mode;
        // A path or variant that was not given is left alone, so the component keeps its own
        // default.
        if (m_Options.ReadOnly is not null)
        {
            m_Resource.ReadOnlyPath = m_Options.ReadOnly;
        }
        if (m_Options.ReadWrite is not null)
        {
            m_Resource.ReadWritePath = m_Options.ReadWrite;
        }
        m_Resource.UpdateRetryCount = m_Options.Retry;
        if (m_Options.Variant is not null)
        {
            m_Resource.SetCurrentVariant(m_Options.Variant);
        }

        // Subscribed before the first frame so that no event is missed. One handler serves them
        // all and tells them apart by type, so a new event needs a line here and a case in
        // OnEvent.
        events.Subscribe(ResourceVerifyStartEventArgs.EventId, OnEvent);
        events.Subscribe(ResourceVerifySuccessEventArgs.EventId, OnEvent);
        events.Subscribe(ResourceVerifyFailureEventArgs.EventId, OnEvent);
        events.Subscribe(ResourceUpdateStartEventArgs.EventId, OnEvent);
        events.Subscribe(ResourceUpdateChangedEventArgs.EventId, OnEvent);
        events.Subscribe(ResourceUpdateSuccessEventArgs.EventId, OnEvent);
        events.Subscribe(ResourceUpdateFailureEventArgs.EventId, OnEvent);
        // The first frame runs the start callbacks (the base component's editor resource mode reaches the manager there).
        m_Host.RunFrame();
    }

    private bool InitPackage()
    {
        bool done = false;
        // The callback takes no result, so a failed start shows only as an exception or as the
        // time limit running out in RunUntil.
        m_Resource.InitResources(() => done = true);
        RunUntil(() => done, "init resources");
        Print($"init-resources assets={m_Resource.AssetCount} resources={m_Resource.ResourceCount}");
        return true;
    }

    private bool UpdateResources()
    {
        m_Resource.UpdatePrefix = m_Options.Prefix;
        // Slashes at the end of the prefix are trimmed before one is added, so the URL is the same
        // with or without them. Without a VersionUrl the prefix must not be null.
        string versionUrl = m_Options.VersionUrl ?? m_Options.Prefix!.TrimEnd('/') + "/" + ResourceFileNames.RemoteVersionFileName;
        VersionFile version = FetchVersionFile(versionUrl);
        Print($"version-file url={versionUrl} internal-resource-version={version.InternalResourceVersion}");

        // Only NeedUpdate leads to a download of the version list; with any other result the run
        // goes straight on to verification.
        CheckVersionListResult check = m_Resource.CheckVersionList(version.InternalResourceVersion, version.VersionListLength, version.VersionListHashCode);
        Print("check-version-list " + check);
        if (check == CheckVersionListResult.NeedUpdate)
        {
            // Null means no answer yet. A plain bool could not tell a pending download from a
            // failed one, and the wait below would not end on failure.
            bool? updated = null;
            string? failure = null;
            m_Resource.UpdateVersionList(version.VersionListLength, version.VersionListHashCode, version.VersionListCompressedLength, version.VersionListCompressedHashCode,
                new UpdateVersionListCallbacks(
                    (path, uri) => { updated = true; Print($"update-version-list success path={path} uri={uri}"); },
                    (uri, message) => { updated = false; failure = message; Print($"update-version-list failure uri={uri} error={message}"); }));
            RunUntil(() => updated is not null, "update version list");
            if (updated != true)
            {
                // Ends the update without an exception: Run skips the loads and prints its summary
                // with result=failed.
                return false;
            }
        }

        bool? verified = null;
        // A false result is printed but does not stop the run; the check that follows still
        // reports how much has to be updated.
        m_Resource.VerifyResources(result => verified = result);
        RunUntil(() => verified is not null, "verify resources");
        Print($"verify-resources result={verified}");

        bool checkedResources = false;
        m_Resource.CheckResources((moved, removed, count, length, compressed) =>
        {
            checkedResources = true;
            Print($"check-resources moved={moved} removed={removed} update-count={count} update-length={length} update-compressed-length={compressed}");
        });
        RunUntil(() => checkedResources, "check resources");

        // An unknown group is an error here, and Run turns the exception into exit code 1.
        IResourceGroup group = m_Resource.GetResourceGroup(m_Options.Group) ?? throw new FrameworkException($"There is no resource group '{m_Options.Group}'.");
        Print($"group name={group.Name} ready={group.Ready} total={group.TotalCount} ready-count={group.ReadyCount} total-compressed={group.TotalCompressedLength} ready-compressed={group.ReadyCompressedLength}");
        // Everything in the group is present already, so no update is started and the assets can
        // be loaded at once.
        if (group.Ready)
        {
            return true;
        }
        bool? result = null;
        long started = Stopwatch.GetTimestamp();
        double seconds = 0;
        m_Resource.UpdateResources(m_Options.Group, (g, r) =>
        {
            // Measured inside the callback, so the rest of the frame that runs after it does not
            // add to the time.
            seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
            result = r;
        });
        RunUntil(() => result is not null, "update resources");
        // The invariant culture keeps the decimal point the same on each machine: one and a half
        // seconds prints as 1.500.
        Print(string.Create(CultureInfo.InvariantCulture,
            $"update-resources group={group.Name} result={result} ready-count={group.ReadyCount}/{group.TotalCount} seconds={seconds:0.000}"));
        return result == true;
    }

    private VersionFile FetchVersionFile(string url)
    {
        using HttpRequest request = HttpRequest.Get(url);
        // The request takes whole seconds. Rounding up turns 2.5 into 3 and 0.2 into 1, where a
        // bare cast would turn 0.2 into 0.
        request.Timeout = (int)Math.Ceiling(m_Options.DownloadTimeout);
        Task<HttpRequestResult> send = request.SendAsync();
        // Runs frames until the request is done, so reading Result afterwards does not block the
        // loop.
        RunUntil(() => send.IsCompleted, "version file");
        if (send.Result != HttpRequestResult.Success)
        {
            // An IOException is among the types Run catches, so a failed fetch ends in an error
            // line and exit code 1.
            throw new IOException($"The version file '{url}' can not be fetched: {request.Error}");
        }
        return VersionFile.Parse(request.DownloadedBytes, url);
    }

    private (int Loaded, int Failed) LoadAssets()
    {
        // Unlike in UpdateResources, a group that is not found counts as empty here and not as an
        // error.
        string[] names = m_Options.Editor ? ListLooseAssets() : (m_Resource.GetResourceGroup(m_Options.Group)?.GetAssetNames() ?? []);
        int loaded = 0;
        int failed = 0;
        // Set to the full count before the first load starts, so a callback that comes while
        // others are still being requested can not bring it to zero early.
        int pending = names.Length;
        LoadAssetCallbacks callbacks = new(
            (name, asset, duration, userData) =>
            {
                pending--;
                byte[] bytes = ((TextAsset)asset).Bytes;
                string verdict = Compare(name, bytes);
                // "unchecked" counts as loaded because no expected files were given. "MISMATCH"
                // and "missing-input" both count as failed, although the load itself worked.
                if (verdict == "ok" || verdict == "unchecked")
                {
                    loaded++;
                }
                else
                {
                    failed++;
                }
                Print($"asset name={name} length={bytes.Length} crc={DownloadCodec.ComputeHashCode(bytes):x8} {verdict}");
                // Comes last, after the bytes have been compared and hashed, since the asset
                // should not be used once it is unloaded.
                m_Resource.UnloadAsset(asset);
            },
            (name, status, message, userData) =>
            {
                pending--;
                failed++;
                Print($"asset-failure name={name} status={status} error={message}");
            });
        foreach (string name in names)
        {
            m_Resource.LoadAsset(name, typeof(TextAsset), callbacks);
        }
        RunUntil(() => pending == 0, "asset loads");
        return (loaded, failed);
    }

    /// <summary>
    /// The first expected folder that holds the file decides. With two folders, a mismatch in the
    /// first is final even if the second has equal bytes, so the order of the folders matters.
    /// </summary>
    private string Compare(string name, byte[] bytes)
    {
        if (m_Options.Expect.Count == 0)
        {
            return "unchecked";
        }
        foreach (string folder in m_Options.Expect)
        {
            string path = Path.Combine(folder, name.Replace('/', Path.DirectorySeparatorChar));
            if (File.Exists(path))
            {
                return File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes) ? "ok" : "MISMATCH";
            }
        }
        return "missing-input";
    }

    /// <summary>
    /// Gives names in the form the loader is asked for: relative to the root and with forward
    /// slashes, so b.txt in folder A under Assets becomes "Assets/A/b.txt". Editor mode needs the
    /// Assets option, as GetFullPath throws on null.
    /// </summary>
    private string[] ListLooseAssets()
    {
        string root = Path.GetFullPath(m_Options.Assets!);
        string folder = Path.Combine(root, "Assets");
        if (!Directory.Exists(folder))
        {
            return [];
        }
        List<string> names = [];
        foreach (string file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            names.Add(Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/'));
        }
        // The order of enumeration depends on the file system; an ordinal sort makes loads and
        // output repeatable.
        names.Sort(StringComparer.Ordinal);
        return names.ToArray();
    }

    private void OnEvent(object? sender, GameEventArgs e)
    {
        switch (e)
        {
            case ResourceVerifyStartEventArgs s:
                Print($"event verify-start count={s.Count} total-length={s.TotalLength}");
                break;
            case ResourceVerifySuccessEventArgs s:
                Print($"event verify-success name={s.Name} length={s.Length}");
                break;
            case ResourceVerifyFailureEventArgs f:
                m_VerifyFailures++;
                Print($"event verify-failure name={f.Name} error={f.ErrorMessage}");
                break;
            case ResourceUpdateStartEventArgs s:
                Print($"event update-start name={s.Name} current-length={s.CurrentLength} compressed-length={s.CompressedLength} retry-count={s.RetryCount} uri={s.DownloadUri}");
                break;
            case ResourceUpdateChangedEventArgs c:
                // Progress events can come many times for one resource, so an option silences
                // them; the other events are printed regardless.
                if (!m_Options.QuietChanged)
                {
                    Print($"event update-changed name={c.Name} current-length={c.CurrentLength} compressed-length={c.CompressedLength}");
                }
                break;
            case ResourceUpdateSuccessEventArgs s:
                m_UpdateSuccesses++;
                Print($"event update-success name={s.Name} length={s.Length} compressed-length={s.CompressedLength} path={s.DownloadPath}");
                break;
            case ResourceUpdateFailureEventArgs f:
                // Counts events and not resources, so one resource that fails on several tries can
                // add more than one.
                m_UpdateFailures++;
                Print($"event update-failure name={f.Name} retry-count={f.RetryCount} total-retry-count={f.TotalRetryCount} uri={f.DownloadUri} error={f.ErrorMessage}");
                break;
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, within what is left of the run's time limit.</summary>
    private void RunUntil(Func<bool> condition, string what)
    {
        // Each wait gets only what earlier ones left over: with a limit of 60 s and 45 s gone, 15
        // s remain.
        TimeSpan left = TimeSpan.FromSeconds(m_Options.Timeout) - m_Clock.Elapsed;
        // A condition that already holds is let through even when the time is used up, so finished
        // work is not reported as a timeout.
        if (left <= TimeSpan.Zero && !condition())
        {
            throw new TimeoutException($"'{what}' did not end within {m_Options.Timeout.ToString(CultureInfo.InvariantCulture)} s.");
        }
        // The frame count is in effect unlimited, which leaves the time as the only bound.
        m_Host.RunUntil(condition, maxFrames: int.MaxValue, timeout: left > TimeSpan.Zero ? left : TimeSpan.Zero, because: what);
    }

    private void Print(string line)
    {
        m_Out.WriteLine(line);
        // Flushed line by line, so a reader on a pipe sees progress at once and keeps the lines
        // printed so far if the process is killed.
        m_Out.Flush();
    }
}
