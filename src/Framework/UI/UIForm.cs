using Engine;

namespace Framework.UI;

/// <summary>
/// An open form in the scene: the object made from its template, placed under its group's object, with the first
/// <see cref="UIFormLogic"/> of that object as its logic. It passes the form module's calls on to the logic; an error
/// the logic raises is logged and never reaches the module. Its place among its group's forms is its sibling order,
/// so the top form draws last.
/// </summary>
public sealed class UIForm : Behaviour, IUIForm
{
    private IUIGroup? m_UIGroup;

    /// <inheritdoc />
    public int SerialId { get; private set; }

    /// <inheritdoc />
    public string UIFormAssetName { get; private set; } = string.Empty;

    /// <inheritdoc />
    public object Handle => SceneObject;

    /// <inheritdoc />
    public IUIGroup UIGroup => m_UIGroup ?? throw new FrameworkException($"UI form '{Name}' is not opened by the UI module.");

    /// <inheritdoc />
    public int DepthInUIGroup { get; private set; } = -1;

    /// <inheritdoc />
    public bool PauseCoveredUIForm { get; private set; }

    /// <summary>The form's logic, or null for a form that only shows its template.</summary>
    public UIFormLogic? Logic { get; private set; }

    /// <inheritdoc />
    public void OnInit(int serialId, string uiFormAssetName, IUIGroup uiGroup, bool pauseCoveredUIForm, object? userData)
    {
        SerialId = serialId;
        UIFormAssetName = uiFormAssetName;
        m_UIGroup = uiGroup;
        PauseCoveredUIForm = pauseCoveredUIForm;
        DepthInUIGroup = -1;
        Logic = FindComponent<UIFormLogic>();
        if (Logic is null)
        {
            return;
        }
        Logic.UIForm = this;
        Run(static (logic, data) => logic.OnInit(data), userData, nameof(OnInit));
    }

    /// <inheritdoc />
    public void OnOpen(object? userData) => Run(static (logic, data) => logic.OnOpen(data), userData, nameof(OnOpen));

    /// <inheritdoc />
    public void OnClose(bool isShutdown, object? userData) =>
        Run(static (logic, close) => logic.OnClose(close.isShutdown, close.userData), (isShutdown, userData), nameof(OnClose));

    /// <inheritdoc />
    public void OnPause() => Run(static (logic, _) => logic.OnPause(), 0, nameof(OnPause));

    /// <inheritdoc />
    public void OnResume() => Run(static (logic, _) => logic.OnResume(), 0, nameof(OnResume));

    /// <inheritdoc />
    public void OnCover() => Run(static (logic, _) => logic.OnCover(), 0, nameof(OnCover));

    /// <inheritdoc />
    public void OnReveal() => Run(static (logic, _) => logic.OnReveal(), 0, nameof(OnReveal));

    /// <inheritdoc />
    public void OnDepthChanged(int uiGroupDepth, int depthInUIGroup)
    {
        DepthInUIGroup = depthInUIGroup;
        if (IsAlive(this))
        {
            Transform.SetSiblingIndex(depthInUIGroup);
        }
        Run(static (logic, depth) => logic.OnDepthChanged(depth.uiGroupDepth, depth.depthInUIGroup), (uiGroupDepth, depthInUIGroup), nameof(OnDepthChanged));
    }

    /// <summary>Passes a call on to the logic, if any; what the logic raises is logged and goes no further.</summary>
    private void Run<TArgs>(Action<UIFormLogic, TArgs> call, TArgs args, string callback)
    {
        if (Logic is not { } logic)
        {
            return;
        }
        try
        {
            call(logic, args);
        }
        catch (Exception e)
        {
            Failed(callback, e);
        }
    }

    private void Failed(string callback, Exception e) =>
        Log.Error("UI form '{0}' (serial id {1}) failed in {2}: {3}", UIFormAssetName, SerialId, callback, e);
}
