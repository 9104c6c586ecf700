namespace Framework.UI;

/// <summary>
/// Raised by the interface-form module when a form could not open. Pooled: valid only while the event is being raised.
/// The scene component fires it on as <see cref="OpenUIFormFailureEventArgs"/>.
/// </summary>
public sealed class UIFormOpenFailureEventArgs : EventArgs, IReference
{
    /// <summary>The form's serial id, as the open request returned it.</summary>
    public int SerialId { get; private set; }

    /// <summary>The asset name of the form's template.</summary>
    public string UIFormAssetName { get; private set; } = string.Empty;

    /// <summary>The group asked for.</summary>
    public string UIGroupName { get; private set; } = string.Empty;

    /// <summary>The pause flag of the request.</summary>
    public bool PauseCoveredUIForm { get; private set; }

    /// <summary>What went wrong, naming the form.</summary>
    public string ErrorMessage { get; private set; } = string.Empty;

    /// <summary>The object given to the open request.</summary>
    public object? UserData { get; private set; }

    /// <summary>Takes an argument from the reference pool and fills it.</summary>
    public static UIFormOpenFailureEventArgs Create(int serialId, string uiFormAssetName, string uiGroupName, bool pauseCoveredUIForm, string errorMessage, object? userData)
    {
        UIFormOpenFailureEventArgs e = ReferencePool.Acquire<UIFormOpenFailureEventArgs>();
        e.SerialId = serialId;
        e.UIFormAssetName = uiFormAssetName;
        e.UIGroupName = uiGroupName;
        e.PauseCoveredUIForm = pauseCoveredUIForm;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    /// <inheritdoc />
    public void Clear()
    {
        SerialId = 0;
        UIFormAssetName = string.Empty;
        UIGroupName = string.Empty;
        PauseCoveredUIForm = false;
        ErrorMessage = string.Empty;
        UserData = null;
    }
}
