using Client.Shell;

namespace Client.Launch;

/// <summary>
/// The no-network dialog of the version check: the version request failed. Its confirm button runs the caller's
/// retry action (the dialog retries nothing itself); its cancel button quits.
/// </summary>
public static class ForceNetwork
{
    /// <summary>Opens the dialog and returns at once.</summary>
    /// <param name="retry">Runs on the main loop when the retry button is pressed.</param>
    public static void Show(Action retry)
    {
        ArgumentNullException.ThrowIfNull(retry);
        string title = GF.Localization.GetString("NotReachable.Title");
        string message = GF.Localization.GetString("NotReachable.Tips");
        string retryButton = GF.Localization.GetString("NotReachable.RetryButton");
        string quitButton = GF.Localization.GetString("NotReachable.QuitButton");
        ConfirmDialog.Show(title, message, retryButton, quitButton, retry, GF.Quit);
    }
}
