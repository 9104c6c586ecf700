using Client.Shell;
using Engine;

namespace Client.Launch;

/// <summary>
/// The update-required dialog of the version check: the installed game must be replaced from the store. Its confirm
/// button opens the store page of the running platform and quits; its cancel button quits.
/// </summary>
public static class ForceUpdate
{
    /// <summary>Opens the dialog and returns at once; both answers end the application.</summary>
    public static void Show()
    {
        string title = GF.Localization.GetString("ForceUpdate.Title");
        string message = GF.Localization.GetString("ForceUpdate.Message");
        string updateButton = GF.Localization.GetString("ForceUpdate.UpdateButton");
        string quitButton = GF.Localization.GetString("ForceUpdate.QuitButton");
        ConfirmDialog.Show(title, message, updateButton, quitButton, Go, GF.Quit);
    }

    private static void Go()
    {
        BuildInfo buildInfo = GF.BuiltinData.BuildInfo;
        string? url = Application.RunningPlatform switch
        {
            RunningPlatform.MacEditor or RunningPlatform.MacPlayer => buildInfo.macOSAppUrl,
            RunningPlatform.WindowsPlayer or RunningPlatform.WindowsEditor => buildInfo.windowsAppUrl,
            RunningPlatform.IPhonePlayer => buildInfo.iOSAppUrl,
            RunningPlatform.Android => buildInfo.androidAppUrl,
            _ => null,
        };
        if (!string.IsNullOrEmpty(url))
        {
            Application.OpenUrl(url);
        }
        GF.Quit();
    }
}
