using Engine;
using Framework.Event;
using Framework.Resource;

namespace Framework.UI;

/// <summary>
/// The interface-form module's scene component. When created it connects form loads to the resource manager (the
/// engine's own assets serve templates the resources do not hold), installs the scene's form helper (a component made
/// from <see cref="UIFormHelperTypeName"/> under this object, or the custom helper) and adds the scene's groups, each an
/// object under "UI Form Instances" made by the group helper. The module's open events,
/// <see cref="OpenUIFormSuccessEventArgs"/> and <see cref="OpenUIFormFailureEventArgs"/>, are forwarded to the event pool.
/// </summary>
public sealed class UIComponent : FrameworkComponent
{
    [SceneField]
    private string m_UIFormHelperTypeName = typeof(DefaultUIFormHelper).FullName!;

    [SceneField]
    private DefaultUIFormHelper? m_CustomUIFormHelper;

    [SceneField]
    private string m_UIGroupHelperTypeName = typeof(DefaultUIGroupHelper).FullName!;

    [SceneField]
    private DefaultUIGroupHelper? m_CustomUIGroupHelper;

    [SceneField]
    private UIGroupSettings[] m_UIGroups = [];

    private IUIManager? m_UIManager;
    private EventForwarder? m_Events;
    private Transform? m_InstanceRoot;

    /// <summary>The groups the scene configures, added when the component is created.</summary>
    public UIGroupSettings[] UIGroupSettings
    {
        get => m_UIGroups;
        set => m_UIGroups = value ?? [];
    }

    /// <summary>Full type name of the form helper the component creates; empty uses the custom helper.</summary>
    public string UIFormHelperTypeName
    {
        get => m_UIFormHelperTypeName;
        set => m_UIFormHelperTypeName = value ?? string.Empty;
    }

    /// <summary>Full type name of the group helper the component creates for each group; empty uses copies of the custom helper.</summary>
    public string UIGroupHelperTypeName
    {
        get => m_UIGroupHelperTypeName;
        set => m_UIGroupHelperTypeName = value ?? string.Empty;
    }

    /// <summary>The form helper used when no type name is set.</summary>
    public DefaultUIFormHelper? CustomUIFormHelper
    {
        get => m_CustomUIFormHelper;
        set => m_CustomUIFormHelper = value;
    }

    /// <summary>The group helper copied for each group when no type name is set.</summary>
    public DefaultUIGroupHelper? CustomUIGroupHelper
    {
        get => m_CustomUIGroupHelper;
        set => m_CustomUIGroupHelper = value;
    }

    /// <summary>The form helper in use, once created.</summary>
    public DefaultUIFormHelper? UIFormHelper { get; private set; }

    /// <inheritdoc cref="IUIManager.UIGroupCount"/>
    public int UIGroupCount => Manager.UIGroupCount;

    private IUIManager Manager => m_UIManager ?? throw new FrameworkException("UI component is not created yet.");

    /// <summary>Connects form loads to another loader.</summary>
    public void SetAssetLoader(IUIFormAssetLoader assetLoader) => Manager.SetAssetLoader(assetLoader);

    /// <inheritdoc cref="IUIManager.HasUIGroup"/>
    public bool HasUIGroup(string uiGroupName) => Manager.HasUIGroup(uiGroupName);

    /// <inheritdoc cref="IUIManager.GetUIGroup"/>
    public IUIGroup? GetUIGroup(string uiGroupName) => Manager.GetUIGroup(uiGroupName);

    /// <inheritdoc cref="IUIManager.GetAllUIGroups"/>
    public IUIGroup[] GetAllUIGroups() => Manager.GetAllUIGroups();

    /// <summary>Adds a group at depth 0.</summary>
    public bool AddUIGroup(string uiGroupName) => AddUIGroup(uiGroupName, 0);

    /// <summary>Adds a group at <paramref name="depth"/>, held by a new group helper object; false when the name exists.</summary>
    /// <exception cref="FrameworkException">The name is empty, or the group helper cannot be made.</exception>
    public bool AddUIGroup(string uiGroupName, int depth)
    {
        if (string.IsNullOrEmpty(uiGroupName))
        {
            throw new FrameworkException("UI group name is invalid.");
        }
        if (Manager.HasUIGroup(uiGroupName))
        {
            return false;
        }
        DefaultUIGroupHelper helper = HelperFactory.CreateHelperComponent(m_UIGroupHelperTypeName, m_CustomUIGroupHelper, InstanceRoot, Manager.UIGroupCount + 1);
        helper.Name = "UI Group - " + uiGroupName;
        return Manager.AddUIGroup(uiGroupName, depth, helper);
    }

    /// <summary>Opens a form at priority 0 that pauses nothing.</summary>
    public int OpenUIForm(string uiFormAssetName, string uiGroupName) => Manager.OpenUIForm(uiFormAssetName, uiGroupName, 0, false, null);

    /// <summary>Opens a form that pauses nothing.</summary>
    public int OpenUIForm(string uiFormAssetName, string uiGroupName, int priority) => Manager.OpenUIForm(uiFormAssetName, uiGroupName, priority, false, null);

    /// <summary>Opens a form at priority 0.</summary>
    public int OpenUIForm(string uiFormAssetName, string uiGroupName, bool pauseCoveredUIForm) => Manager.OpenUIForm(uiFormAssetName, uiGroupName, 0, pauseCoveredUIForm, null);

    /// <summary>Opens a form at priority 0 that pauses nothing, with user data for its logic.</summary>
    public int OpenUIForm(string uiFormAssetName, string uiGroupName, object? userData) => Manager.OpenUIForm(uiFormAssetName, uiGroupName, 0, false, userData);

    /// <inheritdoc cref="IUIManager.OpenUIForm"/>
    public int OpenUIForm(string uiFormAssetName, string uiGroupName, int priority, bool pauseCoveredUIForm, object? userData) =>
        Manager.OpenUIForm(uiFormAssetName, uiGroupName, priority, pauseCoveredUIForm, userData);

    /// <inheritdoc cref="IUIManager.HasUIForm"/>
    public bool HasUIForm(int serialId) => Manager.HasUIForm(serialId);

    /// <summary>The open form of that serial id, or null.</summary>
    public UIForm? GetUIForm(int serialId) => Manager.GetUIForm(serialId) as UIForm;

    /// <inheritdoc cref="IUIManager.IsLoadingUIForm"/>
    public bool IsLoadingUIForm(int serialId) => Manager.IsLoadingUIForm(serialId);

    /// <inheritdoc cref="IUIManager.GetAllLoadedUIForms"/>
    public IUIForm[] GetAllLoadedUIForms() => Manager.GetAllLoadedUIForms();

    /// <summary>Closes a form; see <see cref="IUIManager.CloseUIForm"/>.</summary>
    public void CloseUIForm(int serialId) => Manager.CloseUIForm(serialId, null);

    /// <inheritdoc cref="IUIManager.CloseUIForm"/>
    public void CloseUIForm(int serialId, object? userData) => Manager.CloseUIForm(serialId, userData);

    /// <summary>Closes an open form.</summary>
    /// <exception cref="FrameworkException">The form is null or not open.</exception>
    public void CloseUIForm(UIForm uiForm, object? userData = null) =>
        Manager.CloseUIForm((uiForm ?? throw new FrameworkException("UI form is invalid: null.")).SerialId, userData);

    /// <inheritdoc cref="IUIManager.CloseAllLoadedUIForms"/>
    public void CloseAllLoadedUIForms() => Manager.CloseAllLoadedUIForms();

    /// <inheritdoc cref="IUIManager.CloseAllLoadingUIForms"/>
    public void CloseAllLoadingUIForms() => Manager.CloseAllLoadingUIForms();

    /// <inheritdoc />
    protected override void OnCreated()
    {
        base.OnCreated();
        IUIManager manager = FrameworkEntry.GetModule<IUIManager>();
        m_UIManager = manager;
        manager.SetAssetLoader(new ResourceAssetLoader(FrameworkEntry.GetModule<IResourceManager>()));
        manager.OpenUIFormSuccess += OnOpenUIFormSuccess;
        manager.OpenUIFormFailure += OnOpenUIFormFailure;
        try
        {
            DefaultUIFormHelper helper = HelperFactory.CreateHelperComponent(m_UIFormHelperTypeName, m_CustomUIFormHelper, Transform);
            helper.Name = "UI Form Helper";
            UIFormHelper = helper;
            manager.SetUIFormHelper(helper);
        }
        catch (FrameworkException e)
        {
            Log.Error("UI form helper is invalid, forms can not be opened: {0}", e.Message);
        }
        foreach (UIGroupSettings? group in m_UIGroups ?? [])
        {
            if (group is null)
            {
                continue;
            }
            try
            {
                if (!AddUIGroup(group.name, group.depth))
                {
                    Log.Warning("UI group '{0}' is configured twice; the first one is kept.", group.name);
                }
            }
            catch (FrameworkException e)
            {
                Log.Error("UI group '{0}' can not be added: {1}", group.name, e.Message);
            }
        }
    }

    /// <inheritdoc />
    protected override void OnBeforeFirstFrame()
    {
        base.OnBeforeFirstFrame();
        Events.Bind();
    }

    /// <inheritdoc />
    protected override void OnTeardown()
    {
        if (m_UIManager is not null)
        {
            m_UIManager.OpenUIFormSuccess -= OnOpenUIFormSuccess;
            m_UIManager.OpenUIFormFailure -= OnOpenUIFormFailure;
        }
        base.OnTeardown();
    }

    private Transform InstanceRoot
    {
        get
        {
            if (m_InstanceRoot is null || !IsAlive(m_InstanceRoot))
            {
                var root = new SceneObject("UI Form Instances");
                root.Transform.SetParent(Transform, false);
                m_InstanceRoot = root.Transform;
            }
            return m_InstanceRoot;
        }
    }

    private void OnOpenUIFormSuccess(object? sender, OpenUIFormSuccessEventArgs e) => Events.Forward(e);

    private void OnOpenUIFormFailure(object? sender, OpenUIFormFailureEventArgs e)
    {
        Log.Warning("Open UI form failure, asset name '{0}', UI group name '{1}', pause covered UI form '{2}', error message '{3}'.",
            e.UIFormAssetName, e.UIGroupName, e.PauseCoveredUIForm, e.ErrorMessage);
        Events.Forward(e);
    }

    private EventForwarder Events => m_Events ??= new EventForwarder(this, "UI form events");
}
