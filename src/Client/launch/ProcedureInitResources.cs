using Client.Shell;
using Framework;
using Framework.Fsm;
using Framework.Procedure;
using Framework.Resource;
using Platform.Analytics;

namespace Client.Launch;

/// <summary>
/// Package mode: asks the resource manager to read the package's resource list and moves on to
/// <c>ProcedureLoadHotUpdate</c> at the first update after it is ready.
/// </summary>
public sealed class ProcedureInitResources : ProcedureBase
{
    private readonly InitResourcesCompleteCallback m_OnInitResourcesComplete;
    private bool m_InitResourcesComplete;

    /// <summary>Creates the procedure; the framework does this from the scene's list of procedures.</summary>
    public ProcedureInitResources()
    {
        m_OnInitResourcesComplete = OnInitResourcesComplete;
    }

    /// <inheritdoc />
    protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        AnalyticsClient.Shared.NewDesignEvent("ProcedureBase:ProcedureInitResources");
        m_InitResourcesComplete = false;
        GF.Resource.InitResources(m_OnInitResourcesComplete);
    }

    /// <inheritdoc />
    protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (m_InitResourcesComplete)
        {
            ChangeState<ProcedureLoadHotUpdate>(procedureOwner);
        }
    }

    private void OnInitResourcesComplete()
    {
        m_InitResourcesComplete = true;
        Log.Info("Init resources complete.");
    }
}
