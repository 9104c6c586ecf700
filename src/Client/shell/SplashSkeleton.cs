using Engine;
using Engine.Media;
using Framework;

namespace Client.Shell;

/// <summary>
/// A splash that plays the skeletal animation "kc" once: its start is the splash's start, its completion the splash's
/// end. A skeleton that cannot play "kc" (no renderer, or no animation of that name) ends the splash at once, so the
/// launch never waits for it. With <c>endByDoubleClick</c> a double tap ends it early.
/// </summary>
public class SplashSkeleton : Splash
{
    private const string AnimationName = "kc";
    private const int Track = 0;

#pragma warning disable CS0649 // Scene settings: assigned by scene and template files.
#pragma warning disable IDE1006 // Scene fields keep the names they have in the scene and template files.
    [SceneField]
    private bool endByDoubleClick;

    [SceneField]
    private SkeletalAnimationRenderer? animationRenderer;
#pragma warning restore IDE1006
#pragma warning restore CS0649

    private readonly AnimationTrackHandler m_OnSkeletonStart;
    private readonly AnimationTrackHandler m_OnSkeletonEnd;
    private readonly Action m_OnDoubleTap;
    private Action? m_StartCallback;
    private Action? m_EndCallback;
    private AnimationState? m_SubscribedState;
    private IDisposable? m_DoubleTapWatcher;

    /// <summary>Creates the component; the engine does this when its object is built.</summary>
    public SplashSkeleton()
    {
        m_OnSkeletonStart = OnSkeletonStart;
        m_OnSkeletonEnd = OnSkeletonEnd;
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
        SceneObject.Name = "Splash";
    }

    /// <inheritdoc />
    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (EngineObject.IsAlive(animationRenderer))
        {
            m_SubscribedState = animationRenderer!.AnimationState;
            m_SubscribedState.Started += m_OnSkeletonStart;
            m_SubscribedState.Completed += m_OnSkeletonEnd;
        }
    }

    /// <inheritdoc />
    protected override void OnBeforeFirstFrame()
    {
        base.OnBeforeFirstFrame();
        m_DoubleTapWatcher = SplashPlumbing.WatchDoubleTap(endByDoubleClick, m_OnDoubleTap);
        if (!EngineObject.IsAlive(animationRenderer))
        {
            Log.Error("Splash '{0}' has no animation renderer: it ends at once.", SceneObject.Path);
            InvokeEnd();
            return;
        }
        if (animationRenderer!.AnimationState.FindAnimation(AnimationName) is null)
        {
            Log.Error("Splash '{0}' has no animation '{1}': it ends at once.", SceneObject.Path, AnimationName);
            InvokeEnd();
            return;
        }
        animationRenderer.AnimationState.Play(Track, AnimationName, false);
    }

    /// <inheritdoc />
    protected override void OnDisabled()
    {
        if (m_SubscribedState is not null)
        {
            m_SubscribedState.Completed -= m_OnSkeletonEnd;
            m_SubscribedState.Started -= m_OnSkeletonStart;
            m_SubscribedState = null;
        }
        SplashPlumbing.Release(ref m_StartCallback, ref m_EndCallback, ref m_DoubleTapWatcher);
        base.OnDisabled();
    }

    private void OnSkeletonStart(AnimationTrack animationTrack) => m_StartCallback?.Invoke();

    private void OnSkeletonEnd(AnimationTrack animationTrack) => m_EndCallback?.Invoke();

    private void InvokeEnd() => m_EndCallback?.Invoke();
}
