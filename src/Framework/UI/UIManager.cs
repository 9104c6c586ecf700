/*
 * Opens, tracks and closes forms in named groups, sharing one loaded template among the forms made
 * from it. An open request either uses a template already held or waits in the loading table until
 * the loader calls back; both paths end in Open, which builds the form, puts it on top of its
 * group and raises the success event. Closing takes the form out of its group, releases its object
 * and drops its use of the template, which goes back to the loader when no form uses it. The
 * loader and form helper must be set, and the group added, before a form is opened.
 */
using Framework.Event;

namespace Framework.UI;

/// <summary>The interface-form module; see <see cref="IUIManager"/>.</summary>
public sealed partial class UIManager : FrameworkModule, IUIManager
{
    /// <summary>
    /// Keeps the groups in the order they were added, while the dictionary below finds them by
    /// name. Both hold the same groups, so a change to one must be made to the other.
    /// </summary>
    private readonly List<UIGroup> m_UIGroups = [];
    private readonly Dictionary<string, UIGroup> m_UIGroupsByName = new(StringComparer.Ordinal);
    /// <summary>
    /// Requests still waiting for the loader, by serial id. A serial id is in this table or in the
    /// table of open forms, not in both; closing looks here first.
    /// </summary>
    private readonly Dictionary<int, OpenRequest> m_Loading = [];
    private readonly Dictionary<int, OpenForm> m_Forms = [];
    /// <summary>
    /// Templates in use, by asset name. An entry stays only while its user count is above zero, so
    /// finding one means that no load is needed.
    /// </summary>
    private readonly Dictionary<string, Template> m_Templates = new(StringComparer.Ordinal);
    /// <summary>
    /// One pair of delegates serves all loads; the request passed as user data tells the callbacks
    /// which form is meant.
    /// </summary>
    private readonly LoadUIFormAssetSuccessCallback m_LoadSuccess;
    private readonly LoadUIFormAssetFailureCallback m_LoadFailure;
    private IUIFormAssetLoader? m_AssetLoader;
    private IUIFormHelper? m_UIFormHelper;
    /// <summary>
    /// Increased before use, so the first request gets 1. Loads and open forms share this sequence,
    /// which lets one id follow a form from request to close.
    /// </summary>
    private int m_LastSerialId;
    private bool m_IsShutDown;

    /// <summary>Creates the module with no groups.</summary>
    public UIManager()
    {
        m_LoadSuccess = OnLoadAssetSuccess;
        m_LoadFailure = OnLoadAssetFailure;
    }

    /// <inheritdoc />
    protected internal override int Priority => ModulePriority.UI;

    /// <inheritdoc />
    public event EventHandler<OpenUIFormSuccessEventArgs>? OpenUIFormSuccess;

    /// <inheritdoc />
    public event EventHandler<OpenUIFormFailureEventArgs>? OpenUIFormFailure;

    /// <inheritdoc />
    public int UIGroupCount => m_UIGroups.Count;

    /// <inheritdoc />
    public void SetAssetLoader(IUIFormAssetLoader assetLoader)
    {
        m_AssetLoader = assetLoader ?? throw new FrameworkException("UI form asset loader is invalid: null.");
    }

    /// <inheritdoc />
    public void SetUIFormHelper(IUIFormHelper uiFormHelper)
    {
        m_UIFormHelper = uiFormHelper ?? throw new FrameworkException("UI form helper is invalid: null.");
    }

    /// <inheritdoc />
    public bool HasUIGroup(string uiGroupName) => FindGroup(uiGroupName) is not null;

    /// <inheritdoc />
    public IUIGroup? GetUIGroup(string uiGroupName) => FindGroup(uiGroupName);

    /// <inheritdoc />
    public IUIGroup[] GetAllUIGroups() => [.. m_UIGroups];

    /// <inheritdoc />
    public bool AddUIGroup(string uiGroupName, int uiGroupDepth, IUIGroupHelper uiGroupHelper)
    {
        if (string.IsNullOrEmpty(uiGroupName))
        {
            throw new FrameworkException("UI group name is invalid.");
        }
        if (uiGroupHelper is null)
        {
            throw new FrameworkException($"UI group helper of UI group '{uiGroupName}' is invalid: null.");
        }
        if (m_UIGroupsByName.ContainsKey(uiGroupName))
        {
            return false;
        }
        // The constructor already passes the depth to the helper. Building the group before
        // touching the collections means that an error there leaves neither of them changed.
        var group = new UIGroup(uiGroupName, uiGroupDepth, uiGroupHelper);
        m_UIGroups.Add(group);
        m_UIGroupsByName.Add(uiGroupName, group);
        return true;
    }

    /// <inheritdoc />
    public int OpenUIForm(string uiFormAssetName, string uiGroupName, int priority, bool pauseCoveredUIForm, object? userData)
    {
        IUIFormAssetLoader loader = m_AssetLoader ?? throw new FrameworkException("You must set the UI form asset loader first.");
        if (m_UIFormHelper is null)
        {
            throw new FrameworkException("You must set the UI form helper first.");
        }
        if (string.IsNullOrEmpty(uiFormAssetName))
        {
            throw new FrameworkException("UI form asset name is invalid.");
        }
        if (string.IsNullOrEmpty(uiGroupName))
        {
            throw new FrameworkException("UI group name is invalid.");
        }
        UIGroup group = FindGroup(uiGroupName) ?? throw new FrameworkException($"UI group '{uiGroupName}' is not exist.");
        // The id is taken only after all arguments have passed, so a rejected call uses none up.
        var request = new OpenRequest(this, ++m_LastSerialId, uiFormAssetName, group, pauseCoveredUIForm, userData);
        if (m_Templates.TryGetValue(uiFormAssetName, out Template? template))
        {
            // No loader callback will come for this request, so it counts as answered at once and
            // never enters the loading table.
            request.Done = true;
            template.Users++;
            // Runs the whole opening before returning, so the form's callbacks and the success or
            // failure event come before the caller has the serial id.
            Open(request, template, 0f);
            return request.SerialId;
        }
        // Must come before the load starts: a loader that answers inside LoadAsset removes the
        // entry, and adding it afterwards would leave the form listed as loading.
        m_Loading.Add(request.SerialId, request);
        try
        {
            loader.LoadAsset(uiFormAssetName, priority, m_LoadSuccess, m_LoadFailure, request);
        }
        catch
        {
            m_Loading.Remove(request.SerialId);
            // Marks the request as answered, so a callback that still arrives after the exception
            // is ignored and opens no form.
            request.Done = true;
            throw;
        }
        return request.SerialId;
    }

    /// <inheritdoc />
    public bool HasUIForm(int serialId) => m_Forms.ContainsKey(serialId);

    /// <inheritdoc />
    public IUIForm? GetUIForm(int serialId) => m_Forms.TryGetValue(serialId, out OpenForm? open) ? open.Form : null;

    /// <inheritdoc />
    public bool IsLoadingUIForm(int serialId) => m_Loading.ContainsKey(serialId);

    /// <inheritdoc />
    public IUIForm[] GetAllLoadedUIForms()
    {
        // Forms come out group by group in the order the groups were added, and top first within
        // each group.
        List<IUIForm> forms = new(m_Forms.Count);
        foreach (UIGroup group in m_UIGroups)
        {
            forms.AddRange(group.GetAllUIForms());
        }
        return [.. forms];
    }

    /// <inheritdoc />
    public void CloseUIForm(int serialId, object? userData)
    {
        // A form that is still loading has no object yet, so closing it calls no form callback and
        // the user data is dropped.
        if (m_Loading.Remove(serialId, out OpenRequest? request))
        {
            // The load goes on; its template is given back unused when it arrives.
            request.Cancelled = true;
            return;
        }
        // The entry goes before the form hears of the close, so a second close of the same id from
        // within OnClose finds nothing and throws instead of closing twice.
        if (!m_Forms.Remove(serialId, out OpenForm? open))
        {
            throw new FrameworkException($"Can not find UI form '{serialId}'.");
        }
        Close(open, isShutdown: false, userData);
    }

    /// <inheritdoc />
    public void CloseAllLoadedUIForms()
    {
        foreach (IUIForm form in GetAllLoadedUIForms())
        {
            // The loop runs over a snapshot, and a form's OnClose may close others in it. Without
            // this check, CloseUIForm would throw for a form that is already gone.
            if (m_Forms.ContainsKey(form.SerialId))
            {
                CloseUIForm(form.SerialId, null);
            }
        }
    }

    /// <inheritdoc />
    public void CloseAllLoadingUIForms()
    {
        foreach (OpenRequest request in m_Loading.Values)
        {
            request.Cancelled = true;
        }
        m_Loading.Clear();
    }

    /// <inheritdoc />
    protected internal override void Update(float elapseSeconds, float realElapseSeconds)
    {
    }

    /// <inheritdoc />
    protected internal override void Shutdown()
    {
        // Set first, so that a load answered from here on opens no form and its template is given
        // back.
        m_IsShutDown = true;
        CloseAllLoadingUIForms();
        foreach (UIGroup group in m_UIGroups)
        {
            // The array is a copy, needed because Close removes each form from the group's own
            // list.
            foreach (IUIForm form in group.GetAllUIForms())
            {
                if (m_Forms.Remove(form.SerialId, out OpenForm? open))
                {
                    Close(open, isShutdown: true, null);
                }
            }
        }
        m_Forms.Clear();
        m_Templates.Clear();
        m_UIGroups.Clear();
        m_UIGroupsByName.Clear();
        OpenUIFormSuccess = null;
        OpenUIFormFailure = null;
    }

    /// <summary>
    /// Null and empty names give null here, which also keeps a null key from reaching the
    /// dictionary, where it would throw.
    /// </summary>
    private UIGroup? FindGroup(string uiGroupName) =>
        !string.IsNullOrEmpty(uiGroupName) && m_UIGroupsByName.TryGetValue(uiGroupName, out UIGroup? group) ? group : null;

    private void OnLoadAssetSuccess(string assetName, object asset, float duration, object? userData)
    {
        if (!TakeRequest(userData, assetName, out OpenRequest? request))
        {
            // The load succeeded but no form will use it, for example because the form was closed
            // while loading, so the asset is returned instead of kept.
            UnloadTemplate(asset);
            return;
        }
        // Two requests for one template can both start a load when neither has arrived. The first
        // arrival is stored with 1 user; the second finds it, returns its own copy and raises the
        // count to 2.
        if (m_Templates.TryGetValue(request.UIFormAssetName, out Template? template))
        {
            // Another request loaded the same template meanwhile: keep one and give this copy back.
            UnloadTemplate(asset);
        }
        else
        {
            template = new Template(request.UIFormAssetName, asset);
            m_Templates.Add(request.UIFormAssetName, template);
        }
        // Counted before Open, whose failure path drops one use. If the first form cannot be made,
        // the count goes from 1 back to 0 and the template is unloaded.
        template.Users++;
        Open(request, template, duration);
    }

    private void OnLoadAssetFailure(string assetName, string errorMessage, object? userData)
    {
        if (!TakeRequest(userData, assetName, out OpenRequest? request))
        {
            return;
        }
        RaiseFailure(request, $"Load UI form failure, asset name '{assetName}', error message '{errorMessage}'.");
    }

    /// <summary>Accepts the first callback of a live request of this module, and only that one.</summary>
    private bool TakeRequest(object? userData, string assetName, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out OpenRequest? request)
    {
        request = userData as OpenRequest;
        // The owner check turns away requests made by another instance of this module, whose
        // serial ids could match ids in use here.
        if (request is null || !ReferenceEquals(request.Owner, this))
        {
            Log.Warning("UI form '{0}' was reported by the asset loader with user data that is not one of its requests; ignored.", assetName);
            return false;
        }
        if (request.Done)
        {
            Log.Warning("UI form '{0}' was reported twice by the asset loader; the second report is ignored.", assetName);
            return false;
        }
        request.Done = true;
        m_Loading.Remove(request.SerialId);
        // A cancelled request is still taken, but false tells the caller to open nothing and raise
        // no event.
        return !request.Cancelled && !m_IsShutDown;
    }

    /// <summary>
    /// Expects the caller to have counted this form in the template's users already. An error from
    /// the helper does not reach the caller; it becomes a failure event.
    /// </summary>
    private void Open(OpenRequest request, Template template, float duration)
    {
        IUIFormHelper helper = m_UIFormHelper!;
        IUIForm form;
        try
        {
            object instance = helper.InstantiateUIForm(template.Asset)
                ?? throw new FrameworkException("the form helper made no form object");
            try
            {
                form = helper.CreateUIForm(instance, request.Group, request.UserData)
                    ?? throw new FrameworkException("the form helper made no form");
            }
            catch
            {
                // The object exists but no form owns it, so it is released here before the outer
                // handler drops the template it came from.
                helper.ReleaseUIForm(template.Asset, instance);
                throw;
            }
        }
        catch (Exception e)
        {
            ReleaseTemplate(template);
            RaiseFailure(request, $"UI form '{request.UIFormAssetName}' can not be made from its template: {e.Message}");
            return;
        }
        // Registered before OnInit, so the form can be found by its id from its first callback on.
        m_Forms.Add(request.SerialId, new OpenForm(form, template));
        form.OnInit(request.SerialId, request.UIFormAssetName, request.Group, request.PauseCoveredUIForm, request.UserData);
        request.Group.AddUIForm(form);
        form.OnOpen(request.UserData);
        // Comes after OnOpen, so the new form is open before it learns its depth and before the
        // forms under it are covered or paused.
        request.Group.Refresh();
        RaiseSuccess(form, duration, request.UserData);
    }

    private void Close(OpenForm open, bool isShutdown, object? userData)
    {
        IUIForm form = open.Form;
        var group = (UIGroup)form.UIGroup;
        // Taken out before OnClose, so the group no longer counts the form when its logic runs.
        // The later Refresh updates the rest: if B on top paused A, A is resumed and then
        // revealed.
        group.RemoveUIForm(form);
        form.OnClose(isShutdown, userData);
        group.Refresh();
        try
        {
            // Released only after OnClose, which may still need the object. An error is logged and
            // goes no further, so the template's use is still dropped below.
            m_UIFormHelper?.ReleaseUIForm(open.Template.Asset, form.Handle);
        }
        catch (Exception e)
        {
            Log.Error("UI form '{0}' could not be released: {1}", form.UIFormAssetName, e);
        }
        ReleaseTemplate(open.Template);
    }

    /// <summary>Drops one form's use of a template; the last one gives the template back to the loader.</summary>
    private void ReleaseTemplate(Template template)
    {
        // With two forms open from one template, the first close takes the count from 2 to 1 and
        // stops here; the second reaches 0 and unloads it.
        if (--template.Users > 0)
        {
            return;
        }
        m_Templates.Remove(template.AssetName);
        UnloadTemplate(template.Asset);
    }

    private void UnloadTemplate(object asset)
    {
        try
        {
            m_AssetLoader?.UnloadAsset(asset);
        }
        catch (Exception e)
        {
            Log.Error("UI form template could not be released: {0}", e);
        }
    }

    private void RaiseSuccess(IUIForm form, float duration, object? userData)
    {
        // With no listener it returns before an argument is taken from the pool.
        EventHandler<OpenUIFormSuccessEventArgs>? handler = OpenUIFormSuccess;
        if (handler is null)
        {
            return;
        }
        ModuleEvent.Raise(this, handler, OpenUIFormSuccessEventArgs.Create(form, duration, userData), "A handler of the opening of UI form '{0}' failed: {1}", form.UIFormAssetName);
    }

    private void RaiseFailure(OpenRequest request, string errorMessage)
    {
        EventHandler<OpenUIFormFailureEventArgs>? handler = OpenUIFormFailure;
        if (handler is null)
        {
            // Nobody listens: the failure must still be seen.
            Log.Warning(errorMessage);
            return;
        }
        OpenUIFormFailureEventArgs e = OpenUIFormFailureEventArgs.Create(request.SerialId, request.UIFormAssetName, request.Group.Name, request.PauseCoveredUIForm, errorMessage, request.UserData);
        ModuleEvent.Raise(this, handler, e, "A handler of the failure of UI form '{0}' failed: {1}", request.UIFormAssetName);
    }

    /// <summary>One open request from the call until its template arrives.</summary>
    private sealed class OpenRequest(UIManager owner, int serialId, string uiFormAssetName, UIGroup group, bool pauseCoveredUIForm, object? userData)
    {
        public UIManager Owner { get; } = owner;

        public int SerialId { get; } = serialId;

        public string UIFormAssetName { get; } = uiFormAssetName;

        public UIGroup Group { get; } = group;

        public bool PauseCoveredUIForm { get; } = pauseCoveredUIForm;

        public object? UserData { get; } = userData;

        /// <summary>The loader has answered (or the template was loaded already).</summary>
        public bool Done { get; set; }

        /// <summary>Closed while loading: the template is given back unused and no event follows.</summary>
        public bool Cancelled { get; set; }
    }

    /// <summary>A loaded template and the number of open forms made from it.</summary>
    private sealed class Template(string assetName, object asset)
    {
        public string AssetName { get; } = assetName;

        public object Asset { get; } = asset;

        public int Users { get; set; }
    }

    /// <summary>
    /// Ties a form to the template it was made from, so that closing releases the object against
    /// the right asset and lowers the right count.
    /// </summary>
    private sealed record OpenForm(IUIForm Form, Template Template);
}
