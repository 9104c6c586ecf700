using System.Drawing;
using Engine;

namespace Platform.Tests.Dialogs;

/// <summary>A behaviour whose GUI pass paints a button over a rectangle and counts its clicks.</summary>
public sealed class GuiButtonProbe : Behaviour
{
    public RectangleF Rect { get; set; }

    public int Clicks { get; private set; }

    protected override void OnGuiPass()
    {
        if (Gui.Button(Rect, "below"))
        {
            Clicks++;
        }
    }
}
