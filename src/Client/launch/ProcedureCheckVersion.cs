using System.Text;
using Client.Shell;
using Engine.Tasks;
using Framework;
using Framework.Event;
using Framework.Fsm;
using Framework.Procedure;
using Framework.Resource;
using Framework.WebRequest;
using Platform.Analytics;

namespace Client.Launch;

/// <summary>
/// The version check of the updatable modes. Each entry is one attempt: it requests the remote version file (or the
/// packaged copy when "CheckRemote" is false), parses it, obeys the forced-update flag, refuses a remote file older
/// than the packaged one, records the accepted internal resource version, gives the resource manager its update
/// prefix and asks whether the version list must be refreshed. The next update moves on to
/// <see cref="ProcedureUpdateVersion"/>, <see cref="ProcedureVerifyResources"/> or <c>ProcedureLoadHotUpdate</c>
/// (skip, when the packaged file does not parse or check), or enters this procedure again; it stays while a request or
/// a dialog is pending. A remote file that does not parse or check fails like a request that failed: the no-network
/// dialog opens, and its retry checks the remote file again.
/// </summary>
public sealed class ProcedureCheckVersion : ProcedureBase
{
    // An error page can be large; the log keeps its beginning.
    private const int MaxLoggedTextLength = 4096;

    private readonly EventHandler<GameEventArgs> m_OnWebRequestSuccess;
    private readonly EventHandler<GameEventArgs> m_OnWebRequestFailure;
    private readonly Action m_RetryCheckingRemoteVersion;
    private bool m_CheckRemote;
    private bool m_CheckVersionSuccess;
    private bool m_CheckVersionFailure;
    private bool m_SkipVersionCheck;
    private bool m_NeedUpdateVersion;
    private VersionInfo? m_VersionInfo;
    private string m_CheckVersionUrl = string.Empty;

    // Counts attempts, so a task still waiting for the packaged file when its attempt has ended (a shutdown) stops.
    private int m_Attempt;

    /// <summary>Creates the procedure; the framework does this from the scene's list of procedures.</summary>
    public ProcedureCheckVersion()
    {
        m_OnWebRequestSuccess = OnWebRequestSuccess;
        m_OnWebRequestFailure = OnWebRequestFailure;
        m_RetryCheckingRemoteVersion = RetryCheckingRemoteVersion;
    }

    private string CheckWord => m_CheckRemote ? "remote" : "local";

    /// <inheritdoc />
    protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        AnalyticsClient.Shared.NewDesignEvent("ProcedureBase:ProcedureCheckVersion");
        m_Attempt++;
        m_CheckRemote = ProcedureData.Read<VarBoolean>(procedureOwner, ProcedureDataKey.CheckRemote);
        m_CheckVersionSuccess = false;
        m_CheckVersionFailure = false;
        m_SkipVersionCheck = false;
        m_NeedUpdateVersion = false;
        m_VersionInfo = null;
        m_CheckVersionUrl = m_CheckRemote
            ? GF.BuiltinData.BuildInfo.checkVersionUrl ?? string.Empty
            : Utility.Path.GetRemotePath(Path.Combine(Engine.Application.PackagedReadOnlyPath, Constant.HotUpdate.VersionFileName))!;

        GF.Event.Subscribe(WebRequestSuccessEventArgs.EventId, m_OnWebRequestSuccess);
        GF.Event.Subscribe(WebRequestFailureEventArgs.EventId, m_OnWebRequestFailure);
        Log.Debug("Checking version by url: {0} ...", m_CheckVersionUrl);
        if (m_CheckRemote)
        {
            AnalyticsClient.Shared.NewDesignEvent("CheckRemoteVersion:Begin");
        }

        try
        {
            GF.WebRequest.AddWebRequest(m_CheckVersionUrl, this);
        }
        catch (FrameworkException e)
        {
            // A request that cannot even be sent (no or malformed address) fails like one that was sent, so the player
            // sees the no-network dialog instead of waiting for an answer that never comes.
            OnVersionRequestFailed(e.Message);
        }
    }

    /// <inheritdoc />
    protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (m_SkipVersionCheck)
        {
            Log.Warning("Skip version check");
            procedureOwner.RemoveData(ProcedureDataKey.CheckRemote);
            ChangeState<ProcedureLoadHotUpdate>(procedureOwner);
            return;
        }
        if (m_CheckVersionSuccess)
        {
            procedureOwner.SetData<VarBoolean>(ProcedureDataKey.CheckRemote, m_CheckRemote);
            if (m_NeedUpdateVersion)
            {
                VersionInfo versionInfo = m_VersionInfo!;
                procedureOwner.SetData<VarInt32>(ProcedureDataKey.VersionListLength, versionInfo.VersionListLength);
                procedureOwner.SetData<VarInt32>(ProcedureDataKey.VersionListHashCode, versionInfo.VersionListHashCode);
                procedureOwner.SetData<VarInt32>(ProcedureDataKey.VersionListCompressedLength, versionInfo.VersionListCompressedLength);
                procedureOwner.SetData<VarInt32>(ProcedureDataKey.VersionListCompressedHashCode, versionInfo.VersionListCompressedHashCode);
                ChangeState<ProcedureUpdateVersion>(procedureOwner);
            }
            else
            {
                ChangeState<ProcedureVerifyResources>(procedureOwner);
            }
            return;
        }
        if (m_CheckVersionFailure)
        {
            procedureOwner.SetData<VarBoolean>(ProcedureDataKey.CheckRemote, m_CheckRemote);
            ChangeState<ProcedureCheckVersion>(procedureOwner);
        }
    }

    /// <inheritdoc />
    protected override void OnLeave(IFsm<IProcedureManager> procedureOwner, bool isShutdown)
    {
        m_Attempt++;
        EventSubscription.Unsubscribe(GF.Event, WebRequestSuccessEventArgs.EventId, m_OnWebRequestSuccess);
        EventSubscription.Unsubscribe(GF.Event, WebRequestFailureEventArgs.EventId, m_OnWebRequestFailure);
        GF.Loading.SetProgress(0.2f, string.Empty);
        base.OnLeave(procedureOwner, isShutdown);
    }

    private void OnWebRequestSuccess(object? sender, GameEventArgs e)
    {
        if (e is not WebRequestSuccessEventArgs ne || ne.UserData != this)
        {
            return;
        }
        if (m_CheckRemote)
        {
            AnalyticsClient.Shared.NewDesignEvent("CheckRemoteVersion:Success");
        }
        OnWebRequestSuccessAsync(ne).Forget();
    }

    private async Task OnWebRequestSuccessAsync(WebRequestSuccessEventArgs ne)
    {
        int attempt = m_Attempt;
        try
        {
            string versionInfoString = Encoding.UTF8.GetString(ne.GetWebResponseBytes());
            m_VersionInfo = VersionUtility.Parse(versionInfoString)
                ?? throw new FrameworkException("Can not parse version info: " + LogText.Outside(versionInfoString, MaxLoggedTextLength));
            VersionInfo versionInfo = m_VersionInfo;
            Log.Info(
                "Latest game version is '{0} ({1})', local game version is '{2} ({3})'.",
                versionInfo.LatestGameVersion, versionInfo.InternalGameVersion, AppVersion.GameVersion, AppVersion.InternalGameVersion);

            if (m_CheckRemote)
            {
                if (versionInfo.ForceUpdateGame)
                {
                    ForceUpdate.Show();
                    return;
                }
                VersionInfo? packaged = await VersionUtility.GetVersionInfoInPackagedData(Constant.HotUpdate.VersionFileName);
                if (attempt != m_Attempt)
                {
                    return;
                }
                if (packaged is not null && versionInfo.InternalResourceVersion < packaged.InternalResourceVersion)
                {
                    Log.Error("Remote resource version({0}) is less than builtin resource version({1})", versionInfo.InternalResourceVersion, packaged.InternalResourceVersion);
                    m_CheckRemote = false;
                    m_CheckVersionFailure = true;
                    return;
                }
            }

            // The prefix is checked first, so a refused file records nothing.
            string? updatePrefix = m_CheckRemote ? RemoteUpdatePrefix(versionInfo.UpdatePrefixUri) : PathUtility.GetParentPath(m_CheckVersionUrl);
            GF.BuiltinData.InternalResourceVersion = versionInfo.InternalResourceVersion;
            GF.Resource.UpdatePrefix = updatePrefix;
            m_CheckVersionSuccess = true;
            // The stored list counts only when it is the very list the file describes, not merely one of its version.
            m_NeedUpdateVersion = GF.Resource.CheckVersionList(versionInfo.InternalResourceVersion, versionInfo.VersionListLength, versionInfo.VersionListHashCode)
                == CheckVersionListResult.NeedUpdate;
            Log.Info("Check {0} version success, UpdatePrefixUri is '{1}': {2}", CheckWord, GF.Resource.UpdatePrefix, m_NeedUpdateVersion ? "need update" : "no need update");
        }
        catch (Exception exception)
        {
            if (attempt != m_Attempt)
            {
                return;
            }
            Log.Error(exception.Message);
            if (!m_CheckRemote)
            {
                m_SkipVersionCheck = true;
                return;
            }
            // A remote file that arrived but is not a usable version file (a captive portal's page, a cut-off body, a
            // refused prefix) is a failed remote check: skipping would start the game without any resources.
            m_CheckVersionSuccess = false;
            m_NeedUpdateVersion = false;
            OnVersionRequestFailed(exception.Message);
        }
    }

    private void OnWebRequestFailure(object? sender, GameEventArgs e)
    {
        if (e is not WebRequestFailureEventArgs ne || ne.UserData != this)
        {
            return;
        }
        OnVersionRequestFailed(ne.ErrorMessage);
    }

    private void OnVersionRequestFailed(string errorMessage)
    {
        Log.Warning("Check {0} version failure, error message is '{1}'.", CheckWord, errorMessage);
        if (m_CheckRemote)
        {
            AnalyticsClient.Shared.NewDesignEvent("CheckRemoteVersion:Failure");
        }
        ForceNetwork.Show(m_RetryCheckingRemoteVersion);
    }

    private void RetryCheckingRemoteVersion()
    {
        m_CheckRemote = true;
        m_CheckVersionFailure = true;
    }

    // Resources and the game-logic modules in them come from this prefix, so a remote file may only point at the web.
    private static string? RemoteUpdatePrefix(string? updatePrefixUri)
    {
        string? prefix = Utility.Path.GetRegularPath(updatePrefixUri);
        if (!string.IsNullOrEmpty(prefix)
            && !Engine.Http.HttpTransport.TryParseAbsolute(prefix, allowFile: false, out _))
        {
            throw new FrameworkException($"Update prefix uri '{LogText.Outside(prefix)}' is invalid: a remote update prefix must be an http or https address.");
        }
        return prefix;
    }
}
