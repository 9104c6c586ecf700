using Engine;

namespace Framework.UI;

/// <summary>
/// Makes forms from template roots: a new copy of the template is placed under its group's object (its local
/// placement kept) and given a <see cref="UIForm"/> when the template has none; a closed form's object is destroyed.
/// </summary>
public class DefaultUIFormHelper : Behaviour, IUIFormHelper
{
    /// <inheritdoc />
    public virtual object InstantiateUIForm(object uiFormAsset)
    {
        if (uiFormAsset is not SceneObject template || !IsAlive(template))
        {
            throw new FrameworkException($"UI form asset '{(uiFormAsset as EngineObject)?.Name ?? uiFormAsset?.GetType().Name}' is not a template.");
        }
        return Instantiate(template, Transform);
    }

    /// <inheritdoc />
    public virtual IUIForm CreateUIForm(object uiFormInstance, IUIGroup uiGroup, object? userData)
    {
        if (uiFormInstance is not SceneObject instance)
        {
            throw new FrameworkException("UI form instance is not a scene object.");
        }
        if (uiGroup.Helper is Component groupHolder)
        {
            instance.Transform.SetParent(groupHolder.Transform, false);
        }
        return instance.FindOrAttachComponent<UIForm>();
    }

    /// <inheritdoc />
    public virtual void ReleaseUIForm(object uiFormAsset, object uiFormInstance) => Destroy(uiFormInstance as SceneObject);
}
