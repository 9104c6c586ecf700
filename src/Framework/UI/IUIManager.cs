namespace Framework.UI;

/// <summary>
/// The interface-form module: named form groups with a depth, and forms opened from templates loaded through an
/// <see cref="IUIFormAssetLoader"/>. Each open request gets a serial id and exactly one of
/// <see cref="OpenUIFormSuccess"/> and <see cref="OpenUIFormFailure"/>, unless it is closed while its template loads.
/// A template is loaded once for all the open forms made from it and released with the last of them. A form opened
/// with the pause flag pauses the forms it covers in its group until it closes. Frame loop only.
/// </summary>
public interface IUIManager
{
    /// <summary>Number of form groups.</summary>
    int UIGroupCount { get; }

    /// <summary>Raised when a form opened; the argument is released when the handlers return.</summary>
    event EventHandler<OpenUIFormSuccessEventArgs>? OpenUIFormSuccess;

    /// <summary>Raised when a form could not open; the argument is released when the handlers return.</summary>
    event EventHandler<OpenUIFormFailureEventArgs>? OpenUIFormFailure;

    /// <summary>Installs what loads form templates.</summary>
    /// <exception cref="FrameworkException">The loader is null.</exception>
    void SetAssetLoader(IUIFormAssetLoader assetLoader);

    /// <summary>Installs the helper that makes and releases form objects.</summary>
    /// <exception cref="FrameworkException">The helper is null.</exception>
    void SetUIFormHelper(IUIFormHelper uiFormHelper);

    /// <summary>True when a group of that name exists.</summary>
    bool HasUIGroup(string uiGroupName);

    /// <summary>The group of that name, or null.</summary>
    IUIGroup? GetUIGroup(string uiGroupName);

    /// <summary>Every group, in the order added.</summary>
    IUIGroup[] GetAllUIGroups();

    /// <summary>Adds a group held by <paramref name="uiGroupHelper"/> at <paramref name="uiGroupDepth"/>.</summary>
    /// <returns>False, and nothing changes, when a group of that name exists.</returns>
    /// <exception cref="FrameworkException">The name is empty or the helper is null.</exception>
    bool AddUIGroup(string uiGroupName, int uiGroupDepth, IUIGroupHelper uiGroupHelper);

    /// <summary>
    /// Opens a form of the template <paramref name="uiFormAssetName"/> at the top of group <paramref name="uiGroupName"/>:
    /// the template is loaded (once per asset name, at <paramref name="priority"/>), a form object is made from it and
    /// placed in the group, its open callback gets <paramref name="userData"/>, and the success event follows; a
    /// template that does not load, or a form that cannot be made from it, gives the failure event instead.
    /// </summary>
    /// <returns>The form's serial id (positive, unique within this module).</returns>
    /// <exception cref="FrameworkException">
    /// No loader or helper is installed, the asset or group name is empty, or the group does not exist.
    /// </exception>
    int OpenUIForm(string uiFormAssetName, string uiGroupName, int priority, bool pauseCoveredUIForm, object? userData);

    /// <summary>True when the form of that serial id is open.</summary>
    bool HasUIForm(int serialId);

    /// <summary>The open form of that serial id, or null.</summary>
    IUIForm? GetUIForm(int serialId);

    /// <summary>True while the template of the form of that serial id loads.</summary>
    bool IsLoadingUIForm(int serialId);

    /// <summary>Every open form, groups in the order added, each group top first.</summary>
    IUIForm[] GetAllLoadedUIForms();

    /// <summary>
    /// Closes a form: it leaves its group (the forms it covered are revealed or resumed), its close callback gets
    /// <paramref name="userData"/>, its object is released, and its template too when no other form uses it. A form whose
    /// template is still loading never opens and raises no event.
    /// </summary>
    /// <exception cref="FrameworkException">No form of that serial id is open or loading.</exception>
    void CloseUIForm(int serialId, object? userData);

    /// <summary>Closes every open form.</summary>
    void CloseAllLoadedUIForms();

    /// <summary>Cancels every form whose template is loading; none of them opens or raises an event.</summary>
    void CloseAllLoadingUIForms();
}
