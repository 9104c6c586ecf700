namespace Framework.UI;

/// <summary>Makes and releases the scene side of forms for the interface-form module.</summary>
public interface IUIFormHelper
{
    /// <summary>Makes a new form object from a loaded template.</summary>
    object InstantiateUIForm(object uiFormAsset);

    /// <summary>Places a new form object in its group and gives its form.</summary>
    IUIForm CreateUIForm(object uiFormInstance, IUIGroup uiGroup, object? userData);

    /// <summary>Releases a form object once its form has closed; the template is released by the module.</summary>
    void ReleaseUIForm(object uiFormAsset, object uiFormInstance);
}
