using Client.Shell;
using Engine;

namespace Client.Tests.Launch;

/// <summary>A splash that reports its start at once and its end only when a test calls <see cref="EndLive"/>.</summary>
public sealed class ManualSplash : Splash
{
    private static ManualSplash? s_Live;
    private Action? m_EndCallback;
    private Action? m_StartCallback;
    private bool m_Started;

    public override void SetStartCallback(Action? startCallback) => m_StartCallback = startCallback;

    public override void SetEndCallback(Action? endCallback) => m_EndCallback = endCallback;

    /// <summary>Ends the splash on screen, if any.</summary>
    public static void EndLive() => s_Live?.m_EndCallback?.Invoke();

    protected override void Awake()
    {
        base.Awake();
        s_Live = this;
    }

    protected override void Update()
    {
        if (!m_Started)
        {
            m_Started = true;
            m_StartCallback?.Invoke();
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Live, this))
        {
            s_Live = null;
        }
        base.OnDestroy();
    }
}
