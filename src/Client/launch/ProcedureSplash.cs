using Client.Shell;
using Engine;
using Framework;
using Framework.Event;
using Framework.Fsm;
using Framework.Procedure;
using Platform.Analytics;

namespace Client.Launch;

/// <summary>
/// The entrance of the launch: shows the splash, starts the analytics client and moves on to
/// <see cref="ProcedureLaunch"/> once the splash-start event has been received. It sends no design event. Any answer
/// of the analytics client's tracking-consent request also starts the client.
/// </summary>
public sealed class ProcedureSplash : ProcedureBase, ITrackingConsentListener
{
    private readonly EventHandler<GameEventArgs> m_OnSplashStart;
    private bool m_SplashStarted;
    private bool m_EndedWithoutStartLogged;

    /// <summary>Creates the procedure; the framework does this from the scene's list of procedures.</summary>
    public ProcedureSplash()
    {
        m_OnSplashStart = OnSplashStart;
    }

    /// <inheritdoc />
    public void OnTrackingConsentNotDetermined() => InitializeAnalytics();

    /// <inheritdoc />
    public void OnTrackingConsentRestricted() => InitializeAnalytics();

    /// <inheritdoc />
    public void OnTrackingConsentDenied() => InitializeAnalytics();

    /// <inheritdoc />
    public void OnTrackingConsentAuthorized() => InitializeAnalytics();

    /// <inheritdoc />
    protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        GF.Splash.Show();
        InitializeAnalytics();
        GF.Event.Subscribe(SplashStartEventArgs.EventId, m_OnSplashStart);
    }

    /// <inheritdoc />
    protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (m_SplashStarted)
        {
            ChangeState<ProcedureLaunch>(procedureOwner);
            return;
        }

        // A splash that ended without reporting its start (its start event switched off, or ended before it started)
        // leaves nothing to wait for: the loading screen is already up.
        if (GF.Splash.Ended)
        {
            if (!m_EndedWithoutStartLogged)
            {
                m_EndedWithoutStartLogged = true;
                Log.Warning("Splash ended without a start event, going on.");
            }
            ChangeState<ProcedureLaunch>(procedureOwner);
        }
    }

    /// <inheritdoc />
    protected override void OnLeave(IFsm<IProcedureManager> procedureOwner, bool isShutdown)
    {
        EventSubscription.Unsubscribe(GF.Event, SplashStartEventArgs.EventId, m_OnSplashStart);
        base.OnLeave(procedureOwner, isShutdown);
    }

    private static void InitializeAnalytics() => AnalyticsClient.Shared.Start(Application.PersistentPath);

    private void OnSplashStart(object? sender, GameEventArgs e)
    {
        m_SplashStarted = true;
        Log.Debug("Splash starting ...");
    }
}
