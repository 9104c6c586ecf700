using Client.Shell;
using Framework;
using Framework.Event;
using Framework.Fsm;
using Framework.Procedure;
using Framework.Resource;
using Platform.Analytics;

namespace Client.Launch;

/// <summary>
/// Asks the resource manager to verify the resources already downloaded (a bad one is deleted, so the resource check
/// counts it for download), logs what it reports and moves on to <see cref="ProcedureCheckResources"/> when it has
/// finished, whatever the result. A verification the resource manager refuses to start is logged and counts as one
/// that finished with the result false.
/// </summary>
public sealed class ProcedureVerifyResources : ProcedureBase
{
    /// <summary>
    /// The delegates are built once in the constructor and kept, so OnEnter and OnLeave pass the
    /// same object when subscribing and unsubscribing.
    /// </summary>
    private readonly EventHandler<GameEventArgs> m_OnResourceVerifyStart;
    private readonly EventHandler<GameEventArgs> m_OnResourceVerifySuccess;
    private readonly EventHandler<GameEventArgs> m_OnResourceVerifyFailure;
    private readonly VerifyResourcesCompleteCallback m_OnVerifyResourcesComplete;
    private bool m_CheckRemote;
    /// <summary>
    /// Carries the completion from the callback, which receives no state machine owner, to
    /// OnUpdate, which does and can therefore change state.
    /// </summary>
    private bool m_VerifyResourcesComplete;

    /// <summary>Creates the procedure; the framework does this from the scene's list of procedures.</summary>
    public ProcedureVerifyResources()
    {
        m_OnResourceVerifyStart = OnResourceVerifyStart;
        m_OnResourceVerifySuccess = OnResourceVerifySuccess;
        m_OnResourceVerifyFailure = OnResourceVerifyFailure;
        m_OnVerifyResourcesComplete = OnVerifyResourcesComplete;
    }

    private string CheckWord => m_CheckRemote ? "remote" : "local";

    /// <inheritdoc />
    protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        AnalyticsClient.Shared.NewDesignEvent("ProcedureBase:ProcedureVerifyResources");
        m_CheckRemote = ProcedureData.Read<VarBoolean>(procedureOwner, ProcedureDataKey.CheckRemote);
        GF.Event.Subscribe(ResourceVerifyStartEventArgs.EventId, m_OnResourceVerifyStart);
        GF.Event.Subscribe(ResourceVerifySuccessEventArgs.EventId, m_OnResourceVerifySuccess);
        GF.Event.Subscribe(ResourceVerifyFailureEventArgs.EventId, m_OnResourceVerifyFailure);
        m_VerifyResourcesComplete = false;
        try
        {
            GF.Resource.VerifyResources(m_OnVerifyResourcesComplete);
        }
        catch (Exception e) when (e is FrameworkException or IOException)
        {
            // Refused at once (no usable version list, for one): a verification that could not run has failed, and
            // the resource check decides what follows, as after any failed verification.
            Log.Error("Verify {0} resources can not start: {1}", CheckWord, e.Message);
            OnVerifyResourcesComplete(false);
        }
    }

    /// <inheritdoc />
    protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (m_VerifyResourcesComplete)
        {
            ChangeState<ProcedureCheckResources>(procedureOwner);
        }
    }

    /// <inheritdoc />
    protected override void OnLeave(IFsm<IProcedureManager> procedureOwner, bool isShutdown)
    {
        base.OnLeave(procedureOwner, isShutdown);
        // Undoes the subscriptions made in OnEnter, on shutdown as well as on a normal state
        // change.
        EventSubscription.Unsubscribe(GF.Event, ResourceVerifyStartEventArgs.EventId, m_OnResourceVerifyStart);
        EventSubscription.Unsubscribe(GF.Event, ResourceVerifySuccessEventArgs.EventId, m_OnResourceVerifySuccess);
        EventSubscription.Unsubscribe(GF.Event, ResourceVerifyFailureEventArgs.EventId, m_OnResourceVerifyFailure);
    }

    private void OnVerifyResourcesComplete(bool result)
    {
        // Set for a false result too; the result itself only reaches the log.
        m_VerifyResourcesComplete = true;
        Log.Info("Verify {0} resources complete, result is '{1}'.", CheckWord, result);
    }

    private void OnResourceVerifyStart(object? sender, GameEventArgs e)
    {
        if (e is not ResourceVerifyStartEventArgs ne)
        {
            return;
        }
        Log.Info("Start verify {0} resources, verify resource count '{1}', verify resource total length '{2}'.", CheckWord, ne.Count, ne.TotalLength);
    }

    private void OnResourceVerifySuccess(object? sender, GameEventArgs e)
    {
        if (e is not ResourceVerifySuccessEventArgs ne)
        {
            return;
        }
        Log.Info("Verify resource '{0}' success.", ne.Name);
    }

    private void OnResourceVerifyFailure(object? sender, GameEventArgs e)
    {
        // Arguments of another type, or null, are ignored. A failed resource is logged and leaves
        // the completion flag untouched.
        if (e is not ResourceVerifyFailureEventArgs ne)
        {
            return;
        }
        Log.Warning("Verify resource '{0}' failure.", ne.Name);
    }
}
