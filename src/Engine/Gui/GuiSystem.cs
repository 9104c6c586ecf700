namespace Engine;

/// <summary>Starts each frame's GUI pass (its event) in the GUI phase, or paints the pass's commands in the render phase.</summary>
internal sealed class GuiSystem : IFrameSystem
{
    public GuiSystem(FramePhase phase)
    {
        Phase = phase;
    }

    public FramePhase Phase { get; }

    // The GUI paints after every other render-phase system, so it is on top of the widgets.
    public int Order => Phase == FramePhase.Render ? 1000 : 0;

    public void RunFrame(EngineHost host)
    {
        if (Phase == FramePhase.Render)
        {
            Gui.Flush(host.DrawList);
        }
        else
        {
            Gui.BeginPass(host);
        }
    }
}
