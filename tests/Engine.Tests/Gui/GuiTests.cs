/*
 * Tests immediate-mode GUI buttons: how presses and releases become clicks, which of two
 * overlapping buttons wins, and where GUI drawing lands among other draw commands. GuiProbe draws
 * its buttons in every pass and logs the passes that carry an event. The tests queue pointer input
 * on the host, run frames, and then read that log or the draw list.
 */
using System.Drawing;
using System.Numerics;
using Engine.Devices;
using Engine.UI;
using Xunit;

namespace Engine.Tests.Gui;

/// <summary>A behaviour whose GUI pass draws two overlapping buttons and records what the pass saw.</summary>
public sealed class GuiProbe : Behaviour
{
    public List<string> Log { get; } = new();

    protected override void OnGuiPass()
    {
        // This button spans y 10 to 60 and the next 50 to 100, so they overlap from 50 to 60.
        bool first = Engine.Gui.Button(new RectangleF(100, 10, 150, 50), "Main");
        bool second = Engine.Gui.Button(new RectangleF(100, 50, 150, 50), "Row");
        GuiEvent e = Engine.Gui.CurrentEvent;
        // Passes without an event or click leave no line, so the tests can count lines exactly.
        if (e.Kind != GuiEventKind.None || first || second)
        {
            Log.Add($"{e.Kind}@{e.Position.X},{e.Position.Y} main={first} row={second}");
        }
    }
}

public sealed class GuiTests : IDisposable
{
    private readonly HeadlessHost m_Host = HeadlessHost.CreateForTests();
    private readonly GuiProbe m_Probe;

    /// <summary>
    /// One frame is run before any input is queued, so the probe is already taking part when the
    /// test begins.
    /// </summary>
    public GuiTests()
    {
        m_Probe = new SceneObject("Gui").AttachComponent<GuiProbe>();
        m_Host.RunFrame();
    }

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void A_button_is_clicked_when_pressed_and_released_inside_and_reports_it_in_the_release_pass()
    {
        m_Host.Input.Click(new Vector2(120, 20));
        m_Host.RunFrames(3);
        // Press and release arrive in separate passes, and the button returns true in the second
        // alone.
        Assert.Equal(["PointerDown@120,20 main=False row=False", "PointerUp@120,20 main=True row=False"], m_Probe.Log);
    }

    [Fact]
    public void A_press_in_the_overlap_belongs_to_the_first_button_drawn()
    {
        // y 55 lies within both buttons. The one drawn first claims the press, so the later one
        // must not report a click on release.
        m_Host.Input.Click(new Vector2(120, 55));
        m_Host.RunFrames(2);
        Assert.Equal("PointerUp@120,55 main=True row=False", m_Probe.Log[^1]);
    }

    /// <summary>
    /// In turn: pressed on Main and released outside, pressed outside and released on Main, pressed
    /// on Main and released on Row, since y 80 is below Main's end at 60. A click needs both halves
    /// on the same button.
    /// </summary>
    [Theory]
    [InlineData(120, 20, 400, 400)]
    [InlineData(400, 400, 120, 20)]
    [InlineData(120, 20, 120, 80)]
    public void A_press_or_release_outside_the_button_is_no_click(float px, float py, float rx, float ry)
    {
        m_Host.Input.Press(new Vector2(px, py));
        m_Host.Input.Release(new Vector2(rx, ry));
        m_Host.RunFrames(3);
        Assert.Equal(2, m_Probe.Log.Count);
        Assert.All(m_Probe.Log, line => Assert.EndsWith("main=False row=False", line));
        Assert.StartsWith($"PointerUp@{rx},{ry}", m_Probe.Log[1]);
    }

    [Fact]
    public void Gui_controls_paint_after_the_widgets()
    {
        var canvas = new SceneObject("Canvas", typeof(Canvas));
        var image = new SceneObject("Image", typeof(Image));
        image.Transform.SetParent(canvas.Transform);
        image.Transform.Size = new Vector2(10, 10);
        m_Host.RunFrame();
        DrawCommand[] commands = m_Host.DrawList.Commands.ToArray();
        // One command for the image, then a rectangle and a text for each of the two buttons.
        Assert.Equal(5, commands.Length);
        // A size of 10 by 10 centred on the origin starts at -5, -5.
        Assert.Equal(new RectangleF(-5, -5, 10, 10), commands[0].Rect);
        Assert.Equal((DrawKind.Rectangle, new RectangleF(100, 10, 150, 50)), (commands[1].Kind, commands[1].Rect));
        Assert.Equal((DrawKind.Text, "Main"), (commands[2].Kind, commands[2].Text));
        Assert.Equal("Row", commands[4].Text);
    }
}
