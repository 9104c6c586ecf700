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
        try
        {
            Logic.OnInit(userData);
        }
        catch (Exception e)
        {
            Failed(nameof(OnInit), e);
        }
    }

    /// <inheritdoc />
    public void OnOpen(object? userData)
    {
        try
        {
            Logic?.OnOpen(userData);
        }
        catch (Exception e)
        {
            Failed(nameof(OnOpen), e);
        }
    }

    /// <inheritdoc />
    public void OnClose(bool isShutdown, object? userData)
    {
        try
        {
            Logic?.OnClose(isShutdown, userData);
        }
        catch (Exception e)
        {
            Failed(nameof(OnClose), e);
        }
    }

    /// <inheritdoc />
    public void OnPause()
    {
        try
        {
            Logic?.OnPause();
        }
        catch (Exception e)
        {
            Failed(nameof(OnPause), e);
        }
    }

    /// <inheritdoc />
    public void OnResume()
    {
        try
        {
            Logic?.OnResume();
        }
        catch (Exception e)
        {
            Failed(nameof(OnResume), e);
        }
    }

    /// <inheritdoc />
    public void OnCover()
    {
        try
        {
            Logic?.OnCover();
        }
        catch (Exception e)
        {
            Failed(nameof(OnCover), e);
        }
    }

    /// <inheritdoc />
    public void OnReveal()
    {
        try
        {
            Logic?.OnReveal();
        }
        catch (Exception e)
        {
            Failed(nameof(OnReveal), e);
        }
    }

    /// <inheritdoc />
    public void OnDepthChanged(int uiGroupDepth, int depthInUIGroup)
    {
        DepthInUIGroup = depthInUIGroup;
        if (IsAlive(this))
        {
            Transform.SetSiblingIndex(depthInUIGroup);
        }
        try
        {
            Logic?.OnDepthChanged(uiGroupDepth, depthInUIGroup);
        }
        catch (Exception e)
        {
            Failed(nameof(OnDepthChanged), e);
        }
    }

    private void Failed(string callback, Exception e) =>
        Log.Error("UI form '{0}' (serial id {1}) failed in {2}: {3}", UIFormAssetName, SerialId, callback, e);
}
