using Engine;
using Framework;
using Framework.Event;

namespace Client.Shell;

/// <summary>
/// The splash screen. <see cref="Show"/> puts a copy of the splash template under this component's object and turns
/// the splash's two moments into events: at its start <see cref="SplashStartEventArgs"/> is queued (switch on by
/// default; the launch waits for it); at its end the splash is destroyed, <see cref="Ended"/> becomes true,
/// <see cref="SplashEndEventArgs"/> is queued (switch off by default) and the loading form is shown.
/// Each shown splash reports one start and one end, whatever happens: a splash that ends before it reported its start
/// (a double tap while a video prepares, a video that fails, a missing animation) reports the start first; a second
/// end of the same splash is ignored; a splash that has not started within the start time-out (real seconds, 0 for
/// none) is ended; and a missing template is logged and treated as a splash that starts and ends at once.
/// Reached as <see cref="GF.Splash"/>.
/// </summary>
public class SplashComponent : FrameworkComponent
{
#pragma warning disable CS0649 // Scene settings: assigned by scene and template files.
#pragma warning disable IDE1006 // Scene fields keep the names they have in the scene and template files.
    [SceneField]
    private bool enableSplashStartEvent = true;

    [SceneField]
    private bool enableSplashEndEvent;

    [SceneField]
    private Splash? splashTemplate;
#pragma warning restore IDE1006

    [SceneField]
    private float m_StartTimeout = 10f;

    [SceneField]
    private bool m_ShowOnStart;
#pragma warning restore CS0649

    private readonly Action m_OnSplashStart;
    private readonly Action m_OnSplashEnd;
    private Splash? m_Splash;
    private bool m_Ended;
    private bool m_Showing;
    private bool m_StartReported;
    private float m_ShownAt;
    private bool m_MissingEventLogged;

    /// <summary>Creates the component; the engine does this when its object is built.</summary>
    public SplashComponent()
    {
        m_OnSplashStart = OnSplashStart;
        m_OnSplashEnd = OnSplashEnd;
    }

    /// <summary>True once the splash has been removed; it never returns to false.</summary>
    public bool Ended => m_Ended;

    /// <summary>
    /// Instantiates the splash template under this object and hands it the start and end callbacks. The launch calls it
    /// once; a second call makes a second splash, and the component then refers only to the new one.
    /// </summary>
    public void Show()
    {
        m_Showing = true;
        m_StartReported = false;
        m_ShownAt = Time.RealSecondsSinceStart;
        if (!EngineObject.IsAlive(splashTemplate))
        {
            Log.Error("Splash template is missing on '{0}': the splash is skipped.", SceneObject.Path);
            OnSplashEnd();
            return;
        }
        m_Splash = EngineObject.Instantiate(splashTemplate!, Transform);
        m_Splash.SetStartCallback(m_OnSplashStart);
        m_Splash.SetEndCallback(m_OnSplashEnd);
    }

    /// <summary>
    /// Destroys the live splash and sets <see cref="Ended"/>; nothing when there is no live splash. After it nothing more
    /// comes from that splash: no start, no end, no time-out.
    /// </summary>
    public void Hide()
    {
        if (!EngineObject.IsAlive(m_Splash))
        {
            return;
        }
        m_Showing = false;
        EngineObject.Destroy(m_Splash!.SceneObject);
        m_Splash = null;
        m_Ended = true;
    }

    /// <inheritdoc />
    protected override void OnBeforeFirstFrame()
    {
        base.OnBeforeFirstFrame();
        if (m_ShowOnStart)
        {
            Show();
        }
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (m_Showing && !m_StartReported && m_StartTimeout > 0f && Time.RealSecondsSinceStart - m_ShownAt > m_StartTimeout)
        {
            Log.Warning("Splash did not start within {0} s: it is ended.", m_StartTimeout);
            OnSplashEnd();
        }
    }

    private void OnSplashStart()
    {
        if (!m_Showing || m_StartReported)
        {
            return;
        }
        m_StartReported = true;
        if (enableSplashStartEvent)
        {
            Fire(SplashStartEventArgs.Create());
        }
    }

    private void OnSplashEnd()
    {
        if (!m_Showing)
        {
            // This splash has already ended (two end sources in one frame, for example).
            return;
        }
        // The launch moves on only after a start, so a splash that ends first reports its start now.
        OnSplashStart();
        m_Showing = false;
        Hide();
        m_Ended = true;
        if (enableSplashEndEvent)
        {
            Fire(SplashEndEventArgs.Create());
        }
        LoadingComponent loading = GF.Loading;
        if (EngineObject.IsAlive(loading))
        {
            loading.Show();
        }
        else
        {
            Log.Warning("There is no loading component: no loading screen follows the splash.");
        }
    }

    private void Fire(GameEventArgs e)
    {
        EventComponent events = GF.Event;
        if (EngineObject.IsAlive(events))
        {
            events.Fire(this, e);
            return;
        }
        ReferencePool.Release(e);
        if (!m_MissingEventLogged)
        {
            m_MissingEventLogged = true;
            Log.Error("There is no event component: the splash events are lost.");
        }
    }
}
