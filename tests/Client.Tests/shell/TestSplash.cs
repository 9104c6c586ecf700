using Client.Shell;

namespace Client.Tests.Shell;

/// <summary>A splash the test drives by hand: it reports its start and end when told, and forgets its callbacks when disabled.</summary>
internal sealed class TestSplash : Splash
{
    private Action? m_StartCallback;
    private Action? m_EndCallback;

    public override void SetStartCallback(Action? startCallback) => m_StartCallback = startCallback;

    public override void SetEndCallback(Action? endCallback) => m_EndCallback = endCallback;

    public void ReportStart() => m_StartCallback?.Invoke();

    public void ReportEnd() => m_EndCallback?.Invoke();

    protected override void OnDisabled()
    {
        m_StartCallback = null;
        m_EndCallback = null;
        base.OnDisabled();
    }
}
