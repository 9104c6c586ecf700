namespace Platform.Analytics;

/// <summary>
/// Receives the answer to the analytics client's tracking-consent request, one callback per possible answer.
/// The launch never makes that request; a procedure may implement this so that any answer starts the client.
/// </summary>
public interface ITrackingConsentListener
{
    /// <summary>The player has not been asked yet.</summary>
    void OnTrackingConsentNotDetermined();

    /// <summary>Tracking is restricted by the device's policy.</summary>
    void OnTrackingConsentRestricted();

    /// <summary>The player refused tracking.</summary>
    void OnTrackingConsentDenied();

    /// <summary>The player allowed tracking.</summary>
    void OnTrackingConsentAuthorized();
}
