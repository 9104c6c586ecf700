namespace Engine.UI;

/// <summary>
/// The root of a tree of interface elements. Canvases paint in <see cref="DrawOrder"/>, then hierarchy order; a
/// canvas inside another paints as part of it. While a canvas is live, the host routes pointer events to its
/// elements and paints them each frame.
/// </summary>
public sealed class Canvas : Behaviour
{
    [SceneField]
    private int m_DrawOrder;

    [SceneField]
    private Camera? m_Camera;

    /// <summary>Canvases with a higher order paint over (and take presses before) those with a lower one.</summary>
    public int DrawOrder
    {
        get => m_DrawOrder;
        set => m_DrawOrder = value;
    }

    /// <summary>The camera this canvas is shown with.</summary>
    public Camera? Camera
    {
        get => m_Camera;
        set => m_Camera = value;
    }

    protected internal override void OnEnabled() => CanvasRegistry.Add(this);

    protected internal override void OnDisabled() => CanvasRegistry.Remove(this);
}
