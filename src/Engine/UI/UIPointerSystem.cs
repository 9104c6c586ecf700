/*
 * Turns the host's pointer state into press, release and click calls on components. RunFrame acts
 * only in frames with a press or release edge: Press raycasts and stores the receivers, and
 * Release uses up what Press stored. Raycast walks the canvases in the same order and with the
 * same rectangle maths as UIDrawSystem, so what is hit matches what is seen; a change to one walk
 * needs the same change in the other. Handlers share the single m_Data instance.
 */
using System.Drawing;
using System.Numerics;
using Engine.Devices;

namespace Engine.UI;

/// <summary>
/// Routes the primary pointer to interface elements in the input phase. A press goes to the topmost raycast target
/// under the pointer and bubbles up its parents to the first element with a handler; the release goes to the element
/// that received the press wherever the pointer is; a click is raised when the release lands on the element whose
/// click handler the press found.
/// </summary>
internal sealed class UIPointerSystem : IFrameSystem
{
    private readonly PointerEvent m_Data = new();
    private Component? m_DownTarget;
    private Component? m_UpTarget;
    private Component? m_ClickTarget;
    private bool m_Pressed;
    private Vector2 m_Point;
    private Graphic? m_Hit;

    public FramePhase Phase => FramePhase.Input;

    public int Order => 0;

    /// <summary>
    /// Forgets a press in progress without telling its receivers; a release that follows is ignored
    /// because m_Pressed is false.
    /// </summary>
    public void Reset()
    {
        m_DownTarget = m_UpTarget = m_ClickTarget = null;
        m_Pressed = false;
        m_Data.PressTarget = m_Data.CurrentTarget = null;
    }

    public void RunFrame(EngineHost host)
    {
        InputState input = host.InputState;
        if (!input.PointerPressed && !input.PointerReleased)
        {
            return;
        }
        Vector2 position = input.PointerPosition;
        m_Data.Position = position;
        m_Data.Frame = Time.FrameNumber;
        // Press is handled before release, so a tap that begins and ends within one frame still
        // yields press, release and click in that order.
        if (input.PointerPressed)
        {
            Press(position);
        }
        if (input.PointerReleased)
        {
            Release(position);
        }
    }

    /// <summary>The topmost raycast target under a point, or null.</summary>
    internal Graphic? Raycast(Vector2 point)
    {
        // Walk takes the point and returns its result through fields; m_Hit is emptied again at
        // the end so no graphic stays referenced between raycasts.
        m_Hit = null;
        m_Point = point;
        if (CanvasRegistry.Count == 0)
        {
            return null;
        }
        List<Canvas> canvases = CanvasRegistry.Ordered();
        for (int i = 0; i < canvases.Count; i++)
        {
            Transform t = canvases[i].Transform;
            Transform? parent = t.Parent;
            Walk(t, parent?.LocalToWorldMatrix ?? Matrix4x4.Identity, parent?.WorldScale ?? Vector3.One);
        }
        Graphic? hit = m_Hit;
        m_Hit = null;
        return hit;
    }

    private void Press(Vector2 position)
    {
        SceneObject? target = Raycast(position)?.SceneObject;
        m_Pressed = true;
        m_Data.PressPosition = position;
        m_Data.PressTarget = target;
        m_Data.CurrentTarget = target;
        // The three receivers are searched for separately, so they may sit on different objects: a
        // child can take the press while its parent takes the click. All are settled before any
        // handler runs, so a press handler that changes the hierarchy does not alter them.
        m_DownTarget = Find<IPointerPressReceiver>(target);
        m_UpTarget = Find<IPointerReleaseReceiver>(target);
        m_ClickTarget = Find<IPointerClickReceiver>(target);
        if (m_DownTarget is not null)
        {
            Deliver(m_DownTarget, Kind.Down);
        }
    }

    private void Release(Vector2 position)
    {
        // A release without a recorded press, such as after Reset, does nothing.
        if (!m_Pressed)
        {
            return;
        }
        m_Pressed = false;
        SceneObject? target = Raycast(position)?.SceneObject;
        m_Data.CurrentTarget = target;
        // Moved to locals and the fields cleared first, so the press is already over when handlers
        // run.
        Component? up = m_UpTarget, click = m_ClickTarget;
        m_DownTarget = m_UpTarget = m_ClickTarget = null;
        if (up is not null && Usable(up))
        {
            Deliver(up, Kind.Up);
        }
        // Usability is checked again because the release handler may have disabled or destroyed
        // this component. The comparison is between receivers, not hit elements: pressing a
        // button's label and releasing on its background still clicks, since both lead up to the
        // same button.
        if (click is not null && Usable(click) && ReferenceEquals(Find<IPointerClickReceiver>(target), click))
        {
            Deliver(click, Kind.Click);
        }
        m_Data.PressTarget = null;
        m_Data.CurrentTarget = null;
    }

    private void Walk(Transform t, in Matrix4x4 parentWorld, Vector3 parentScale)
    {
        SceneObject go = t.SceneObject;
        if (!go.ActiveSelf)
        {
            return;
        }
        Matrix4x4 world = t.LocalMatrix * parentWorld;
        Vector3 scale = parentScale * t.LocalScale;
        IReadOnlyList<Component> components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            // A graphic that does not receive the pointer lets it through to elements below, but
            // its children are still tested.
            if (components[i] is Graphic { IsActiveAndEnabled: true, ReceivesPointer: true } graphic)
            {
                RectangleF rect = Graphic.RectOf(t.Size, t.Pivot, world.Translation, scale);
                if (graphic.HitTest(rect, m_Point))
                {
                    // Later in the walk paints on top, so the last hit is the topmost.
                    m_Hit = graphic;
                }
            }
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            Walk(t.GetChild(i), world, scale);
        }
    }

    /// <summary>The first usable component implementing <typeparamref name="T"/> on the object or its ancestors.</summary>
    private static Component? Find<T>(SceneObject? start) where T : class
    {
        // Nearest object first, and within one object the first match in component order.
        for (Transform? t = start?.Transform; t is not null; t = t.Parent)
        {
            IReadOnlyList<Component> components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                Component c = components[i];
                if (c is T && Usable(c))
                {
                    return c;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// The alive check comes first so that a destroyed component's object is not read.
    /// </summary>
    private static bool Usable(Component c) =>
        EngineObject.IsAlive(c) && (c is Behaviour b ? b.IsActiveAndEnabled : c.SceneObject.IsLive);

    /// <summary>
    /// The casts hold because each target was found by Find with the matching interface. Exceptions
    /// are logged here, so a failing release handler stops neither the click nor the clean-up in
    /// Release.
    /// </summary>
    private void Deliver(Component target, Kind kind)
    {
        try
        {
            switch (kind)
            {
                case Kind.Down: ((IPointerPressReceiver)target).OnPointerPress(m_Data); break;
                case Kind.Up: ((IPointerReleaseReceiver)target).OnPointerRelease(m_Data); break;
                default: ((IPointerClickReceiver)target).OnPointerClick(m_Data); break;
            }
        }
        catch (Exception e)
        {
            EngineLog.Error($"{e.GetType().Name} in a pointer handler of {target.GetType().Name} on '{target.SceneObject.Path}': {e}");
        }
    }

    private enum Kind
    {
        Down,
        Up,
        Click,
    }
}
