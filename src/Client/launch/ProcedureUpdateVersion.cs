using Client.Shell;
using Framework;
using Framework.Fsm;
using Framework.Procedure;
using Framework.Resource;
using Platform.Analytics;

namespace Client.Launch;

/// <summary>
/// Downloads the resource version list the version check asked for (described by the four version-list values of the
/// procedure data, which it removes) and moves on to <see cref="ProcedureVerifyResources"/> once it is stored. After a
/// failed update it stays: the player is left on the loading screen.
/// </summary>
public sealed class ProcedureUpdateVersion : ProcedureBase
{
    private bool m_CheckRemote;
    private bool m_UpdateVersionComplete;
    private UpdateVersionListCallbacks? m_UpdateVersionListCallbacks;

    private string CheckWord => m_CheckRemote ? "remote" : "local";

    /// <inheritdoc />
    protected override void OnInit(IFsm<IProcedureManager> procedureOwner)
    {
        base.OnInit(procedureOwner);
        m_UpdateVersionListCallbacks = new UpdateVersionListCallbacks(OnUpdateVersionListSuccess, OnUpdateVersionListFailure);
    }

    /// <inheritdoc />
    protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        AnalyticsClient.Shared.NewDesignEvent("ProcedureBase:ProcedureUpdateVersion");
        m_UpdateVersionComplete = false;
        m_CheckRemote = ProcedureData.Read<VarBoolean>(procedureOwner, ProcedureDataKey.CheckRemote);
        int versionListLength = ProcedureData.Read<VarInt32>(procedureOwner, ProcedureDataKey.VersionListLength);
        int versionListHashCode = ProcedureData.Read<VarInt32>(procedureOwner, ProcedureDataKey.VersionListHashCode);
        int versionListCompressedLength = ProcedureData.Read<VarInt32>(procedureOwner, ProcedureDataKey.VersionListCompressedLength);
        int versionListCompressedHashCode = ProcedureData.Read<VarInt32>(procedureOwner, ProcedureDataKey.VersionListCompressedHashCode);
        try
        {
            GF.Resource.UpdateVersionList(versionListLength, versionListHashCode, versionListCompressedLength, versionListCompressedHashCode, m_UpdateVersionListCallbacks!);
        }
        catch (FrameworkException e)
        {
            // Refused at once (no update prefix, for one): reported as the failure it is, so it is not a silent wait.
            OnUpdateVersionListFailure(GF.Resource.UpdatePrefix ?? string.Empty, e.Message);
        }
        finally
        {
            procedureOwner.RemoveData(ProcedureDataKey.VersionListLength);
            procedureOwner.RemoveData(ProcedureDataKey.VersionListHashCode);
            procedureOwner.RemoveData(ProcedureDataKey.VersionListCompressedLength);
            procedureOwner.RemoveData(ProcedureDataKey.VersionListCompressedHashCode);
        }
    }

    /// <inheritdoc />
    protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (m_UpdateVersionComplete)
        {
            ChangeState<ProcedureVerifyResources>(procedureOwner);
        }
    }

    private void OnUpdateVersionListSuccess(string downloadPath, string downloadUri)
    {
        m_UpdateVersionComplete = true;
        AnalyticsClient.Shared.NewDesignEvent("UpdateVersionListSuccess");
        Log.Info("Update {0} version list from '{1}' success.", CheckWord, downloadUri);
    }

    private void OnUpdateVersionListFailure(string downloadUri, string errorMessage)
    {
        AnalyticsClient.Shared.NewDesignEvent("UpdateVersionListFailure");
        Log.Warning("Update {0} version list from '{1}' failure, error message is '{2}'.", CheckWord, downloadUri, errorMessage);
    }
}
