/*
 * Turns the interface hierarchy into draw commands during the render phase. RunFrame lends the
 * host's draw list to Paint through m_List, which is set only while the walk runs, so Paint has to
 * be reached through RunFrame. Paint recurses from parent to child and hands the world matrix and
 * scale down, which spares each element a climb through its ancestors.
 */
using System.Drawing;
using System.Numerics;
using Engine.Devices;

namespace Engine.UI;

/// <summary>
/// Paints every live canvas's elements into the frame's draw list, canvases in paint order and elements depth first,
/// so later siblings and children paint on top. Allocates nothing per frame.
/// </summary>
internal sealed class UIDrawSystem : IFrameSystem
{
    private DrawList? m_List;

    public FramePhase Phase => FramePhase.Render;

    public int Order => 0;

    public void RunFrame(EngineHost host)
    {
        // Done before the canvas check so the background colour applies even when there is no
        // interface to paint.
        if (Camera.Main is { } camera)
        {
            host.DrawList.ClearColor = camera.BackgroundColor;
        }
        if (CanvasRegistry.Count == 0)
        {
            return;
        }
        m_List = host.DrawList;
        List<Canvas> canvases = CanvasRegistry.Ordered();
        for (int i = 0; i < canvases.Count; i++)
        {
            Transform t = canvases[i].Transform;
            Transform? parent = t.Parent;
            Matrix4x4 parentWorld = parent?.LocalToWorldMatrix ?? Matrix4x4.Identity;
            Vector3 parentScale = parent?.WorldScale ?? Vector3.One;
            Paint(t, parentWorld, parentScale);
        }
        m_List = null;
    }

    private void Paint(Transform t, in Matrix4x4 parentWorld, Vector3 parentScale)
    {
        SceneObject go = t.SceneObject;
        // An inactive object ends its whole branch, whereas a disabled graphic is only passed over
        // and its children are still painted.
        if (!go.ActiveSelf)
        {
            return;
        }
        Matrix4x4 world = t.LocalMatrix * parentWorld;
        Vector3 scale = parentScale * t.LocalScale;
        IReadOnlyList<Component> components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true } graphic)
            {
                // Size 200 by 50, scale 2, pivot 0.5 and position (400, 300) give a 400 by 100
                // rectangle at (200, 250).
                RectangleF rect = Graphic.RectOf(t.Size, t.Pivot, world.Translation, scale);
                try
                {
                    graphic.Draw(m_List!, rect);
                }
                catch (Exception e)
                {
                    EngineLog.Error($"{e.GetType().Name} while painting {graphic.GetType().Name} on '{go.Path}': {e}");
                }
            }
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            Paint(t.GetChild(i), world, scale);
        }
    }
}
