using Framework.Event;

namespace Framework.UI;

/// <summary>The module's event when a form could not open; <see cref="UIComponent"/> forwards it to the event pool. Pooled.</summary>
public sealed class OpenUIFormFailureEventArgs : GameEventArgs<OpenUIFormFailureEventArgs>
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

    /// <summary>Takes an argument from the reference pool and fills it; the module raises it and its component forwards it.</summary>
    public static OpenUIFormFailureEventArgs Create(int serialId, string uiFormAssetName, string uiGroupName, bool pauseCoveredUIForm, string errorMessage, object? userData)
    {
        OpenUIFormFailureEventArgs e = ReferencePool.Acquire<OpenUIFormFailureEventArgs>();
        e.SerialId = serialId;
        e.UIFormAssetName = uiFormAssetName;
        e.UIGroupName = uiGroupName;
        e.PauseCoveredUIForm = pauseCoveredUIForm;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    /// <inheritdoc />
    public override void Clear()
    {
        SerialId = 0;
        UIFormAssetName = string.Empty;
        UIGroupName = string.Empty;
        PauseCoveredUIForm = false;
        ErrorMessage = string.Empty;
        UserData = null;
    }
}
