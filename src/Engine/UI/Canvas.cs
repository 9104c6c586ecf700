namespace Engine.UI;

/// <summary>
/// The root of a tree of interface elements. Canvases paint in <see cref="SortingOrder"/>, then hierarchy order; a
/// canvas inside another paints as part of it. While a canvas is live, the host routes pointer events to its
/// elements and paints them each frame.
/// </summary>
public sealed class Canvas : Behaviour
{
    [SerializeField]
    private int m_SortingOrder;

    [SerializeField]
    private Camera? m_WorldCamera;

    /// <summary>Canvases with a higher order paint over (and take presses before) those with a lower one.</summary>
    public int SortingOrder
    {
        get => m_SortingOrder;
        set => m_SortingOrder = value;
    }

    /// <summary>The camera this canvas is shown with.</summary>
    public Camera? WorldCamera
    {
        get => m_WorldCamera;
        set => m_WorldCamera = value;
    }

    protected internal override void OnEnable() => CanvasRegistry.Add(this);

    protected internal override void OnDisable() => CanvasRegistry.Remove(this);
}
