using Framework.Event;

namespace Framework.UI;

/// <summary>Fired through the event pool when a form could not open (see <see cref="UIComponent"/>).</summary>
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

    /// <summary>A pooled argument with the fields of the module's event.</summary>
    public static OpenUIFormFailureEventArgs Create(UIFormOpenFailureEventArgs e)
    {
        OpenUIFormFailureEventArgs args = ReferencePool.Acquire<OpenUIFormFailureEventArgs>();
        args.SerialId = e.SerialId;
        args.UIFormAssetName = e.UIFormAssetName;
        args.UIGroupName = e.UIGroupName;
        args.PauseCoveredUIForm = e.PauseCoveredUIForm;
        args.ErrorMessage = e.ErrorMessage;
        args.UserData = e.UserData;
        return args;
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
