using Engine;
using Engine.Media;
using Framework;

namespace Client.Shell;

/// <summary>
/// A splash that plays the video of the player on its own object, which prepares and plays it by its own settings: the
/// video being prepared is the splash's start, the end of the clip its end. A video that cannot be prepared (the
/// player's error event) ends the splash, so the launch never waits for it. With <c>endByDoubleClick</c> a double tap
/// ends it early.
/// </summary>
public class SplashVideo : Splash
{
#pragma warning disable CS0649 // Scene settings: assigned by scene and template files.
#pragma warning disable IDE1006 // Scene fields keep the names they have in the scene and template files.
    [SceneField]
    private bool endByDoubleClick;
#pragma warning restore IDE1006
#pragma warning restore CS0649

    private readonly VideoPlayerEventHandler m_OnVideoStart;
    private readonly VideoPlayerEventHandler m_OnVideoEnd;
    private readonly VideoPlayerErrorHandler m_OnVideoError;
    private readonly Action m_OnDoubleTap;
    private VideoPlayer? m_VideoPlayer;
    private Action? m_StartCallback;
    private Action? m_EndCallback;
    private IDisposable? m_DoubleTapWatcher;

    /// <summary>Creates the component; the engine does this when its object is built.</summary>
    public SplashVideo()
    {
        m_OnVideoStart = OnVideoStart;
        m_OnVideoEnd = OnVideoEnd;
        m_OnVideoError = OnVideoError;
        m_OnDoubleTap = InvokeEnd;
    }

    /// <inheritdoc />
    public override void SetStartCallback(Action? startCallback) => m_StartCallback = startCallback;

    /// <inheritdoc />
    public override void SetEndCallback(Action? endCallback) => m_EndCallback = endCallback;

    /// <inheritdoc />
    protected override void OnCreated()
    {
        base.OnCreated();
        m_VideoPlayer = FindComponent<VideoPlayer>();
        if (m_VideoPlayer is not null)
        {
            m_VideoPlayer.TargetCamera = Camera.Main;
        }
        SceneObject.Name = "Splash";
    }

    /// <inheritdoc />
    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (EngineObject.IsAlive(m_VideoPlayer))
        {
            m_VideoPlayer!.Prepared += m_OnVideoStart;
            m_VideoPlayer.LoopPointReached += m_OnVideoEnd;
            m_VideoPlayer.ErrorReceived += m_OnVideoError;
        }
    }

    /// <inheritdoc />
    protected override void OnBeforeFirstFrame()
    {
        base.OnBeforeFirstFrame();
        m_DoubleTapWatcher = SplashPlumbing.WatchDoubleTap(endByDoubleClick, m_OnDoubleTap);
        if (!EngineObject.IsAlive(m_VideoPlayer))
        {
            Log.Error("Splash '{0}' has no video player: it ends at once.", SceneObject.Path);
            InvokeEnd();
        }
    }

    /// <inheritdoc />
    protected override void OnDisabled()
    {
        if (m_VideoPlayer is not null)
        {
            m_VideoPlayer.ErrorReceived -= m_OnVideoError;
            m_VideoPlayer.LoopPointReached -= m_OnVideoEnd;
            m_VideoPlayer.Prepared -= m_OnVideoStart;
        }
        SplashPlumbing.Release(ref m_StartCallback, ref m_EndCallback, ref m_DoubleTapWatcher);
        base.OnDisabled();
    }

    private void OnVideoStart(VideoPlayer source) => m_StartCallback?.Invoke();

    private void OnVideoEnd(VideoPlayer source) => m_EndCallback?.Invoke();

    private void OnVideoError(VideoPlayer source, string message)
    {
        Log.Warning("Splash video can not be played, the splash ends: {0}", message);
        InvokeEnd();
    }

    private void InvokeEnd() => m_EndCallback?.Invoke();
}
