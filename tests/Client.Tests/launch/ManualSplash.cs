using Client.Shell;
using Engine;

namespace Client.Tests.Launch;

/// <summary>
/// A splash that reports its start at its first frame and its end when a test calls <see cref="EndLive"/>, or at that
/// first frame too while <see cref="EndOnFirstFrame"/> is set.
/// </summary>
public sealed class ManualSplash : Splash
{
    private static ManualSplash? s_Live;
    private Action? m_EndCallback;
    private Action? m_StartCallback;
    private bool m_Started;

    /// <summary>Process-wide: a new splash ends at its first frame, so the loading form is up before the launch goes on.</summary>
    public static bool EndOnFirstFrame { get; set; }

    public override void SetStartCallback(Action? startCallback) => m_StartCallback = startCallback;

    public override void SetEndCallback(Action? endCallback) => m_EndCallback = endCallback;

    /// <summary>Ends the splash on screen, if any.</summary>
    public static void EndLive() => s_Live?.m_EndCallback?.Invoke();

    protected override void OnCreated()
    {
        base.OnCreated();
        s_Live = this;
    }

    protected override void OnFrame()
    {
        if (!m_Started)
        {
            m_Started = true;
            m_StartCallback?.Invoke();
            if (EndOnFirstFrame)
            {
                m_EndCallback?.Invoke();
            }
        }
    }

    protected override void OnTeardown()
    {
        if (ReferenceEquals(s_Live, this))
        {
            s_Live = null;
        }
        base.OnTeardown();
    }
}
