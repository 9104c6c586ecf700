namespace Framework.UI;

/// <summary>
/// The interface-form component: registered so the component registry can bind it. Forms and groups are added
/// to it when the parts that use them are built; until then it offers nothing of its own.
/// </summary>
public sealed class UIComponent : FrameworkComponent
{
}
