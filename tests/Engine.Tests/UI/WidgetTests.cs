/*
 * Checks pointer routing, buttons, sliders, painting and the main camera on a headless host. Tests
 * build elements below a shared canvas with Element, send input through Press and Release, and
 * then compare the probe log, the widget state or the draw list. The probe log is static, so the
 * constructor clears it for each test, and tests with a second scenario clear it again midway.
 */
using System.Drawing;
using System.Numerics;
using Engine.Devices;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public sealed class WidgetTests : IDisposable
{
    private readonly HeadlessHost m_Host = HeadlessHost.CreateForTests();
    private readonly SceneObject m_Canvas;

    /// <summary>
    /// The host is made by a field initializer, so it exists before the canvas is created here.
    /// </summary>
    public WidgetTests()
    {
        PointerProbe.Log.Clear();
        m_Canvas = new SceneObject("Canvas", typeof(Canvas));
    }

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Without a parent the element goes below the shared canvas. The zero pivot makes (x, y) the
    /// corner where the rectangle starts, so hit areas can be read straight from the arguments.
    /// </summary>
    private T Element<T>(string name, float x, float y, float w, float h, Transform? parent = null, bool probe = true) where T : Graphic
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(parent ?? m_Canvas.Transform, false);
        go.Transform.LocalPosition = new Vector3(x, y, 0);
        go.Transform.Size = new Vector2(w, h);
        go.Transform.Pivot = Vector2.Zero;
        if (probe)
        {
            go.AttachComponent<PointerProbe>();
        }
        return go.AttachComponent<T>();
    }

    /// <summary>
    /// Runs a frame after queueing the press, so its events are in the log when this returns.
    /// </summary>
    private void Press(float x, float y)
    {
        m_Host.Input.Press(new Vector2(x, y));
        m_Host.RunFrame();
    }

    private void Release(float x, float y)
    {
        m_Host.Input.Release(new Vector2(x, y));
        m_Host.RunFrame();
    }

    [Fact]
    public void A_press_goes_to_the_topmost_element_and_its_release_to_the_pressed_element()
    {
        Element<Image>("Back", 0, 0, 200, 200);
        Element<Image>("Front", 50, 50, 100, 100);

        // Front covers 50 to 150, so the release at 190 is over Back alone. Front still gets it
        // because it took the press, and no click follows.
        Press(60, 60);
        Release(190, 190);
        Assert.Equal(["Front.Down@60,60", "Front.Up@190,190 from 60,60"], PointerProbe.Log);

        PointerProbe.Log.Clear();
        Press(10, 10);
        Release(20, 20);
        Press(70, 70);
        Release(80, 80);
        Assert.Equal(["Back.Down@10,10", "Back.Up@20,20 from 10,10", "Back.Click", "Front.Down@70,70", "Front.Up@80,80 from 70,70", "Front.Click"], PointerProbe.Log);
    }

    [Fact]
    public void Children_are_on_top_presses_bubble_to_handlers_and_non_targets_let_presses_through()
    {
        Image panel = Element<Image>("Panel", 0, 0, 300, 300);
        Text label = Element<Text>("Label", 10, 10, 100, 30, panel.Transform, probe: false);
        Image glass = Element<Image>("Glass", 0, 0, 300, 300);
        glass.ReceivesPointer = false;

        // Glass covers the point but does not receive pointers, so the label below it is hit. The
        // label has no handler, and the press goes up to Panel.
        Press(20, 20);
        Release(20, 20);
        Assert.Equal(["Panel.Down@20,20", "Panel.Up@20,20 from 20,20", "Panel.Click"], PointerProbe.Log);

        PointerProbe.Log.Clear();
        label.SceneObject.AttachComponent<PointerProbe>();
        Press(20, 20);
        // With its own probe the label takes the press and Panel sees nothing. The release is
        // outside the label, so there is no click.
        Release(250, 250);
        Assert.Equal(["Label.Down@20,20", "Label.Up@250,250 from 20,20"], PointerProbe.Log);
    }

    [Fact]
    public void A_pressed_element_deactivated_before_the_release_gets_no_release_and_inactive_elements_take_no_press()
    {
        Image back = Element<Image>("Back", 0, 0, 200, 200);
        Image front = Element<Image>("Front", 0, 0, 200, 200);
        Press(10, 10);
        // The first release is lost: Front is inactive, and Back did not take that press. The
        // second pair then reaches Back in full.
        front.SceneObject.SetActive(false);
        Release(10, 10);
        Press(10, 10);
        Release(10, 10);
        Assert.Equal(["Front.Down@10,10", "Back.Down@10,10", "Back.Up@10,10 from 10,10", "Back.Click"], PointerProbe.Log);
        Assert.True(EngineObject.IsAlive(back));
    }

    [Fact]
    public void A_button_click_raises_its_event_only_when_released_on_it()
    {
        Button button = Element<Button>("Ok", 100, 100, 80, 40, probe: false);
        int clicks = 0;
        button.Clicked.Subscribe(() => clicks++);

        Press(110, 110);
        Assert.True(button.IsHeld);
        Release(500, 500);
        Assert.False(button.IsHeld);
        Assert.Equal(0, clicks);
        Press(110, 110);
        // The button spans 100 to 180 by 100 to 140, so (170, 130) is still on it although the
        // pointer moved.
        Release(170, 130);
        Assert.Equal(1, clicks);
        button.Interactable = false;
        Press(110, 110);
        Release(110, 110);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The last case is an empty range: 7 becomes 2, and Fraction must still be a number from 0 to
    /// 1 although the range has no width.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 5f, 5f)]
    [InlineData(0f, 10f, -3f, 0f)]
    [InlineData(0f, 10f, 42f, 10f)]
    [InlineData(-1f, 1f, 0.5f, 0.5f)]
    [InlineData(2f, 2f, 7f, 2f)]
    public void A_slider_keeps_its_value_within_its_range(float min, float max, float value, float expected)
    {
        Slider slider = Element<Slider>("Bar", 0, 0, 100, 10, probe: false);
        slider.Maximum = max;
        slider.Minimum = min;
        slider.Value = value;
        Assert.Equal(expected, slider.Value);
        Assert.InRange(slider.Fraction, 0f, 1f);
    }

    [Fact]
    public void A_slider_follows_range_changes_and_refuses_non_numbers()
    {
        Slider slider = Element<Slider>("Bar", 0, 0, 100, 10, probe: false);
        var changes = new List<float>();
        slider.ValueChanged.Subscribe(changes.Add);
        slider.Maximum = 10;
        slider.Value = 8;
        slider.Maximum = 5;
        Assert.Equal(5, slider.Value);
        // A minimum above the maximum pushes the maximum up with it: 5 becomes 7, and the value
        // follows.
        slider.Minimum = 7;
        Assert.Equal((7f, 7f, 7f), (slider.Minimum, slider.Maximum, slider.Value));
        // Range changes that move the value are reported too. Setting the maximum to 10 did not
        // move it and is missing from the list.
        Assert.Equal([8f, 5f, 7f], changes);
        Assert.Throws<ArgumentOutOfRangeException>(() => slider.Value = float.NaN);
    }

    [Fact]
    public void Widgets_paint_in_hierarchy_order_with_rectangles_from_placement_pivot_and_scale()
    {
        m_Canvas.Transform.LocalScale = new Vector3(2, 2, 1);
        Image back = Element<Image>("Back", 10, 20, 50, 30, probe: false);
        back.Color = new ColorRgba(1, 2, 3);
        Slider bar = Element<Slider>("Bar", 0, 0, 100, 10, back.Transform, probe: false);
        bar.Value = 0.25f;
        bar.Transform.Pivot = new Vector2(0.5f, 0.5f);
        Text caption = Element<Text>("Caption", 0, 0, 40, 10, probe: false);
        caption.Value = "Hi";
        caption.Alignment = TextAlignment.Right;
        var hidden = Element<Image>("Hidden", 0, 0, 5, 5, probe: false);
        hidden.Enabled = false;
        var other = new SceneObject("Other", typeof(Canvas));
        // The lower draw order puts this canvas first although it was created last.
        other.FindComponent<Canvas>()!.DrawOrder = -1;
        Element<Image>("Under", 0, 0, 1, 1, other.Transform, probe: false);

        m_Host.RunFrame();

        DrawCommand[] commands = m_Host.DrawList.Commands.ToArray();
        // One command for Under, one for Back, two for the slider (track and fill), one for the
        // caption, none for the disabled image.
        Assert.Equal(5, commands.Length);
        Assert.Equal(new RectangleF(0, 0, 1, 1), commands[0].Rect);
        Assert.Equal((DrawKind.Rectangle, new RectangleF(20, 40, 100, 60), new ColorRgba(1, 2, 3)), (commands[1].Kind, commands[1].Rect, commands[1].Color));
        // The bar's pivot sits at Back's corner (20, 40). Scaled to 200 by 20 and centred there,
        // it starts at 20 - 100 = -80 and 40 - 10 = 30. The fill is a quarter of 200, so 50 wide.
        Assert.Equal(new RectangleF(-80, 30, 200, 20), commands[2].Rect);
        Assert.Equal(new RectangleF(-80, 30, 50, 20), commands[3].Rect);
        Assert.Equal((DrawKind.Text, "Hi", 1f, new RectangleF(0, 0, 80, 20)), (commands[4].Kind, commands[4].Text, commands[4].TextAlign, commands[4].Rect));
    }

    [Fact]
    public void The_main_camera_is_the_first_live_one_and_canvases_keep_theirs()
    {
        Assert.Null(Camera.Main);
        var cam = new SceneObject("Main Camera", typeof(Camera)).FindComponent<Camera>()!;
        cam.BackgroundColor = new ColorRgba(9, 8, 7);
        m_Canvas.FindComponent<Canvas>()!.Camera = Camera.Main;
        m_Host.RunFrame();
        Assert.Same(cam, m_Canvas.FindComponent<Canvas>()!.Camera);
        Assert.Equal(new ColorRgba(9, 8, 7), m_Host.DrawList.ClearColor);
        // Deactivating the object is enough to take the camera out of Main; it need not be
        // destroyed.
        cam.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
    }
}
