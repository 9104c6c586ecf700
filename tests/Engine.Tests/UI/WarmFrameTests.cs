/*
 * Measures the managed memory that 100 frames allocate on the test's thread after a warm-up, with
 * a thousand updating behaviours, canvas widgets, a GUI panel and R3 streams all live. Handlers
 * count clicks and ticks during those same frames, so a result of zero bytes cannot come from
 * frames that did no work.
 */
using System.Drawing;
using System.Numerics;
using Engine.UI;
using R3;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>A behaviour with an empty per-frame update.</summary>
public sealed class EmptyUpdate : Behaviour
{
    protected override void OnFrame()
    {
    }
}

/// <summary>Draws two GUI buttons and a label each pass.</summary>
public sealed class GuiPanel : Behaviour
{
    /// <summary>
    /// Counts clicks on "One" only; the result of "Two" is ignored.
    /// </summary>
    public int Clicks;

    protected override void OnGuiPass()
    {
        if (Engine.Gui.Button(new RectangleF(10, 10, 100, 40), "One"))
        {
            Clicks++;
        }
        Engine.Gui.Button(new RectangleF(10, 60, 100, 40), "Two");
        Engine.Gui.Label(new RectangleF(10, 110, 100, 20), "Label");
        _ = Engine.Gui.CurrentEvent.Kind;
    }
}

public sealed class WarmFrameTests : IDisposable
{
    private readonly HeadlessHost m_Host = HeadlessHost.CreateForTests();

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void Warm_frames_with_behaviours_widgets_pointer_events_gui_and_reactive_streams_allocate_nothing()
    {
        for (int i = 0; i < 1000; i++)
        {
            new SceneObject("b" + i).AttachComponent<EmptyUpdate>();
        }
        var canvas = new SceneObject("Canvas", typeof(Canvas));
        var buttonObject = new SceneObject("Button");
        buttonObject.Transform.SetParent(canvas.Transform);
        buttonObject.Transform.LocalPosition = new Vector3(300, 300, 0);
        buttonObject.Transform.Size = new Vector2(100, 40);
        Button button = buttonObject.AttachComponent<Button>();
        button.Label = "Go";
        int clicks = 0;
        button.Clicked.Subscribe(() => clicks++);
        var barObject = new SceneObject("Bar");
        barObject.Transform.SetParent(canvas.Transform);
        barObject.Transform.Size = new Vector2(200, 10);
        Slider bar = barObject.AttachComponent<Slider>();
        bar.Value = 0.5f;
        var textObject = new SceneObject("Caption");
        textObject.Transform.SetParent(canvas.Transform);
        textObject.Transform.Size = new Vector2(200, 30);
        textObject.AttachComponent<Text>().Value = "Loading";
        GuiPanel panel = new SceneObject("Panel").AttachComponent<GuiPanel>();
        int ticks = 0;
        using IDisposable everyUpdate = Observable.EveryUpdate().Subscribe(_ => ticks++);
        // No value is pushed into this subject, so the debounce is live but adds nothing to ticks.
        var debounced = new Subject<int>();
        using IDisposable quiet = debounced.Debounce(TimeSpan.FromMilliseconds(250)).Subscribe(_ => ticks++);

        // The warm-up sends 10 clicks to the canvas button and 10 to "One", which spans 10 to 110
        // by 10 to 50, so first-use allocations happen before the measurement.
        for (int i = 0; i < 10; i++)
        {
            m_Host.Input.Click(new Vector2(310, 310));
            m_Host.Input.Click(new Vector2(20, 20));
        }
        m_Host.RunFrames(40);
        // These clicks are queued before the first reading, so what queueing allocates is not
        // measured; the handlers run only in the measured frames.
        for (int i = 0; i < 25; i++)
        {
            m_Host.Input.Click(new Vector2(310, 310));
            m_Host.Input.Click(new Vector2(20, 20));
        }
        int clicksBefore = clicks, guiBefore = panel.Clicks, ticksBefore = ticks;

        long before = GC.GetAllocatedBytesForCurrentThread();
        m_Host.RunFrames(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(25, clicks - clicksBefore);
        Assert.Equal(25, panel.Clicks - guiBefore);
        // EveryUpdate ticks once a frame, so 100 frames give 100.
        Assert.Equal(100, ticks - ticksBefore);
        // Only the EmptyUpdate objects are counted; the panel and the widgets add nothing.
        Assert.Equal(1000, m_Host.World.UpdatingBehaviourCount);
    }
}
