namespace Framework.UI;

/// <summary>
/// An open interface form as the interface-form module sees it: its serial id, template, group and place in the
/// group, and the callbacks the module calls as the form opens, is covered or paused by forms above it, and closes.
/// </summary>
public interface IUIForm
{
    /// <summary>The serial id the open request returned.</summary>
    int SerialId { get; }

    /// <summary>The asset name of the form's template.</summary>
    string UIFormAssetName { get; }

    /// <summary>The form's own object, made from the template.</summary>
    object Handle { get; }

    /// <summary>The group the form is in.</summary>
    IUIGroup UIGroup { get; }

    /// <summary>The form's place in its group: 0 at the bottom, the top form has the highest.</summary>
    int DepthInUIGroup { get; }

    /// <summary>True when the form pauses the forms it covers in its group while it is open.</summary>
    bool PauseCoveredUIForm { get; }

    /// <summary>Called once, after the form is made and before it joins its group.</summary>
    void OnInit(int serialId, string uiFormAssetName, IUIGroup uiGroup, bool pauseCoveredUIForm, object? userData);

    /// <summary>Called when the form has joined its group, with the open request's user data.</summary>
    void OnOpen(object? userData);

    /// <summary>Called when the form leaves its group, before its object is released.</summary>
    void OnClose(bool isShutdown, object? userData);

    /// <summary>Called when a form above it that pauses covered forms opens (or the group is paused).</summary>
    void OnPause();

    /// <summary>Called when nothing above it pauses it any more.</summary>
    void OnResume();

    /// <summary>Called when another form opens above it.</summary>
    void OnCover();

    /// <summary>Called when it is the top form of its group again.</summary>
    void OnReveal();

    /// <summary>Called when its group's depth or its place in the group changed.</summary>
    void OnDepthChanged(int uiGroupDepth, int depthInUIGroup);
}
