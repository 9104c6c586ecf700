using Client.Shell;
using Engine;

namespace Client.Tests.Launch;

/// <summary>A splash that reports its start at its first frame and its end a set number of frames later.</summary>
public sealed class TestSplash : Splash
{
#pragma warning disable CS0649 // Set by template files.
    [SceneField]
    private int m_EndAfterFrames = 1;
#pragma warning restore CS0649

    private Action? m_StartCallback;
    private Action? m_EndCallback;
    private int m_Frames;

    public override void SetStartCallback(Action? startCallback) => m_StartCallback = startCallback;

    public override void SetEndCallback(Action? endCallback) => m_EndCallback = endCallback;

    protected override void OnFrame()
    {
        if (m_Frames == 0)
        {
            m_StartCallback?.Invoke();
        }
        if (++m_Frames > m_EndAfterFrames)
        {
            m_EndCallback?.Invoke();
        }
    }
}
