using Engine;
using Engine.UI;

namespace Framework.UI;

/// <summary>
/// Holds a form group in the scene: an object with a canvas whose draw order is the group's depth, so groups of
/// higher depth draw over lower ones; the group's forms are placed under it.
/// </summary>
public class DefaultUIGroupHelper : Behaviour, IUIGroupHelper
{
    /// <summary>The group's canvas.</summary>
    public Canvas Canvas => FindComponent<Canvas>() ?? SceneObject.AttachComponent<Canvas>();

    /// <inheritdoc />
    public virtual void SetDepth(int depth)
    {
        Canvas canvas = Canvas;
        canvas.DrawOrder = depth;
        canvas.Camera ??= Camera.Main;
    }
}
