using Engine;

namespace Platform.Dialogs;

/// <summary>Runs the open dialog's part of the frame: its buttons first in the input phase, its painting last in the render phase.</summary>
internal sealed class NativeDialogSystem : IFrameSystem
{
    public NativeDialogSystem(FramePhase phase)
    {
        Phase = phase;
    }

    public FramePhase Phase { get; }

    // Before pointer routing, so the dialog takes the pointer from everything below it; after the GUI, so it paints on top.
    public int Order => Phase == FramePhase.Input ? int.MinValue : 2000;

    public void RunFrame(EngineHost host)
    {
        if (Phase == FramePhase.Input)
        {
            NativeDialog.RunInput(host);
        }
        else
        {
            NativeDialog.Paint(host);
        }
    }
}
