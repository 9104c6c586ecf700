using Client.Shell;
using Framework;
using Framework.Fsm;
using Framework.Procedure;
using Framework.Resource;
using Platform.Analytics;

namespace Client.Launch;

/// <summary>
/// Asks the resource manager which resources need updating and decides by resource group "Base" alone: when it is
/// not ready, hands its missing count and compressed length to <see cref="ProcedureUpdateResources"/>; otherwise (also
/// when there is no such group) goes on to <c>ProcedureLoadHotUpdate</c>. A check the resource manager refuses to
/// start is logged, and the launch stays here.
/// </summary>
public sealed class ProcedureCheckResources : ProcedureBase
{
    private readonly CheckResourcesCompleteCallback m_OnCheckResourcesComplete;
    /// <summary>
    /// Affects only the wording of the log line; the choice of the next state does not look at it.
    /// </summary>
    private bool m_CheckRemote;
    private bool m_CheckResourcesComplete;
    private bool m_NeedUpdateResources;
    private int m_UpdateResourceCount;
    private long m_UpdateResourceTotalCompressedLength;

    /// <summary>Creates the procedure; the framework does this from the scene's list of procedures.</summary>
    public ProcedureCheckResources()
    {
        m_OnCheckResourcesComplete = OnCheckResourcesComplete;
    }

    /// <inheritdoc />
    protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        AnalyticsClient.Shared.NewDesignEvent("ProcedureBase:ProcedureCheckResources");
        m_CheckRemote = ProcedureData.Read<VarBoolean>(procedureOwner, ProcedureDataKey.CheckRemote);
        m_CheckResourcesComplete = false;
        m_NeedUpdateResources = false;
        m_UpdateResourceCount = 0;
        m_UpdateResourceTotalCompressedLength = 0L;
        try
        {
            GF.Resource.CheckResources(m_OnCheckResourcesComplete);
        }
        catch (Exception e) when (e is FrameworkException or IOException)
        {
            // Refused at once: nothing is known about group "Base", so the launch stays here, as after a download
            // with errors, and says why.
            Log.Error("Check {0} resources can not start: {1}", m_CheckRemote ? "remote" : "local", e.Message);
        }
    }

    /// <inheritdoc />
    protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (!m_CheckResourcesComplete)
        {
            return;
        }
        if (m_NeedUpdateResources)
        {
            // CheckRemote stays in the state data on this route; only the other branch removes it.
            procedureOwner.SetData<VarInt32>(ProcedureDataKey.UpdateResourceCount, m_UpdateResourceCount);
            procedureOwner.SetData<VarInt64>(ProcedureDataKey.UpdateResourceTotalCompressedLength, m_UpdateResourceTotalCompressedLength);
            ChangeState<ProcedureUpdateResources>(procedureOwner);
        }
        else
        {
            procedureOwner.RemoveData(ProcedureDataKey.CheckRemote);
            ChangeState<ProcedureLoadHotUpdate>(procedureOwner);
        }
    }

    private void OnCheckResourcesComplete(int movedCount, int removedCount, int updateCount, long updateTotalLength, long updateTotalCompressedLength)
    {
        // Set ahead of the group lookup, so the early return below still lets OnUpdate move on,
        // with m_NeedUpdateResources left false.
        m_CheckResourcesComplete = true;
        IResourceGroup? resourceGroup = GF.Resource.GetResourceGroup(Constant.HotUpdate.BuiltinResourceGroup);
        if (resourceGroup is null)
        {
            Log.Error("has no resource group '{0}'", Constant.HotUpdate.BuiltinResourceGroup);
            return;
        }
        m_NeedUpdateResources = !resourceGroup.Ready;
        // Total minus ready: a group of 10 with 7 ready hands on 3.
        m_UpdateResourceCount = resourceGroup.TotalCount - resourceGroup.ReadyCount;
        m_UpdateResourceTotalCompressedLength = resourceGroup.TotalCompressedLength - resourceGroup.ReadyCompressedLength;
        // Logs the callback's own arguments, not the group differences stored above, so the two
        // sets of figures can differ.
        Log.Info(
            "Check {0} resources complete, '{1}' resources need to update, compressed length is '{2}', uncompressed length is '{3}'.",
            m_CheckRemote ? "remote" : "local", updateCount, updateTotalCompressedLength, updateTotalLength);
    }
}
