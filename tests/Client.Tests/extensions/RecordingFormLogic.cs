using Framework.UI;

namespace Client.Tests.Extensions;

/// <summary>A form logic that writes down what the form module told it, with the user data of its open and close.</summary>
public sealed class RecordingFormLogic : UIFormLogic
{
    public List<string> Calls { get; } = [];

    public object? OpenUserData { get; private set; }

    protected override void OnInit(object? userData) => Calls.Add("init");

    protected override void OnOpen(object? userData)
    {
        OpenUserData = userData;
        Calls.Add("open");
    }

    protected override void OnClose(bool isShutdown, object? userData) => Calls.Add(isShutdown ? "close (shutdown)" : "close");

    protected override void OnPause()
    {
        Calls.Add("pause");
        base.OnPause();
    }

    protected override void OnResume()
    {
        Calls.Add("resume");
        base.OnResume();
    }

    protected override void OnCover() => Calls.Add("cover");

    protected override void OnReveal() => Calls.Add("reveal");
}
